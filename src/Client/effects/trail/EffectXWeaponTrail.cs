using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Lua;

namespace Client.Effects;

/// <summary>
/// The swoosh behind a swung weapon: every frame the world positions of <see cref="PointStart"/> and
/// <see cref="PointEnd"/> are recorded as a snapshot, the newest <see cref="MaxFrame"/> snapshots become the
/// control points of a Catmull-Rom spline through their midpoints, and a ribbon of <see cref="Granularity"/>
/// rings (three vertices each, spanning the width measured at initialisation) is built along it. The quality
/// switch is shared by all trails: high quality samples the spline, simple quality interpolates linearly.
/// Every enable starts a fresh ribbon at the current points.
/// </summary>
[ScriptFacing]
[SuppressMessage("Naming", "CA1708", Justification = "Scripts know the fields granularity and the ring count Granularity apart.")]
[SuppressMessage("Naming", "CA1711", Justification = "Named as the scripts and templates know it.")]
[DataComponent(Name = "EffectXWeaponTrail")]
public sealed partial class EffectXWeaponTrail : Behaviour
{
    public const string Version = "1.2.0";
    [ScriptIgnore]
    public const string FadeEndMessage = "mFadeT < 0f";

    static readonly string[] s_colorNames = ["_Color", "_TintColor", "_EmisColor", "_MainTex"];
    static bool s_highQuality = true;
    static int s_granularityRate = 1;

    public bool UseWith2D;
    public string SortingLayerName = SortingLayer.DefaultName;
    public int SortingOrder;
    public Transform? PointStart;
    public Transform? PointEnd;
    public int MaxFrame = 14;
    public int granularity = 60;
    public float trailStopTime;
    public Color MyVetexColor = Color.White;
    [NotData] public Material? sharedMaterial;
    [NotData] public Material? mMaterial;
    public AnimationCurve matColorCurve = new();
    public Color startMatColor = Color.White;
    public Color endMatColor = Color.White;
    public float durationTime = 1f;
    public float startTime;

    readonly List<Element> _snapshots = [];
    ElementPool? _elementPool;
    Spline _spline = new();
    VertexPool? _vertexPool;
    VertexSegment? _segment;
    float _trailWidth;
    float _fadeT = 1f;
    bool _fading;
    float _fadeTime = 1f;
    float _elapsed;
    float _fadeElapsed;
    bool _inited;
    string? _colorName;
    bool _isPause;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public EffectXWeaponTrail() { }

    /// <summary>Whether trails build high-quality (spline) rings; shared by all trails.</summary>
    public static bool UseHighQuality => s_highQuality;

    /// <summary>Divides <see cref="granularity"/> when a trail initialises; shared by all trails.</summary>
    public static int GranularityRate => s_granularityRate;

    /// <summary>Sets the shared quality (from every trail's next frame) and granularity rate (from a trail's next initialisation).</summary>
    public static void SetQuality(bool useHighLevel, int granularityrate)
    {
        s_highQuality = useHighLevel;
        s_granularityRate = granularityrate;
    }

    /// <summary>Rings in use (60 before the first initialisation).</summary>
    public int Granularity { get; private set; } = 60;

    /// <summary>Writing pauses (time scale 0) or resumes (time scale 1) the whole game.</summary>
    [NotData]
    public bool IsPause
    {
        get => _isPause;
        set
        {
            Time.TimeScale = value ? 0f : 1f;
            _isPause = value;
        }
    }

    /// <summary>The midpoint of the two points' current world positions.</summary>
    public Vector3 CurHeadPos => PointStart is null || PointEnd is null ? Vector3.Zero : (PointStart.Position + PointEnd.Position) * 0.5f;

    /// <summary>The blade width measured at initialisation.</summary>
    public float TrailWidth => _trailWidth;

    /// <summary>The colour instance when there is one, else the shared material; writing replaces the colour instance.</summary>
    [NotData]
    public Material? MyMaterial
    {
        get => mMaterial ?? sharedMaterial;
        set
        {
            if (ReferenceEquals(mMaterial, value)) return;
            mMaterial = value;
            if (_vertexPool is not null) RebuildVertexPool();
        }
    }

    [ScriptIgnore]
    public Spline Spline => _spline;

    [ScriptIgnore]
    public VertexPool? Pool => _vertexPool;

    [ScriptIgnore]
    public VertexSegment? Segment => _segment;

    [ScriptIgnore]
    public IReadOnlyList<Element> Snapshots => _snapshots;

    [ScriptIgnore]
    public ElementPool? Elements => _elementPool;

    public bool IsInitialized => _inited;

    /// <summary>The remaining length factor of a smooth stop (1 when not fading).</summary>
    public float FadeFactor => _fadeT;

    /// <summary>Replaces the shared material (and drops the colour instance); false when it is the current one.</summary>
    public bool SetSharedMaterial(Material? material)
    {
        if (ReferenceEquals(material, sharedMaterial)) return false;
        sharedMaterial = material;
        GetMaterialColorName(material);
        mMaterial = null;
        if (_vertexPool is not null) RebuildVertexPool();
        return true;
    }

    /// <summary>The first of "_Color", "_TintColor", "_EmisColor", "_MainTex" the material has (remembered for the colour animation), or null.</summary>
    public string? GetMaterialColorName(Material? material)
    {
        material ??= sharedMaterial;
        if (material is null) return null;
        foreach (var name in s_colorNames)
        {
            if (!material.HasProperty(name)) continue;
            _colorName = name;
            return name;
        }
        return null;
    }

    public void Init()
    {
        if (_inited) return;
        if (PointStart is null || PointEnd is null || PointStart.IsDestroyed || PointEnd.IsDestroyed)
        {
            Log.Warning("EffectXWeaponTrail: PointStart and PointEnd must be set before the trail can start", this);
            return;
        }
        if (MaxFrame < 2)
        {
            Log.Warning($"EffectXWeaponTrail: MaxFrame {MaxFrame} is below 2; using 2", this);
            MaxFrame = 2;
        }
        Granularity = Math.Max(MaxFrame, s_granularityRate == 0 ? 0 : granularity / s_granularityRate);
        _elementPool = new ElementPool(MaxFrame);
        _trailWidth = Vector3.Distance(PointStart.Position, PointEnd.Position);
        RebuildVertexPool();
        foreach (var e in _snapshots) _elementPool.Release(e);
        _snapshots.Clear();
        _snapshots.Add(Snapshot(_elementPool.Get()));
        _snapshots.Add(Snapshot(_elementPool.Get()));
        _spline.Granularity = Granularity;
        _spline.Clear();
        var head = CurHeadPos;
        var normal = PointStart.Position - PointEnd.Position;
        for (int i = 0; i < MaxFrame; i++) _spline.AddControlPoint(head, normal);
        _inited = true;
        _elapsed = 0f;
    }

    /// <summary>Switches the trail on with its ribbon collapsed onto the current points.</summary>
    public void Activate()
    {
        Init();
        SceneObject.SetActive(true);
        if (!_inited) return;
        _vertexPool?.SetMeshObjectActive(true);
        _fadeT = 1f;
        _fading = false;
        _fadeTime = 1f;
        _fadeElapsed = 0f;
        var start = PointStart!.Position;
        var end = PointEnd!.Position;
        for (int i = 0; i < _snapshots.Count; i++)
        {
            _snapshots[i].PointStart = start;
            _snapshots[i].PointEnd = end;
            if (i < _spline.ControlPointCount)
            {
                _spline[i].Position = (start + end) * 0.5f;
                _spline[i].Normal = end - start;
            }
        }
        _spline.Refresh();
        BuildRings();
    }

    public void Deactivate()
    {
        SceneObject.SetActive(false);
        _vertexPool?.SetMeshObjectActive(false);
    }

    /// <summary>Shrinks the ribbon toward the weapon over <paramref name="fadeTime"/> seconds, then switches the trail off.</summary>
    public void StopSmoothly(float fadeTime)
    {
        _fading = true;
        _fadeTime = fadeTime;
    }

    /// <summary>Starts over as an enable does.</summary>
    public void Clear() => Restart();

    protected override void OnEnable() => Restart();

    protected override void Update()
    {
        if (!_inited) return;
        float dt = Time.DeltaTime;
        _elapsed += dt;
        if (_fading)
        {
            _fadeElapsed += dt;
            _fadeT = 1f - _fadeElapsed / _fadeTime;
            if (_fadeT < 0f)
            {
                // The normal end of a smooth stop.
                Log.Info(FadeEndMessage, this);
                Deactivate();
                return;
            }
        }
        RecordSnapshot();
        RefreshSpline();
        BuildRings();
        AnimateColor();
    }

    protected override void LateUpdate()
    {
        if (!_inited) return;
        _vertexPool?.LateUpdate();
    }

    protected override void OnDestroy()
    {
        _vertexPool?.Destroy();
        _vertexPool = null;
        _segment = null;
        mMaterial = null;
        _inited = false;
    }

    protected override void OnCloned(Component original)
    {
        _elementPool = null;
        _spline = new Spline();
        _vertexPool = null;
        _segment = null;
        _inited = false;
        mMaterial = null;
    }

    void Restart()
    {
        _inited = false;
        Init();
        startTime = Time.TimeSinceStart;
        if (sharedMaterial is not null && _colorName is null) GetMaterialColorName(sharedMaterial);
    }

    Element Snapshot(Element e)
    {
        e.PointStart = PointStart!.Position;
        e.PointEnd = PointEnd!.Position;
        return e;
    }

    void RecordSnapshot()
    {
        var pool = _elementPool!;
        var e = pool.Get();
        if (trailStopTime > 0f && _elapsed > trailStopTime && _snapshots.Count > 0)
        {
            e.PointStart = _snapshots[0].PointStart;
            e.PointEnd = _snapshots[0].PointEnd;
        }
        else if (PointStart is { IsDestroyed: false } && PointEnd is { IsDestroyed: false }) Snapshot(e);
        else if (_snapshots.Count > 0)
        {
            e.PointStart = _snapshots[0].PointStart;
            e.PointEnd = _snapshots[0].PointEnd;
        }
        if (_snapshots.Count >= MaxFrame)
        {
            if (Time.TimeScale <= 0f)
            {
                pool.Release(e);
                return;
            }
            pool.Release(_snapshots[^1]);
            _snapshots.RemoveAt(_snapshots.Count - 1);
        }
        _snapshots.Insert(0, e);
    }

    void RefreshSpline()
    {
        int count = Math.Min(_snapshots.Count, _spline.ControlPointCount);
        for (int i = 0; i < count; i++)
        {
            var e = _snapshots[i];
            _spline[i].Position = e.Pos;
            _spline[i].Normal = e.PointEnd - e.PointStart;
        }
        _spline.Refresh();
    }

    void AnimateColor()
    {
        if (_colorName is null || matColorCurve.Length == 0) return;
        float e = Time.TimeSinceStart - startTime;
        float t = durationTime == 0f ? e : e / durationTime;
        float a = Math.Clamp(matColorCurve.Evaluate(t), 0f, 1f);
        if (mMaterial is null)
        {
            if (sharedMaterial is null) return;
            mMaterial = new Material(sharedMaterial) { Name = sharedMaterial.Name + " (Instance)" };
            RebuildVertexPool();
        }
        mMaterial.SetColor(_colorName, startMatColor + (endMatColor - startMatColor) * a);
    }

    /// <summary>
    /// Replaces the vertex pool with one drawing <see cref="MyMaterial"/>, writes the ribbon's indices and carries
    /// over the rings already built, so the ribbon does not vanish for the frame the material changes in.
    /// </summary>
    void RebuildVertexPool()
    {
        var old = _vertexPool;
        var oldSegment = _segment;
        old?.Destroy();
        _vertexPool = new VertexPool(MyMaterial, this);
        _segment = _vertexPool.GetVertices(Granularity * 3, (Granularity - 1) * 12);
        WriteIndices(_vertexPool, _segment, Granularity);
        if (old is null || oldSegment is null || oldSegment.VertCount != _segment.VertCount) return;
        Array.Copy(old.Vertices, oldSegment.VertStart, _vertexPool.Vertices, _segment.VertStart, _segment.VertCount);
        Array.Copy(old.UVs, oldSegment.VertStart, _vertexPool.UVs, _segment.VertStart, _segment.VertCount);
        Array.Copy(old.Colors, oldSegment.VertStart, _vertexPool.Colors, _segment.VertStart, _segment.VertCount);
        _vertexPool.VertChanged = _vertexPool.UVChanged = _vertexPool.ColorChanged = true;
    }
}
