using System.Numerics;
using System.Reflection;

namespace Engine.Graphics;

/// <summary>
/// A shader: named passes with tags, fixed-function state and keyword variants, a render queue and declared
/// properties. Variants are compiled on first use with a graphics device; until then a shader is plain data.
/// The static members hold the process-wide shader state: the lookup of built-in shaders by name, property
/// identifiers, global keywords and global properties.
/// </summary>
public sealed partial class Shader : IDisposable
{
    static readonly Dictionary<string, Shader> s_builtin = new(StringComparer.Ordinal);
    static bool s_builtinLoaded;
    static readonly object s_gate = new();

    internal static readonly PropertySheet Globals = new();
    internal static readonly KeywordSet GlobalKeywords = new();

    readonly ShaderPass[] _passes;
    readonly Dictionary<string, string> _tags;
    readonly ShaderPropertyInfo[] _properties;
    readonly Dictionary<int, ShaderPropertyInfo> _propertiesById = new();

    Shader(string name, ShaderDescription? desc, string? error)
    {
        Name = name;
        Error = error;
        if (desc is null)
        {
            _passes = [];
            _tags = new Dictionary<string, string>();
            _properties = [];
            RenderQueue = Graphics.RenderQueue.Geometry;
            return;
        }
        RenderQueue = desc.Queue;
        LOD = desc.Lod;
        FallbackName = desc.Fallback;
        _tags = new Dictionary<string, string>(desc.Tags);
        _properties = desc.Properties.ToArray();
        foreach (var p in _properties) _propertiesById[p.Id] = p;
        _passes = new ShaderPass[desc.Passes.Count];
        for (int i = 0; i < _passes.Length; i++) _passes[i] = new ShaderPass(this, i, desc, desc.Passes[i]);
    }

    public string Name { get; }

    /// <summary>False when the source could not be read; such a shader has no passes and draws nothing.</summary>
    public bool IsSupported => Error is null;

    /// <summary>Why the source could not be read, or null.</summary>
    public string? Error { get; }

    public int RenderQueue { get; }

    public int PassCount => _passes.Length;

    public IReadOnlyList<ShaderPass> Passes => _passes;

    public IReadOnlyList<ShaderPropertyInfo> Properties => _properties;

    public ShaderPass GetPass(int index) => _passes[index];

    /// <summary>The index of the pass with this name (case-insensitive), or -1.</summary>
    public int FindPass(string name)
    {
        for (int i = 0; i < _passes.Length; i++)
            if (string.Equals(_passes[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>The index of the first pass whose tag <paramref name="tag"/> equals <paramref name="value"/>, or -1.</summary>
    public int FindPassByTag(string tag, string value)
    {
        for (int i = 0; i < _passes.Length; i++)
            if (_passes[i].GetTag(tag) == value) return i;
        return -1;
    }

    /// <summary>A shader-wide tag, or "" when it is not set.</summary>
    public string GetTag(string tag) => _tags.TryGetValue(tag, out var v) ? v : "";

    public bool HasProperty(int id) => _propertiesById.ContainsKey(id);

    public bool HasProperty(string name) => PropertyIds.TryGet(name, out int id) && HasProperty(id);

    internal ShaderPropertyInfo? FindProperty(int id) => _propertiesById.GetValueOrDefault(id);

    /// <summary>Frees the compiled variants; they are compiled again when drawn.</summary>
    public void Dispose()
    {
        foreach (var p in _passes) p.ReleasePrograms();
    }

    public override string ToString() => Name;

    // ---- creation and lookup ----

    /// <summary>
    /// A shader from the text of a shader file. <paramref name="name"/> wins over the name the text declares.
    /// A text that cannot be read gives an unsupported shader (logged once) rather than an exception.
    /// </summary>
    public static Shader FromSource(string? name, string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        try
        {
            var desc = ShaderParser.Parse(source);
            string finalName = string.IsNullOrEmpty(name) ? desc.Name : name;
            return new Shader(finalName, desc, null);
        }
        catch (ShaderParseException e)
        {
            string finalName = name ?? "";
            Log.Error($"Shader: '{finalName}' could not be read: {e.Message}");
            return new Shader(finalName, null, e.Message);
        }
    }

    public static Shader FromSource(string source) => FromSource(null, source);

    /// <summary>The engine's built-in shader of this name, or null.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_gate)
        {
            if (!s_builtinLoaded) LoadBuiltins();
            return s_builtin.GetValueOrDefault(name);
        }
    }

    /// <summary>Names of every built-in shader.</summary>
    public static IReadOnlyCollection<string> BuiltinNames
    {
        get
        {
            lock (s_gate)
            {
                if (!s_builtinLoaded) LoadBuiltins();
                return s_builtin.Keys.ToArray();
            }
        }
    }

    static void LoadBuiltins()
    {
        s_builtinLoaded = true;
        var asm = typeof(Shader).Assembly;
        foreach (var res in asm.GetManifestResourceNames())
        {
            if (!res.StartsWith(ShaderLibrary.ShaderResourcePrefix, StringComparison.Ordinal)) continue;
            var shader = FromSource(ShaderLibrary.ReadResource(asm, res));
            if (shader.IsSupported && shader.Name.Length > 0) s_builtin[shader.Name] = shader;
        }
    }

    // ---- property identifiers ----

    /// <summary>The identifier of a property name, the same for the whole run.</summary>
    public static int PropertyToID(string name) => PropertyIds.Get(name);

    public static string IDToPropertyName(int id) => PropertyIds.NameOf(id);

    // ---- global keywords ----

    public static void EnableKeyword(string keyword) => GlobalKeywords.Enable(keyword);

    public static void DisableKeyword(string keyword) => GlobalKeywords.Disable(keyword);

    public static void SetKeyword(string keyword, bool enabled) => GlobalKeywords.Set(keyword, enabled);

    public static bool IsKeywordEnabled(string keyword) => GlobalKeywords.Contains(keyword);

    public static string[] EnabledGlobalKeywords => GlobalKeywords.ToArray();

    // ---- global properties ----

    public static void SetGlobalFloat(int id, float value) => Globals.SetFloat(id, value);
    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(PropertyToID(name), value);
    public static void SetGlobalInt(int id, int value) => Globals.SetFloat(id, value);
    public static void SetGlobalVector(int id, Vector4 value) => Globals.SetVector(id, value);
    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(PropertyToID(name), value);
    public static void SetGlobalColor(int id, Color value) => Globals.SetColor(id, value);
    public static void SetGlobalColor(string name, Color value) => Globals.SetColor(PropertyToID(name), value);
    public static void SetGlobalMatrix(int id, in Matrix4x4 value) => Globals.SetMatrix(id, value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Globals.SetMatrix(PropertyToID(name), value);
    public static void SetGlobalTexture(int id, Texture? value) => Globals.SetTexture(id, value);
    public static void SetGlobalTexture(string name, Texture? value) => Globals.SetTexture(PropertyToID(name), value);
    public static void SetGlobalBuffer(int id, ComputeBuffer? value) => Globals.SetBuffer(id, value);
    public static void SetGlobalBuffer(string name, ComputeBuffer? value) => Globals.SetBuffer(PropertyToID(name), value);
    public static void SetGlobalFloatArray(int id, float[] values) => Globals.SetFloatArray(id, values);
    public static void SetGlobalVectorArray(int id, Vector4[] values) => Globals.SetVectorArray(id, values);
    public static void SetGlobalMatrixArray(int id, Matrix4x4[] values) => Globals.SetMatrixArray(id, values);

    public static float GetGlobalFloat(int id) => Globals.GetFloat(id);
    public static float GetGlobalFloat(string name) => Globals.GetFloat(PropertyToID(name));
    public static Vector4 GetGlobalVector(int id) => Globals.GetVector(id);
    public static Vector4 GetGlobalVector(string name) => Globals.GetVector(PropertyToID(name));
    public static Color GetGlobalColor(int id) => Globals.GetColor(id);
    public static Matrix4x4 GetGlobalMatrix(int id) => Globals.GetMatrix(id);
    public static Texture? GetGlobalTexture(int id) => Globals.GetTexture(id);
    public static Texture? GetGlobalTexture(string name) => Globals.GetTexture(PropertyToID(name));
}
