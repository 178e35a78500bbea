using System.Numerics;
using Engine.Animation;

namespace Engine.Graphics;

/// <summary>
/// Leaves a ribbon behind its moving object: while <see cref="Emitting"/>, in each frame's late update (after the others')
/// it records its object's position when it has moved at least <see cref="MinVertexDistance"/> from the last
/// point, and forgets points <see cref="Time"/> seconds old (the game's scaled time, so a trail holds still at
/// time scale 0). The ribbon runs from the object (its head follows the object between points) back through the
/// points; its width and colour come from <see cref="WidthCurve"/> (times <see cref="WidthMultiplier"/>) and
/// <see cref="ColorGradient"/> over each point's age, 0 at the head and 1 at the end of its life. The effect
/// shaders turn the ribbon across the line of sight of each camera (the two edges of a point share its
/// centre and carry the trail's direction and the half width in uv2); uv0 runs along it (x, 0 at the head) and
/// across it (y). It starts with the alpha-blended effect material and casts no shadows.
/// </summary>
[DisallowMultiple]
[ExecutionOrder(10000)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component ends by being destroyed: OnDestroy releases the ribbon's mesh.")]
public sealed class TrailRenderer : Renderer
{
    static Material? s_default;

    Mesh _mesh = new("Trail");
    Vector3[] _points = new Vector3[16];
    float[] _born = new float[16];
    int _first, _count;
    int _capacity;
    bool _dirty = true;
    float _time = 5, _minVertexDistance = 0.1f;

    public TrailRenderer()
    {
        _mesh.MarkDynamic();
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
        SharedMaterial = DefaultMaterial;
    }

    /// <summary>The material trails start with: the alpha-blended effect shader, untinted.</summary>
    public static Material DefaultMaterial => s_default ??= MakeDefaultMaterial();

    /// <summary>Seconds a point lives (not negative).</summary>
    public float Time { get => _time; set { _time = MathF.Max(0, value); _dirty = true; } }

    /// <summary>Width over a point's age (0 to 1); a constant 1 to start with.</summary>
    public AnimationCurve WidthCurve { get; set; } = AnimationCurve.Constant(0, 1, 1);

    public float WidthMultiplier { get; set; } = 1;

    /// <summary>Colour over a point's age (0 to 1); white to start with.</summary>
    public Gradient ColorGradient { get; set; } = new();

    /// <summary>How far the object moves before a new point is recorded (not negative).</summary>
    public float MinVertexDistance { get => _minVertexDistance; set => _minVertexDistance = MathF.Max(0, value); }

    /// <summary>Whether new points are recorded (the existing ones age out either way).</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Recorded points, oldest first (the head that follows the object is not one).</summary>
    public int PositionCount => _count;

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"TrailRenderer: point {index} read, the trail has {_count}");
        return _points[(_first + index) % _points.Length];
    }

    /// <summary>Forgets every point: the trail starts again from where its object is.</summary>
    public void Clear()
    {
        _first = _count = 0;
        _dirty = true;
    }

    public override Mesh? RenderMesh
    {
        get
        {
            Rebuild();
            return _count == 0 ? null : _mesh;
        }
    }

    public override Matrix4x4 RenderMatrix => Matrix4x4.Identity;

    protected internal override void LateUpdate()
    {
        float now = Engine.Time.TimeSinceStart;
        while (_count > 0 && now - _born[_first] >= _time)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
            _dirty = true;
        }
        if (!Emitting || _time <= 0) return;
        var head = Transform.Position;
        if (_count > 0 && Vector3.Distance(Newest, head) < _minVertexDistance) { _dirty = true; return; }
        if (_count == _points.Length) GrowPoints();
        int slot = (_first + _count) % _points.Length;
        _points[slot] = head;
        _born[slot] = now;
        _count++;
        _dirty = true;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    protected internal override void PrepareForRender() => Rebuild();

    protected internal override void OnDestroy() => _mesh.Dispose();

    /// <summary>A copy keeps points of its own in a mesh of its own.</summary>
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _mesh = new Mesh("Trail");
        _mesh.MarkDynamic();
        _points = (Vector3[])_points.Clone();
        _born = (float[])_born.Clone();
        _capacity = 0;
        _dirty = true;
    }

    Vector3 Newest => _points[(_first + _count - 1) % _points.Length];

    /// <summary>Writes the ribbon: the head (when emitting and away from the newest point), then the points newest first.</summary>
    void Rebuild()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_count == 0) return;
        float now = Engine.Time.TimeSinceStart;
        var headAt = Transform.Position;
        bool head = Emitting && Vector3.DistanceSquared(headAt, Newest) > 1e-10f;
        int n = _count + (head ? 1 : 0);
        if (n > _capacity) Grow(n);
        var (positions, _, _, colors, uvs, _) = _mesh.BeginWrite();
        var across = uvs[2];
        var along = uvs[0];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float widest = 0;
        for (int i = 0; i < n; i++)
        {
            var (at, age) = Point(i, head, headAt, now);
            var before = Point(Math.Max(0, i - 1), head, headAt, now).At;
            var after = Point(Math.Min(n - 1, i + 1), head, headAt, now).At;
            var direction = before - after;
            float u = _time > 0 ? Math.Clamp(age / _time, 0, 1) : 1;
            float half = WidthCurve.Evaluate(u) * WidthMultiplier * 0.5f;
            var color = ColorGradient.Evaluate(u);
            int v = i * 2;
            positions[v] = positions[v + 1] = at;
            colors[v] = colors[v + 1] = color;
            across[v] = new Vector4(direction, half);
            across[v + 1] = new Vector4(direction, -half);
            float x = n > 1 ? (float)i / (n - 1) : 0;
            along[v] = new Vector4(x, 1, 0, 0);
            along[v + 1] = new Vector4(x, 0, 0, 0);
            min = Vector3.Min(min, at);
            max = Vector3.Max(max, at);
            widest = MathF.Max(widest, MathF.Abs(half));
        }
        _mesh.SetDrawnIndexCount(0, (n - 1) * 6);
        _mesh.EndWrite(min, max);
        _mesh.Bounds = Bounds.FromMinMax(min - new Vector3(widest), max + new Vector3(widest));
    }

    /// <summary>Ribbon point <paramref name="i"/> (0 = the head) with its age.</summary>
    (Vector3 At, float Age) Point(int i, bool head, Vector3 headAt, float now)
    {
        if (head)
        {
            if (i == 0) return (headAt, 0);
            i--;
        }
        int slot = (_first + _count - 1 - i) % _points.Length;
        return (_points[slot], now - _born[slot]);
    }

    void GrowPoints()
    {
        var points = new Vector3[_points.Length * 2];
        var born = new float[_points.Length * 2];
        for (int i = 0; i < _count; i++)
        {
            int slot = (_first + i) % _points.Length;
            points[i] = _points[slot];
            born[i] = _born[slot];
        }
        _points = points;
        _born = born;
        _first = 0;
    }

    /// <summary>Room for at least <paramref name="needed"/> ribbon points (doubling), with the strip's indices written once.</summary>
    void Grow(int needed)
    {
        int capacity = Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)needed));
        _capacity = capacity;
        int vertices = capacity * 2;
        var indices = new int[(capacity - 1) * 6];
        for (int i = 0; i < capacity - 1; i++)
        {
            int v = i * 2, k = i * 6;
            (indices[k], indices[k + 1], indices[k + 2]) = (v, v + 2, v + 1);
            (indices[k + 3], indices[k + 4], indices[k + 5]) = (v + 1, v + 2, v + 3);
        }
        _mesh.Clear();
        _mesh.SetVertices(new Vector3[vertices]);
        _mesh.SetColors(new Color[vertices]);
        _mesh.SetUVs(0, new Vector4[vertices]);
        _mesh.SetUVs(2, new Vector4[vertices]);
        _mesh.SetTriangles(indices, 0);
    }

    static Material MakeDefaultMaterial()
    {
        var material = new Material(Shader.Find("Effects/Alpha Blended")!) { Name = "Default-Trail" };
        material.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        return material;
    }
}
