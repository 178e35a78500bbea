using System.Diagnostics;
using System.Globalization;

namespace Engine.UI;

/// <summary>A font file found in the system font list: the file, the face index inside it, and its style.</summary>
public sealed record FontMatch(string Path, int Index, string Family, bool Bold, bool Italic);

/// <summary>
/// Looks fonts up in the system font list through fontconfig's command-line tools. Each query runs
/// <c>fc-match</c> with an argument list (no shell), and answers are cached for the life of the process.
/// </summary>
public static class SystemFonts
{
    const string Format = "%{file}\t%{index}\t%{family[0]}\t%{weight}\t%{slant}\n";
    const int BoldWeight = 200;   // fontconfig's FC_WEIGHT_BOLD
    const int QueryTimeoutMs = 10_000;
    static readonly Dictionary<string, FontMatch?> s_cache = new(StringComparer.Ordinal);
    static readonly Lock s_gate = new();
    static string[]? s_files;

    /// <summary>
    /// The system's best face for a family and style, or null when fontconfig is missing or knows no font.
    /// fontconfig substitutes its default for unknown families, so the answer may be another family.
    /// </summary>
    public static FontMatch? Match(string family, bool bold = false, bool italic = false)
    {
        string pattern = Escape(family) + (bold ? ":weight=bold" : "") + (italic ? ":slant=italic" : "");
        return Query(pattern);
    }

    /// <summary>A face that fontconfig says covers a code point, or null. The caller checks the face for the glyph.</summary>
    public static FontMatch? MatchCodePoint(int codePoint, bool bold = false) =>
        Query("sans-serif:charset=" + codePoint.ToString("x", CultureInfo.InvariantCulture) + (bold ? ":weight=bold" : ""));

    /// <summary>The family names of every installed font (empty when fontconfig is missing).</summary>
    public static IReadOnlyList<string> Families()
    {
        var output = Run("fc-list", [":", "family"]);
        if (output is null) return [];
        var names = new SortedSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            names.Add(line.Split(',')[0].Trim());
        return [.. names];
    }

    /// <summary>The path of every installed font file, sorted and without repeats, read once (empty when fontconfig is missing).</summary>
    public static IReadOnlyList<string> FontFiles()
    {
        lock (s_gate)
        {
            if (s_files is not null) return s_files;
            var output = Run("fc-list", ["-f", "%{file}\n"]);
            var files = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var line in (output ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries)) files.Add(line);
            return s_files = [.. files];
        }
    }

    /// <summary>
    /// The installed face whose family and style names are exactly these (no substitution), or null. The style is
    /// one of fontconfig's style names of the face ("Regular", "Bold Italic").
    /// </summary>
    public static FontMatch? FindInstalled(string family, string style)
    {
        var output = Run("fc-list", ["-f", Format, Escape(family) + ":style=" + Escape(style)]);
        if (string.IsNullOrEmpty(output)) return null;
        return Parse(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal).FirstOrDefault());
    }

    static FontMatch? Query(string pattern)
    {
        lock (s_gate)
        {
            if (s_cache.TryGetValue(pattern, out var known)) return known;
            var match = Parse(Run("fc-match", ["-f", Format, pattern]));
            s_cache[pattern] = match;
            return match;
        }
    }

    static FontMatch? Parse(string? output)
    {
        if (string.IsNullOrEmpty(output)) return null;
        var f = output.TrimEnd('\n').Split('\t');
        if (f.Length < 5 || f[0].Length == 0 || !File.Exists(f[0])) return null;
        int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index);
        int.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int weight);
        int.TryParse(f[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out int slant);
        return new FontMatch(f[0], index, f[2], weight >= BoldWeight, slant > 0);
    }

    static string? Run(string program, string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p is null) return null;
            _ = p.StandardError.ReadToEndAsync();
            var text = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(QueryTimeoutMs))
            {
                // A font cache being rebuilt can stall a query; the text falls back instead of hanging the frame.
                p.Kill();
                Log.Warning($"SystemFonts: {program} gave no answer within {QueryTimeoutMs} ms");
                return null;
            }
            return p.ExitCode == 0 ? text.GetAwaiter().GetResult() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"SystemFonts: could not run {program}: {e.Message}");
            return null;
        }
    }

    // Characters with a meaning in fontconfig patterns are escaped so a family name stays one family name.
    static string Escape(string family)
    {
        var sb = new System.Text.StringBuilder(family.Length);
        foreach (char c in family)
        {
            if (c is '\\' or '-' or ':' or ',') sb.Append('\\');
            sb.Append(c);
        }
        return sb.ToString();
    }
}
