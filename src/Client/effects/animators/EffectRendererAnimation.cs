using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;

namespace Client.Effects;

/// <summary>
/// Drives the colour of its renderer's own material, the vertex colours of its own copy of the mesh, or the
/// main texture's offset, by a list of curve records. Material colours change by the difference since the
/// previous frame, so several records and components stack on one material; mesh colours and offsets are set.
/// A colour record that fades alpha to zero with a curve that does not repeat switches the renderer off;
/// the next enable switches it on again and replays every record.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component ends by being destroyed: OnDestroy releases its mesh copy.")]
[DataComponent(Name = "EffectRendererAnimation")]
public sealed partial class EffectRendererAnimation : EffectBase
{
    public List<AnimationCurveInfo> curveInfoList = [];
    public float delayTime;
    public float durationTime = 0.6f;
    public float passTime;
    public Renderer? mRenderer;
    [NotData] public Material? mMaterial;
    public MeshFilter? mMeshFilter;
    public string[] propertyNames = ["_Color", "_TintColor", "_EmisColor", "_MainTex"];
    public string? mColorName;

    Mesh? _meshInstance;
    Color[] _vertexColors = [];

    /// <summary>Takes the renderer, material and mesh holder, switches the renderer on and re-arms every record.</summary>
    public void ResetRenderer()
    {
        if (mRenderer is null || mRenderer.IsDestroyed || mMaterial is null)
        {
            mRenderer = GetComponent<Renderer>();
            if (mRenderer is not null) mMaterial = mRenderer.Material;
        }
        if (mRenderer is not null) mRenderer.Enabled = true;
        if (mMeshFilter is null || mMeshFilter.IsDestroyed) mMeshFilter = GetComponent<MeshFilter>();
        mColorName = GetMaterialColorName(mMaterial);
        passTime = 0f;
        foreach (var record in curveInfoList)
        {
            if (record is null) continue;
            record.isOver = false;
            record.owner ??= this;
            Begin(record);
        }
    }

    /// <summary>The first of <see cref="propertyNames"/> the material has, or null.</summary>
    public string? GetMaterialColorName(Material? material)
    {
        if (material is null) return null;
        foreach (var name in propertyNames)
            if (material.HasProperty(name)) return name;
        return null;
    }

    /// <summary>The increment of channel <paramref name="index"/> toward <paramref name="value"/> since the last frame (0 when the channel is not driven).</summary>
    public static float GetIncValue(AnimationCurveInfo record, int index, float value)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!record.Includes(index)) return 0f;
        float delta = value - Channel(record.lastVector, index);
        record.lastVector = WithChannel(record.lastVector, index, value);
        return delta;
    }

    /// <summary><paramref name="dist"/> when channel <paramref name="index"/> is driven, else <paramref name="source"/>.</summary>
    public static float GetNextValue(AnimationCurveInfo record, int index, float source, float dist)
    {
        ArgumentNullException.ThrowIfNull(record);
        return record.Includes(index) ? dist : source;
    }

    /// <summary>Per channel: <paramref name="dist"/> where the record drives it, else <paramref name="source"/>.</summary>
    public static Vector4 GetChangeValue(AnimationCurveInfo record, Vector4 source, Vector4 dist) => new(
        GetNextValue(record, 0, source.X, dist.X),
        GetNextValue(record, 1, source.Y, dist.Y),
        GetNextValue(record, 2, source.Z, dist.Z),
        GetNextValue(record, 3, source.W, dist.W));

    protected override void OnEnable() => ResetRenderer();

    protected override void LateUpdate()
    {
        passTime += Time.DeltaTime;
        if (speedRate <= 0f) return;
        float delay = delayTime / speedRate;
        if (passTime < delay) return;
        float t = CurveRecords.PlayTime(passTime, delay, durationTime / speedRate);
        foreach (var record in curveInfoList)
        {
            if (record is null || record.isOver || record.mAnimationType == AnimationType.NONE) continue;
            Step(record, t);
            if (CurveRecords.PastLastKey(record.animationCurve, t, clampFinishes: true)) record.isOver = true;
        }
    }

    protected override void OnDestroy()
    {
        _meshInstance?.Dispose();
        _meshInstance = null;
        mMaterial = null;
    }

    protected override void OnCloned(Component original)
    {
        _meshInstance = null;
        _vertexColors = [];
        mRenderer = null;
        mMaterial = null;
        mMeshFilter = null;
    }

    bool HasColor => mRenderer is not null && mMaterial is not null && mColorName is not null;

    void Begin(AnimationCurveInfo record)
    {
        switch (record.mAnimationType)
        {
            case AnimationType.TEXTURECOLOR when HasColor:
                mMaterial!.SetColor(mColorName!, GetChangeValue(record, mMaterial.GetColor(mColorName!), record.startVector));
                record.lastVector = record.startVector;
                break;
            case AnimationType.TEXTURECOLOR_NEW when HasColor:
                record.startVector = record.colorGradient.Evaluate(record.animationCurve.Evaluate(0f));
                mMaterial!.SetColor(mColorName!, GetChangeValue(record, mMaterial.GetColor(mColorName!), record.startVector));
                record.lastVector = record.startVector;
                break;
            case AnimationType.MESHCOLOR:
                WriteMeshColor(record, Math.Clamp(record.animationCurve.Evaluate(0f), 0f, 1f));
                break;
            case AnimationType.TEXTUREUV when HasColor:
                mMaterial!.MainTextureScale = new Vector2(record.startVector.X, record.startVector.Y);
                mMaterial.MainTextureOffset = new Vector2(record.startVector.Z, record.startVector.W);
                break;
        }
    }

    void Step(AnimationCurveInfo record, float t)
    {
        float v = record.animationCurve.Evaluate(t);
        float c = Math.Clamp(v, 0f, 1f);
        switch (record.mAnimationType)
        {
            case AnimationType.TEXTURECOLOR when HasColor:
                StepColor(record, Vector4.Lerp(record.startVector, record.endVector, v));
                break;
            case AnimationType.TEXTURECOLOR_NEW when HasColor:
                StepColor(record, record.colorGradient.Evaluate(v));
                break;
            case AnimationType.MESHCOLOR:
                WriteMeshColor(record, c);
                break;
            case AnimationType.TEXTUREUV when mMaterial is not null:
                var offset = mMaterial.MainTextureOffset;
                if (record.Includes(2)) offset.X = record.startVector.Z + c * (record.endVector.Z - record.startVector.Z);
                if (record.Includes(3)) offset.Y = record.startVector.W + c * (record.endVector.W - record.startVector.W);
                mMaterial.MainTextureOffset = offset;
                break;
        }
    }

    /// <summary>Moves each driven channel of the material colour by its change toward <paramref name="target"/>, holding channels at 0 or above.</summary>
    void StepColor(AnimationCurveInfo record, Vector4 target)
    {
        var read = mMaterial!.GetColor(mColorName!).ToVector4();
        var colour = read;
        for (int i = 0; i < 4; i++)
        {
            float next = Channel(colour, i) + GetIncValue(record, i, Channel(target, i));
            colour = WithChannel(colour, i, MathF.Max(0f, next));
        }
        mMaterial.SetColor(mColorName!, colour);
        bool clamps = record.animationCurve.PostWrapMode is WrapMode.Once or WrapMode.ClampForever or WrapMode.Default;
        if (colour.W < read.W && MathF.Abs(colour.W) <= 0.0001f && clamps)
        {
            mRenderer!.Enabled = false;
            record.isOver = true;
        }
    }

    /// <summary>Sets every vertex colour of this object's own copy of its mesh.</summary>
    void WriteMeshColor(AnimationCurveInfo record, float c)
    {
        var mesh = MeshInstance();
        if (mesh is null) return;
        Color colour = record.startVector + (record.endVector - record.startVector) * c;
        if (_vertexColors.Length != mesh.VertexCount) _vertexColors = new Color[mesh.VertexCount];
        Array.Fill(_vertexColors, colour);
        mesh.SetColors(_vertexColors);
    }

    /// <summary>This object's copy of its mesh, made on first need so the shared mesh is never written.</summary>
    Mesh? MeshInstance()
    {
        if (mMeshFilter is null || mMeshFilter.IsDestroyed) return null;
        var current = mMeshFilter.SharedMesh;
        if (current is null) return null;
        if (ReferenceEquals(current, _meshInstance)) return current;
        _meshInstance?.Dispose();
        _meshInstance = new Mesh(current) { Name = current.Name + " (Instance)" };
        mMeshFilter.SharedMesh = _meshInstance;
        return _meshInstance;
    }

    static float Channel(Vector4 v, int index) => index switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };

    static Vector4 WithChannel(Vector4 v, int index, float value)
    {
        switch (index)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            case 2: v.Z = value; break;
            default: v.W = value; break;
        }
        return v;
    }
}
