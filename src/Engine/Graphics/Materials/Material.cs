using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// A shader with property values and keywords. Values not set on the material fall back to global
/// properties, then to the shader's declared defaults. Keywords switch variants together with the global ones.
/// </summary>
public sealed partial class Material
{
    static readonly int s_colorId = Shader.PropertyToID("_Color");
    static readonly int s_mainTexStId = Shader.PropertyToID("_MainTex_ST");
    static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");

    static int s_nextSortId;
    static int s_queueEpoch;

    /// <summary>Changes whenever any material's queue or shader changes (renderers cache their queue range against it).</summary>
    internal static int QueueEpoch => Volatile.Read(ref s_queueEpoch);

    Shader _shader;
    int _renderQueue = -1;

    /// <summary>A small number per material that draw sorting groups by.</summary>
    internal readonly int SortId = Interlocked.Increment(ref s_nextSortId);
    internal readonly PropertySheet Sheet = new();
    internal readonly KeywordSet Keywords = new();

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy with the same shader, values, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        Sheet.CopyFrom(source.Sheet);
        Keywords.CopyFrom(source.Keywords);
        EnableInstancing = source.EnableInstancing;
        Name = source.Name;
        CopyPassSwitchesFrom(source);
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shader = value;
            Interlocked.Increment(ref s_queueEpoch);
        }
    }

    /// <summary>The queue this material draws in: its own value when set, else the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set
        {
            _renderQueue = value;
            Interlocked.Increment(ref s_queueEpoch);
        }
    }

    /// <summary>Renderers with this material may be drawn in instanced batches.</summary>
    public bool EnableInstancing { get; set; }

    public int PassCount => _shader.PassCount;

    /// <summary>Changes when a value or keyword changes (uploads compare against it).</summary>
    internal int Version => Sheet.Version * 31 + Keywords.Version;

    public Color Color
    {
        get => GetColor(s_colorId);
        set => SetColor(s_colorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(s_mainTexId);
        set => SetTexture(s_mainTexId, value);
    }

    /// <summary>The main texture's offset in uv (the z and w of "_MainTex_ST").</summary>
    public Vector2 MainTextureOffset
    {
        get { var st = MainTextureST; return new Vector2(st.Z, st.W); }
        set { var st = MainTextureST; SetVector(s_mainTexStId, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    /// <summary>The main texture's tiling in uv (the x and y of "_MainTex_ST").</summary>
    public Vector2 MainTextureScale
    {
        get { var st = MainTextureST; return new Vector2(st.X, st.Y); }
        set { var st = MainTextureST; SetVector(s_mainTexStId, new Vector4(value.X, value.Y, st.Z, st.W)); }
    }

    /// <summary>"_MainTex_ST" as set, else the shader's default, else no tiling or offset.</summary>
    Vector4 MainTextureST => Sheet.Has(s_mainTexStId) || _shader.HasProperty(s_mainTexStId) ? GetVector(s_mainTexStId) : new Vector4(1, 1, 0, 0);

    public int FindPass(string name) => _shader.FindPass(name);

    // ---- properties ----

    /// <summary>True when the shader declares the property or a value was set on this material.</summary>
    public bool HasProperty(int id) => _shader.HasProperty(id) || Sheet.Has(id);

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public void SetFloat(string name, float value) => Sheet.SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Sheet.SetFloat(id, value);
    public void SetInt(int id, int value) => Sheet.SetFloat(id, value);
    public void SetVector(string name, Vector4 value) => Sheet.SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Sheet.SetVector(id, value);
    public void SetColor(string name, Color value) => Sheet.SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Sheet.SetColor(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => Sheet.SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, in Matrix4x4 value) => Sheet.SetMatrix(id, value);
    public void SetTexture(string name, Texture? value) => Sheet.SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Sheet.SetTexture(id, value);
    public void SetBuffer(string name, ComputeBuffer? value) => Sheet.SetBuffer(Shader.PropertyToID(name), value);
    public void SetBuffer(int id, ComputeBuffer? value) => Sheet.SetBuffer(id, value);
    public void SetFloatArray(string name, float[] values) => Sheet.SetFloatArray(Shader.PropertyToID(name), values);
    public void SetFloatArray(int id, float[] values) => Sheet.SetFloatArray(id, values);
    public void SetVectorArray(int id, Vector4[] values) => Sheet.SetVectorArray(id, values);
    public void SetMatrixArray(int id, Matrix4x4[] values) => Sheet.SetMatrixArray(id, values);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Sheet.Has(id) ? Sheet.GetFloat(id) : Default(id).X;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Sheet.Has(id) ? Sheet.GetVector(id) : Default(id);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Color.FromVector4(GetVector(id));
    public Matrix4x4 GetMatrix(int id) => Sheet.GetMatrix(id);
    public Texture? GetTexture(string name) => Sheet.GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => Sheet.GetTexture(id);
    public float[]? GetFloatArray(int id) => Sheet.GetFloatArray(id);
    public Vector4[]? GetVectorArray(int id) => Sheet.GetVectorArray(id);
    public Matrix4x4[]? GetMatrixArray(int id) => Sheet.GetMatrixArray(id);

    Vector4 Default(int id) => _shader.FindProperty(id)?.DefaultValue ?? Vector4.Zero;

    Shader? _passCacheShader;
    string[]? _passCacheNames;
    int _passCacheIndex;

    /// <summary>The first pass whose "LightMode" tag is one of <paramref name="lightModes"/>, or -1 (cached per names array).</summary>
    internal int PassFor(string[] lightModes)
    {
        if (ReferenceEquals(lightModes, _passCacheNames) && ReferenceEquals(_shader, _passCacheShader)) return _passCacheIndex;
        int found = -1;
        foreach (var n in lightModes)
        {
            found = _shader.FindPassByTag("LightMode", n);
            if (found >= 0) break;
        }
        _passCacheShader = _shader;
        _passCacheNames = lightModes;
        _passCacheIndex = found;
        return found;
    }

    // ---- keywords ----

    public void EnableKeyword(string keyword) => Keywords.Enable(keyword);

    public void DisableKeyword(string keyword) => Keywords.Disable(keyword);

    public void SetKeyword(string keyword, bool enabled) => Keywords.Set(keyword, enabled);

    public bool IsKeywordEnabled(string keyword) => Keywords.Contains(keyword);

    /// <summary>The material's own enabled keywords (global keywords are not listed).</summary>
    public string[] ShaderKeywords
    {
        get => Keywords.ToArray();
        set
        {
            Keywords.Clear();
            foreach (var k in value) Keywords.Enable(k);
        }
    }

    /// <summary>The variant of pass <paramref name="pass"/> this material draws with, given the current global keywords.</summary>
    public ulong VariantMask(int pass, bool instanced = false) => _shader.GetPass(pass).VariantMask(Keywords, Shader.GlobalKeywords, instanced);

    public void CopyPropertiesFrom(Material other)
    {
        Sheet.CopyFrom(other.Sheet);
        Keywords.CopyFrom(other.Keywords);
    }

    public override string ToString() => Name;
}
