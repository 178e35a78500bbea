/*
 * Splits the command line once, in the constructor, into collections that the lookup methods then
 * read. Parsing checks only that an option is followed by a value. Missing arguments and malformed
 * integers surface later, as a ToolUsageException, when a command asks for them.
 */
using System.Globalization;

namespace Game.BundleTool;

/// <summary>A command, its positional arguments, its "--name value" options and its switches ("--verbose").</summary>
public sealed class ToolArguments
{
    /// <summary>
    /// Names listed here stand alone; any other "--name" consumes the argument after it.
    /// </summary>
    static readonly HashSet<string> s_switches = new(StringComparer.Ordinal) { "verbose" };

    readonly List<string> _positional = new();
    readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);
    readonly HashSet<string> _switches = new(StringComparer.Ordinal);

    public ToolArguments(string[] args)
    {
        Command = args.Length > 0 ? args[0] : "";
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal) && s_switches.Contains(args[i][2..]))
            {
                _switches.Add(args[i][2..]);
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length) throw new ToolUsageException($"{args[i]} needs a value");
                // The value is taken as it stands, even when it starts with "--", and a repeated
                // option keeps its last value: "--a 1 --a 2" gives "2".
                _options[args[i][2..]] = args[++i];
            }
            else _positional.Add(args[i]);
        }
    }

    public string Command { get; }

    public string Positional(int index, string what) =>
        index < _positional.Count ? _positional[index] : throw new ToolUsageException($"{Command}: missing <{what}>");

    public string? Option(string name) => _options.GetValueOrDefault(name);

    public bool Switch(string name) => _switches.Contains(name);

    public string RequiredOption(string name) => Option(name) ?? throw new ToolUsageException($"{Command}: missing --{name}");

    /// <summary>
    /// Null means the option is absent; "-5" parses, while "1,000" or "2.0" throws.
    /// </summary>
    public int? IntOption(string name) =>
        Option(name) is not { } text ? null
        : int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v
        : throw new ToolUsageException($"--{name} takes an integer, not '{text}'");
}

public sealed class ToolUsageException(string message) : Exception(message);
