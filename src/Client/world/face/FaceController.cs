using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Lua;

/// <summary>
/// The face editor's component on a character's head: bone sliders that move, scale and turn face bones from
/// their rest values, texture slots composited into one face texture by "Hidden/CombineShader", material
/// sliders, and touch editing that picks a face area from a mask texture and drags its sliders.
/// Scripts read and write the sliders and decide when to apply them.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Templates and scripts know the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Performance", "CA1819", Justification = "Templates and scripts hold the sliders and slots as arrays.")]
[SuppressMessage("Naming", "CA1707", Justification = "Scripts know the combine material as _Material.")]
public sealed partial class FaceController : Behaviour
{
    internal const string CombineShaderName = "Hidden/CombineShader";

    /// <summary>The face shader: "_MainTex", and the mask highlight ("_FASKMASK", "_FaceMaskValue", "_FaceMaskFlashValue", "_FaceMaskClickPoint").</summary>
    public const string FaceShaderName = "Client/Face";

    /// <summary>The eye shader: "_IrisTex" tinted by "_CausticColor".</summary>
    public const string EyeShaderName = "Client/Eye";
    const string MaskKeyword = "_FASKMASK";

    static readonly int[] s_decalTexIds = Enumerable.Range(1, 7).Select(i => Shader.PropertyToID($"_DecalTex{i}")).ToArray();
    static readonly int[] s_decalColorIds = [Shader.PropertyToID("_DecalColor6"), Shader.PropertyToID("_DecalColor7")];
    static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");
    static readonly int s_irisTexId = Shader.PropertyToID("_IrisTex");
    static readonly int s_causticColorId = Shader.PropertyToID("_CausticColor");
    static readonly int s_maskValueId = Shader.PropertyToID("_FaceMaskValue");
    static readonly int s_maskFlashId = Shader.PropertyToID("_FaceMaskFlashValue");
    static readonly int s_clickPointId = Shader.PropertyToID("_FaceMaskClickPoint");

    public ModifyBone?[] bones = [];

    /// <summary>The face's skinned renderer: its object carries the collider touches are picked on.</summary>
    public SkinnedMeshRenderer? faceMesh;

    public Texture2D? faceTexture;

    /// <summary>The area mask: the red channel of a texel is the area value of that spot.</summary>
    public Texture2D? maskTexture;

    /// <summary>The face material whose mask highlight touch editing drives.</summary>
    public Material? faceMaterial;

    public ModifyTexture?[] textures = [];

    public ModifyMatValue?[] matValues = [];

    /// <summary>For the scripts only.</summary>
    public int eyeIndex = 19;

    /// <summary>For the scripts only; nothing here creates it.</summary>
    public Dictionary<Transform, ResetBonesData>? resetBones;

    Material? _combineMaterial;
    int texSize = 512;
    int lastTexSize = 512;
    RenderTexture? _combined;
    readonly Dictionary<Renderer, MaterialPropertyBlock> _eyeBlocks = [];
    MaterialPropertyBlock? _faceBlock;

    /// <summary>The combine material, made from "Hidden/CombineShader" on first use; none while the shader is missing or unsupported.</summary>
    public Material? _Material
    {
        get
        {
            if (_combineMaterial is not null) return _combineMaterial;
            var shader = RenderShaders.Find(CombineShaderName);
            if (shader is null || !shader.IsSupported) return null;
            return _combineMaterial = new Material(shader) { Name = "FaceCombine" };
        }
    }

    /// <summary>The combined face texture ("FaceTexture"), once <see cref="UpdateTextures"/> made it.</summary>
    [ScriptIgnore]
    public RenderTexture? CombinedTexture => _combined;

    protected override void Update() => UpdateTouch();

    protected override void OnDisable() => HighlightOff();

    protected override void OnDestroy()
    {
        _combined?.Dispose();
        _combined = null;
        _combineMaterial = null;
        _maskPixels = null;
        _faceBlock = null;
        _eyeBlocks.Clear();
    }

    // ---- material sliders ----

    public int GetMatValuesLength() => matValues.Length;

    public string GetMatValueName(int index) => MatAt(index)?.name ?? "GetMatValueName:NULL";

    public float GetMatValue(int index) => MatAt(index)?.value ?? -1f;

    /// <summary>Stores the slider value and its material value: a line from center − minSub at 0 through center at 0.5 to center + maxAdd at 1.</summary>
    public void SetMatValue(int index, float value)
    {
        var m = MatAt(index);
        if (m is null) return;
        m.value = value;
        m.currValue = value <= 0.5f
            ? m.center - m.minSub + Clamp01(2 * value) * m.minSub
            : m.center + Clamp01((value - 0.5f) * 2) * m.maxAdd;
    }

    /// <summary>Writes every material slider's value into its renderer's shared material.</summary>
    public void UpdateMatValues()
    {
        foreach (var m in matValues)
            if (m?.renderer is { IsDestroyed: false } r && r.SharedMaterial is { } material && !string.IsNullOrEmpty(m.matValue))
                material.SetFloat(m.matValue, m.currValue);
    }

    public static string ShowModifyBoneName(ModifyBone bone) => bone?.name ?? "";

    public static string ShowModifyTextureName(ModifyTexture texture) => texture?.name ?? "";

    public static string ShowModifyMatValueName(ModifyMatValue value) => value?.name ?? "";

    ModifyMatValue? MatAt(int index) => matValues[CheckIndex(index, matValues.Length)];

    static int CheckIndex(int index, int length) =>
        (uint)index < (uint)length ? index : throw new ArgumentOutOfRangeException(nameof(index), index, $"index {index} is outside 0..{length - 1}");

    static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
}
