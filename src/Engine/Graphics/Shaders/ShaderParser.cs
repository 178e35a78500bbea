/*
 * Turns the text of a shader file into a ShaderDescription, from which Shader builds its passes,
 * tags and properties. Parse walks the lines once and remembers the current section and pass:
 * lines in a GLSL section are gathered into a buffer, while header and pass lines go to Directive.
 * Directive splits a line with Words, checks it with Need and stores the values in the description
 * or the current pass. Bad input ends the parse with a ShaderParseException, which
 * Shader.FromSource turns into an unsupported shader.
 */
using System.Globalization;
using System.Text;

namespace Engine.Graphics;

/// <summary>The kind of value a declared shader property holds.</summary>
public enum ShaderPropertyType : byte { Float, Vector, Color, Matrix, Texture }

/// <summary>A property a shader declares, with the default a material starts from.</summary>
public sealed record ShaderPropertyInfo(string Name, int Id, ShaderPropertyType Type, System.Numerics.Vector4 DefaultValue, string DefaultTexture);

/// <summary>
/// The line number is counted from 1 and is put in front of the message, so a logged message
/// already tells where the error is.
/// </summary>
internal sealed class ShaderParseException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>One pass as written in a shader file.</summary>
internal sealed class PassDescription
{
    public string Name = "";
    /// <summary>
    /// Line of the "--- pass" header, reported when a stage turns out to be missing after the whole
    /// file is read.
    /// </summary>
    public int Line;
    public readonly Dictionary<string, string> Tags = new(StringComparer.Ordinal);
    public readonly List<string> Keywords = new();
    /// <summary>
    /// Starts from the defaults, so a pass changes only what its directives name. It must stay a
    /// field: Directive takes a ref to it.
    /// </summary>
    public RenderState State = RenderState.Default;
    public string Vertex = "", Fragment = "";
    /// <summary>
    /// File lines, counted from 1, on which the text of each stage begins, one below its section
    /// line.
    /// </summary>
    public int VertexLine, FragmentLine;
}

/// <summary>A shader file taken apart: header, shared GLSL and passes.</summary>
internal sealed class ShaderDescription
{
    public string Name = "";
    /// <summary>
    /// A field rather than a property because Directive passes it as an out argument; the same
    /// holds for Lod.
    /// </summary>
    public int Queue = RenderQueue.Geometry;
    public int Lod;
    public string Fallback = "";
    public readonly Dictionary<string, string> Tags = new(StringComparer.Ordinal);
    public readonly List<string> Keywords = new();
    public readonly List<ShaderPropertyInfo> Properties = new();
    public string Common = "";
    public int CommonLine;
    public readonly List<PassDescription> Passes = new();
}

/// <summary>
/// Reads the engine's shader files. A file is a header of directives followed by sections that start with a
/// line "--- name": "--- common" holds GLSL shared by every pass and stage, "--- pass Name" starts a pass
/// (directive lines follow it), and "--- vertex" / "--- fragment" hold the current pass's GLSL stages.
/// Directives: shader NAME, queue Geometry|Transparent+N|number, lod N, fallback NAME|off, tags K=V..., keywords A B..., property NAME
/// float|vector|color|matrix|texture DEFAULT..., and in a pass blend off|SRC DST [SRCA DSTA], zwrite on|off,
/// ztest FUNC, cull back|front|off, colormask rgba|0, offset FACTOR UNITS. "//" starts a comment in directive lines.
/// </summary>
internal static class ShaderParser
{
    /// <summary>
    /// Returns only descriptions with at least one pass, where every pass has non-empty vertex and
    /// fragment text; anything else throws.
    /// </summary>
    public static ShaderDescription Parse(string text)
    {
        var desc = new ShaderDescription();
        // Line endings are unified without adding or removing lines, so index + 1 is the line
        // number in the file.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        PassDescription? pass = null;
        string section = "header";
        var body = new StringBuilder();
        int bodyStart = 0;

        // Stores the gathered text under the section that is ending, so it must run before
        // section, pass or bodyStart change. In the header and pass sections nothing is gathered
        // and nothing is stored.
        void FlushBody()
        {
            string code = body.ToString();
            body.Clear();
            switch (section)
            {
                case "common": desc.Common += code; if (desc.CommonLine == 0) desc.CommonLine = bodyStart; break;
                // The pass cannot be null here, since a stage section is refused until a pass
                // exists. A second vertex section in the same pass replaces the first.
                case "vertex": pass!.Vertex = code; pass.VertexLine = bodyStart; break;
                case "fragment": pass!.Fragment = code; pass.FragmentLine = bodyStart; break;
            }
        }

        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i];
            // Tested before the section kind, so a GLSL line that begins with "---" in its first
            // column also ends the section. An indented "---" does not.
            if (line.StartsWith("---", StringComparison.Ordinal))
            {
                FlushBody();
                var parts = Words(line[3..]);
                if (parts.Count == 0) throw new ShaderParseException(lineNo, "a section line needs a name");
                switch (parts[0])
                {
                    case "common":
                        section = "common";
                        break;
                    case "pass":
                        // Directives for this pass must come before its stages, because lines
                        // after "--- vertex" are taken as GLSL.
                        pass = new PassDescription { Name = parts.Count > 1 ? Unquote(parts[1]) : "", Line = lineNo };
                        desc.Passes.Add(pass);
                        section = "pass";
                        break;
                    case "vertex":
                    case "fragment":
                        if (pass is null) throw new ShaderParseException(lineNo, $"a {parts[0]} section must follow a pass");
                        section = parts[0];
                        break;
                    default:
                        throw new ShaderParseException(lineNo, $"unknown section '{parts[0]}'");
                }
                bodyStart = lineNo + 1;
                continue;
            }
            if (section is "common" or "vertex" or "fragment")
            {
                body.Append(line).Append('\n');
                continue;
            }
            Directive(desc, pass, line, lineNo);
        }
        // The last section has no section line after it to store its text.
        FlushBody();

        if (desc.Passes.Count == 0) throw new ShaderParseException(lines.Length, "a shader needs at least one pass");
        foreach (var p in desc.Passes)
        {
            if (p.Vertex.Length == 0) throw new ShaderParseException(p.Line, $"pass '{p.Name}' has no vertex section");
            if (p.Fragment.Length == 0) throw new ShaderParseException(p.Line, $"pass '{p.Name}' has no fragment section");
        }
        return desc;
    }

    /// <summary>
    /// Runs for header lines, with a null pass, and for lines directly under a pass header. The
    /// first switch takes directives about the shader, and tags and keywords for either level; what
    /// is left is pass state.
    /// </summary>
    static void Directive(ShaderDescription desc, PassDescription? pass, string line, int lineNo)
    {
        // Cut before the line is split into words, so quotes do not protect a "//".
        int comment = line.IndexOf("//", StringComparison.Ordinal);
        if (comment >= 0) line = line[..comment];
        var w = Words(line);
        if (w.Count == 0) return;
        string key = w[0].ToLowerInvariant();
        switch (key)
        {
            case "shader":
                Need(w, 2, lineNo);
                // Names may contain spaces without quotes: the words are joined again with single
                // spaces.
                desc.Name = Unquote(string.Join(' ', w.Skip(1)));
                return;
            case "queue":
                Need(w, 2, lineNo);
                // There is one queue for the whole shader, even when the directive stands in a
                // pass; a later one overrides an earlier one.
                if (!RenderQueue.TryParse(w[1], out desc.Queue)) throw new ShaderParseException(lineNo, $"bad queue '{w[1]}'");
                return;
            case "lod":
                if (pass is not null) throw new ShaderParseException(lineNo, "the level of detail belongs in the shader header");
                Need(w, 2, lineNo);
                // Zero is accepted and equals declaring no level, which Shader.IsWithinLOD never
                // limits.
                if (!int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out desc.Lod) || desc.Lod < 0)
                    throw new ShaderParseException(lineNo, $"bad lod '{w[1]}'");
                return;
            case "fallback":
                if (pass is not null) throw new ShaderParseException(lineNo, "the fallback belongs in the shader header");
                Need(w, 2, lineNo);
                string fallback = Unquote(string.Join(' ', w.Skip(1)));
                // An empty name is how Shader.Fallback knows not to look for a shader.
                desc.Fallback = fallback.Equals("off", StringComparison.OrdinalIgnoreCase) ? "" : fallback;
                return;
            case "tags":
                var tags = pass?.Tags ?? desc.Tags;
                foreach (var t in w.Skip(1))
                {
                    int eq = t.IndexOf('=');
                    // Refuses a word with no "=" and one with an empty key; an empty value is
                    // allowed.
                    if (eq <= 0) throw new ShaderParseException(lineNo, $"a tag is KEY=VALUE, not '{t}'");
                    // LightMode="Forward Base" arrives as one word and is stored as LightMode with
                    // the value Forward Base. A repeated key keeps the last value.
                    tags[Unquote(t[..eq])] = Unquote(t[(eq + 1)..]);
                }
                return;
            case "keywords":
                var list = pass?.Keywords ?? desc.Keywords;
                foreach (var k in w.Skip(1))
                    if (!list.Contains(k)) list.Add(k);
                return;
            case "property":
                if (pass is not null) throw new ShaderParseException(lineNo, "properties belong in the shader header");
                desc.Properties.Add(Property(w, lineNo));
                return;
        }
        // In the header, pass directives such as blend or cull are unknown too. Past this line the
        // pass is not null.
        if (pass is null) throw new ShaderParseException(lineNo, $"unknown directive '{w[0]}'");
        // RenderState is a struct, so without the ref the edits below would go to a copy and be
        // lost.
        ref var s = ref pass.State;
        switch (key)
        {
            case "blend":
                Need(w, 2, lineNo);
                // Checked before two factors are demanded, since "blend off" has one value. The
                // factors already stored are left as they are.
                if (w[1].Equals("off", StringComparison.OrdinalIgnoreCase)) { s.Blend = false; return; }
                Need(w, 3, lineNo);
                s.Blend = true;
                s.SrcColor = Factor(w[1], lineNo);
                s.DstColor = Factor(w[2], lineNo);
                // Alpha has its own factors only when both are given; "blend SrcAlpha
                // OneMinusSrcAlpha" uses that pair for colour and alpha alike.
                s.SrcAlpha = w.Count >= 5 ? Factor(w[3], lineNo) : s.SrcColor;
                s.DstAlpha = w.Count >= 5 ? Factor(w[4], lineNo) : s.DstColor;
                return;
            case "zwrite":
                Need(w, 2, lineNo);
                s.ZWrite = OnOff(w[1], lineNo);
                return;
            case "ztest":
                Need(w, 2, lineNo);
                s.ZTest = w[1].ToLowerInvariant() switch
                {
                    "never" => CompareFunction.Never,
                    "less" => CompareFunction.Less,
                    "equal" => CompareFunction.Equal,
                    "lequal" => CompareFunction.LessEqual,
                    "greater" => CompareFunction.Greater,
                    "notequal" => CompareFunction.NotEqual,
                    "gequal" => CompareFunction.GreaterEqual,
                    "always" or "off" => CompareFunction.Always,
                    _ => throw new ShaderParseException(lineNo, $"bad ztest '{w[1]}'"),
                };
                return;
            case "cull":
                Need(w, 2, lineNo);
                s.Cull = w[1].ToLowerInvariant() switch
                {
                    "back" => CullMode.Back,
                    "front" => CullMode.Front,
                    "off" => CullMode.Off,
                    _ => throw new ShaderParseException(lineNo, $"bad cull '{w[1]}'"),
                };
                return;
            case "colormask":
                Need(w, 2, lineNo);
                // Cleared first because the letters add bits: "rgb" gives 1 | 2 | 4 = 7, and "0"
                // leaves nothing written.
                s.ColorMask = ColorWriteMask.None;
                if (w[1] != "0")
                    foreach (char c in w[1].ToLowerInvariant())
                        s.ColorMask |= c switch
                        {
                            'r' => ColorWriteMask.Red,
                            'g' => ColorWriteMask.Green,
                            'b' => ColorWriteMask.Blue,
                            'a' => ColorWriteMask.Alpha,
                            _ => throw new ShaderParseException(lineNo, $"bad colormask '{w[1]}'"),
                        };
                return;
            case "offset":
                Need(w, 3, lineNo);
                s.OffsetFactor = Number(w[1], lineNo);
                s.OffsetUnits = Number(w[2], lineNo);
                return;
            default:
                throw new ShaderParseException(lineNo, $"unknown directive '{w[0]}'");
        }
    }

    /// <summary>
    /// Name and type are required, the default is optional. Range and int are both kept as Float.
    /// </summary>
    static ShaderPropertyInfo Property(List<string> w, int lineNo)
    {
        Need(w, 3, lineNo);
        string name = w[1];
        var type = w[2].ToLowerInvariant() switch
        {
            "float" or "range" or "int" => ShaderPropertyType.Float,
            "vector" => ShaderPropertyType.Vector,
            "color" => ShaderPropertyType.Color,
            "matrix" => ShaderPropertyType.Matrix,
            "texture" => ShaderPropertyType.Texture,
            _ => throw new ShaderParseException(lineNo, $"bad property type '{w[2]}'"),
        };
        var v = System.Numerics.Vector4.Zero;
        string tex = "white";
        if (type == ShaderPropertyType.Texture)
        {
            if (w.Count > 3) tex = w[3].ToLowerInvariant();
            // The message can read w[3] because with no fourth word tex is still "white", which
            // passes.
            if (tex is not ("white" or "black" or "gray" or "bump"))
                throw new ShaderParseException(lineNo, $"bad texture default '{w[3]}' (white, black, gray or bump)");
        }
        else
        {
            Span<float> f = stackalloc float[4];
            // Alpha is set before the numbers are read, so "color 1 0 0" gives (1, 0, 0, 1) and a
            // fourth number replaces the 1.
            if (type == ShaderPropertyType.Color) f[3] = 1;
            // Words 3 to 6 fill the four components; words beyond them are not read.
            for (int i = 3; i < w.Count && i < 7; i++) f[i - 3] = Number(w[i], lineNo);
            v = new System.Numerics.Vector4(f[0], f[1], f[2], f[3]);
        }
        // Registers the name in the process-wide table, so the identifier equals what
        // Shader.PropertyToID returns for it.
        return new ShaderPropertyInfo(name, PropertyIds.Get(name), type, v, tex);
    }

    static BlendFactor Factor(string s, int lineNo) => s.ToLowerInvariant() switch
    {
        "zero" => BlendFactor.Zero,
        "one" => BlendFactor.One,
        "srccolor" => BlendFactor.SrcColor,
        "oneminussrccolor" => BlendFactor.OneMinusSrcColor,
        "srcalpha" => BlendFactor.SrcAlpha,
        "oneminussrcalpha" => BlendFactor.OneMinusSrcAlpha,
        "dstcolor" => BlendFactor.DstColor,
        "oneminusdstcolor" => BlendFactor.OneMinusDstColor,
        "dstalpha" => BlendFactor.DstAlpha,
        "oneminusdstalpha" => BlendFactor.OneMinusDstAlpha,
        _ => throw new ShaderParseException(lineNo, $"bad blend factor '{s}'"),
    };

    static bool OnOff(string s, int lineNo) => s.ToLowerInvariant() switch
    {
        "on" or "true" or "1" => true,
        "off" or "false" or "0" => false,
        _ => throw new ShaderParseException(lineNo, $"expected on or off, not '{s}'"),
    };

    /// <summary>
    /// The invariant culture makes "0.5" read the same on machines that use a decimal comma.
    /// </summary>
    static float Number(string s, int lineNo) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
            ? f : throw new ShaderParseException(lineNo, $"bad number '{s}'");

    /// <summary>
    /// The count includes the directive word, hence the minus one: Need(w, 3, ...) for offset
    /// reports 2 values. It is a minimum only, so extra words pass.
    /// </summary>
    static void Need(List<string> w, int count, int lineNo)
    {
        if (w.Count < count) throw new ShaderParseException(lineNo, $"'{w[0]}' needs {count - 1} value(s)");
    }

    /// <summary>
    /// Splits at white space outside quotes and leaves the quotes in the words, for callers to
    /// strip with Unquote. A blank line gives an empty list.
    /// </summary>
    static List<string> Words(string line)
    {
        var list = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            if (i >= line.Length) break;
            int start = i;
            if (line[i] == '"')
            {
                i++;
                while (i < line.Length && line[i] != '"') i++;
                // Steps past the closing quote; with no closing quote the word runs to the end of
                // the line, and the limit keeps the slice in range.
                i = Math.Min(i + 1, line.Length);
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i]))
                {
                    // A quote inside a word carries it across spaces, which keeps KEY="a b" in one
                    // piece.
                    if (line[i] == '"')
                    {
                        i++;
                        while (i < line.Length && line[i] != '"') i++;
                    }
                    i++;
                }
                // After an unclosed quote the increment above goes one past the end, so the index
                // is pulled back before slicing.
                i = Math.Min(i, line.Length);
            }
            list.Add(line[start..i]);
        }
        return list;
    }

    /// <summary>
    /// The length check keeps a lone quote character from counting as both the opening and the
    /// closing one.
    /// </summary>
    static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;
}
