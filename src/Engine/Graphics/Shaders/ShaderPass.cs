using System.Text;

namespace Engine.Graphics;

public enum ShaderStage : byte { Vertex, Fragment }

/// <summary>
/// One pass of a shader: a name, tags (the pipeline picks passes by their "LightMode" tag), fixed-function
/// state and keyword variants. Each variant is a set of the pass's keywords, held as a bit mask; its program
/// is compiled on first use and kept.
/// </summary>
public sealed class ShaderPass
{
    /// <summary>Set by the renderer, never by materials: the variant reads per-instance matrices from vertex attributes.</summary>
    public const string InstancingKeyword = "INSTANCING_ON";

    /// <summary>Set by the renderer for skinned meshes: the variant moves vertices by the bone palette.</summary>
    public const string SkinningKeyword = "SKINNING_ON";

    public const int MaxKeywords = 64;

    static readonly int s_instancingId = KeywordIds.Get(InstancingKeyword);

    readonly Dictionary<string, string> _tags;
    readonly int[] _keywordIds;
    readonly string[] _keywords;
    readonly string _common, _vertex, _fragment;
    readonly int _commonLine, _vertexLine, _fragmentLine;
    readonly Dictionary<ulong, ShaderProgram?> _programs = new();

    internal ShaderPass(Shader shader, int index, ShaderDescription desc, PassDescription pass)
    {
        Shader = shader;
        Index = index;
        Name = pass.Name;
        State = pass.State;
        _tags = new Dictionary<string, string>(desc.Tags);
        foreach (var (k, v) in pass.Tags) _tags[k] = v;
        var keywords = new List<string> { InstancingKeyword, SkinningKeyword };
        foreach (var k in desc.Keywords.Concat(pass.Keywords))
            if (!keywords.Contains(k)) keywords.Add(k);
        if (keywords.Count > MaxKeywords)
        {
            Log.Error($"Shader: '{shader.Name}' pass '{Name}' declares {keywords.Count} keywords; only the first {MaxKeywords} switch variants");
            keywords.RemoveRange(MaxKeywords, keywords.Count - MaxKeywords);
        }
        _keywords = keywords.ToArray();
        _keywordIds = _keywords.Select(KeywordIds.Get).ToArray();
        _common = desc.Common;
        _commonLine = desc.CommonLine;
        _vertex = pass.Vertex;
        _vertexLine = pass.VertexLine;
        _fragment = pass.Fragment;
        _fragmentLine = pass.FragmentLine;
    }

    public Shader Shader { get; }

    public int Index { get; }

    public string Name { get; }

    public RenderState State { get; }

    /// <summary>The keywords that switch this pass's variants; <see cref="InstancingKeyword"/> and <see cref="SkinningKeyword"/> are always the first two.</summary>
    public IReadOnlyList<string> Keywords => _keywords;

    public string GetTag(string tag) => _tags.TryGetValue(tag, out var v) ? v : "";

    public IReadOnlyDictionary<string, string> Tags => _tags;

    /// <summary>
    /// The variant for these keyword sets: a keyword of the pass is on when the material or the global set
    /// has it. Instancing and skinning are on only when asked for, whatever the sets say.
    /// </summary>
    public ulong VariantMask(KeywordSet? material, KeywordSet global, bool instanced, bool skinned = false)
    {
        ulong mask = (instanced ? 1UL : 0UL) | (skinned ? 2UL : 0UL);
        for (int i = 2; i < _keywordIds.Length; i++)
        {
            int id = _keywordIds[i];
            if (global.Contains(id) || (material is not null && material.Contains(id))) mask |= 1UL << i;
        }
        return mask;
    }

    /// <summary>The variant bit of a keyword, or 0 when the pass does not declare it.</summary>
    internal ulong KeywordBit(int keywordId)
    {
        for (int i = 0; i < _keywordIds.Length; i++)
            if (_keywordIds[i] == keywordId) return 1UL << i;
        return 0;
    }

    /// <summary>The keywords a variant defines, in declaration order.</summary>
    public string[] VariantKeywords(ulong mask)
    {
        var list = new List<string>();
        for (int i = 0; i < _keywords.Length; i++)
            if ((mask & (1UL << i)) != 0) list.Add(_keywords[i]);
        return list.ToArray();
    }

    /// <summary>The complete GLSL of one stage of a variant, as handed to the compiler.</summary>
    public string VariantSource(ShaderStage stage, ulong mask)
    {
        var sb = new StringBuilder(4096);
        sb.Append("#version 430 core\n");
        // Where the driver has draw parameters, skinned variants take their palette offset from the base instance.
        if (stage == ShaderStage.Vertex) sb.Append("#extension GL_ARB_shader_draw_parameters : enable\n");
        foreach (var k in VariantKeywords(mask)) sb.Append("#define ").Append(k).Append(" 1\n");
        sb.Append(stage == ShaderStage.Vertex ? "#define VERTEX 1\n" : "#define FRAGMENT 1\n");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        sb.Append(ShaderLibrary.ExpandIncludes("#include \"Core.glsl\"\n", seen));
        if (_common.Length > 0)
        {
            sb.Append("#line ").Append(_commonLine).Append('\n');
            sb.Append(ShaderLibrary.ExpandIncludes(_common, seen, firstLine: _commonLine));
        }
        int stageLine = stage == ShaderStage.Vertex ? _vertexLine : _fragmentLine;
        sb.Append("#line ").Append(stageLine).Append('\n');
        sb.Append(ShaderLibrary.ExpandIncludes(stage == ShaderStage.Vertex ? _vertex : _fragment, seen, firstLine: stageLine));
        return sb.ToString();
    }

    /// <summary>Number of variants compiled (or tried) so far.</summary>
    public int CompiledVariantCount => _programs.Count;

    /// <summary>True when the variant of this mask has been compiled (or tried and failed).</summary>
    public bool HasCompiledVariant(ulong mask) => _programs.ContainsKey(mask);

    /// <summary>The program of a variant, compiled now when it was not yet; null when compilation failed (logged once).</summary>
    internal ShaderProgram? GetProgram(GraphicsDevice device, ulong mask)
    {
        if (_programs.TryGetValue(mask, out var program) && (program is null || ReferenceEquals(program.Device, device))) return program;
        string label = $"{Shader.Name}/{Name} [{string.Join(' ', VariantKeywords(mask))}]";
        program = ShaderProgram.Compile(device, label, VariantSource(ShaderStage.Vertex, mask), VariantSource(ShaderStage.Fragment, mask));
        _programs[mask] = program;
        return program;
    }

    internal void ReleasePrograms()
    {
        foreach (var p in _programs.Values) p?.Dispose();
        _programs.Clear();
    }

    public override string ToString() => $"{Shader.Name}/{Name}";
}
