using System.Reflection;
using System.Text;

namespace Engine.Graphics;

/// <summary>The GLSL shipped inside the engine: built-in shader files and the include files they share.</summary>
internal static class ShaderLibrary
{
    public const string ShaderResourcePrefix = "shader:";
    const string IncludeResourcePrefix = "glsl:";
    const int MaxIncludeDepth = 8;

    static readonly Dictionary<string, string> s_includes = new(StringComparer.Ordinal);
    static readonly object s_gate = new();

    public static string ReadResource(Assembly asm, string name)
    {
        using var stream = asm.GetManifestResourceStream(name) ?? throw new FileNotFoundException(name);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>The text of an include file by its file name ("Lighting.glsl"), or null.</summary>
    public static string? Include(string fileName)
    {
        lock (s_gate)
        {
            if (s_includes.TryGetValue(fileName, out var text)) return text;
            var asm = typeof(ShaderLibrary).Assembly;
            string res = IncludeResourcePrefix + fileName;
            if (asm.GetManifestResourceInfo(res) is null) return null;
            text = ReadResource(asm, res);
            s_includes[fileName] = text;
            return text;
        }
    }

    /// <summary>
    /// Replaces each line <c>#include "Name.glsl"</c> with that file, once per file. With <paramref name="firstLine"/>
    /// a <c>#line</c> directive after each include keeps compiler messages on the lines of the including file.
    /// </summary>
    public static string ExpandIncludes(string code, HashSet<string> seen, int depth = 0, int firstLine = 0)
    {
        if (!code.Contains("#include", StringComparison.Ordinal)) return code;
        var sb = new StringBuilder(code.Length + 1024);
        var lines = code.Split('\n');
        for (int index = 0; index < lines.Length; index++)
        {
            var raw = lines[index];
            var line = raw.TrimStart();
            if (!line.StartsWith("#include", StringComparison.Ordinal))
            {
                sb.Append(raw).Append('\n');
                continue;
            }
            int q1 = line.IndexOf('"'), q2 = line.LastIndexOf('"');
            string file = q1 >= 0 && q2 > q1 ? line[(q1 + 1)..q2] : "";
            if (file.Length == 0 || depth >= MaxIncludeDepth)
            {
                sb.Append("#error bad include: ").Append(line).Append('\n');
                continue;
            }
            if (!seen.Add(file)) { sb.Append('\n'); continue; }
            var text = Include(file);
            if (text is null)
            {
                sb.Append("#error include not found: ").Append(file).Append('\n');
                continue;
            }
            sb.Append(ExpandIncludes(text, seen, depth + 1)).Append('\n');
            if (firstLine > 0) sb.Append("#line ").Append(firstLine + index + 1).Append('\n');
        }
        return sb.ToString();
    }
}
