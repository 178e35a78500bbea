using System.Globalization;

namespace Game;

/// <summary>
/// Command line of the sample game: <c>--frames N</c>, <c>--screenshot path.png</c>, <c>--size WxH</c>, <c>--hidden</c>,
/// the developer tools <c>--log-console</c> (<c>--log-console open</c> opens it at once), <c>--fps</c> and <c>--overdraw</c>, and <c>--help</c>.
/// </summary>
public sealed record GameOptions
{
    /// <summary>Frames to run before closing; 0 runs until the window is closed.</summary>
    public int Frames { get; init; }
    /// <summary>PNG written from the last frame (with <see cref="Frames"/>) or from the first frame otherwise.</summary>
    public string? ScreenshotPath { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Hidden { get; init; }
    /// <summary>Make the log console (its button; F2 opens and closes it).</summary>
    public bool LogConsole { get; init; }
    /// <summary>Open the log console at start.</summary>
    public bool OpenLogConsole { get; init; }
    /// <summary>Show the frame-rate and memory counter (F3 switches it).</summary>
    public bool Fps { get; init; }
    /// <summary>Show the view's overdraw (F4 switches it).</summary>
    public bool Overdraw { get; init; }
    /// <summary>Print the usage and stop.</summary>
    public bool Help { get; init; }

    public const string Usage = """
        usage: Game [--frames N] [--screenshot path.png] [--size WIDTHxHEIGHT] [--hidden] [--log-console [open]] [--fps] [--overdraw] [--help]
          --frames N             stop after N frames; a start-up error then makes the exit code 3
          --screenshot path.png  write the last frame (with --frames) or the first frame as PNG
          --size WIDTHxHEIGHT    window size in pixels (default 1280x720)
          --hidden               keep the window unmapped
          --log-console [open]   make the log console (F2 opens and closes it); "open" opens it at once
          --fps                  show the frame-rate and memory counter (F3 switches it)
          --overdraw             show how often each pixel is drawn (F4 switches it)
          -h, --help             print this and exit
        """;

    /// <summary>Reads the arguments; returns null with <paramref name="error"/> set when they are malformed.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (arg)
            {
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                        return Fail($"--frames needs a positive whole number", out error);
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } path) return Fail("--screenshot needs a file path", out error);
                    o = o with { ScreenshotPath = path };
                    break;
                case "--size":
                    var parts = Value()?.Split('x');
                    if (parts is not { Length: 2 } ||
                        !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w <= 0 || h <= 0)
                        return Fail("--size needs WIDTHxHEIGHT, for example 640x480", out error);
                    o = o with { Width = w, Height = h };
                    break;
                case "--hidden":
                    o = o with { Hidden = true };
                    break;
                case "--log-console":
                    bool open = i + 1 < args.Count && args[i + 1] == "open";
                    if (open) i++;
                    o = o with { LogConsole = true, OpenLogConsole = open };
                    break;
                case "--fps":
                    o = o with { Fps = true };
                    break;
                case "--overdraw":
                    o = o with { Overdraw = true };
                    break;
                case "--help" or "-h":
                    return o with { Help = true };
                default:
                    return Fail($"unknown argument \"{arg}\"", out error);
            }
        }
        return o;
    }

    static GameOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
