using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Draws a strip through <see cref="PositionCount"/> points, in world space or (without
/// <see cref="UseWorldSpace"/>) in its object's space. The strip lies in the points' x-y plane, its width going
/// from <see cref="StartWidth"/> at the first point to <see cref="EndWidth"/> at the last (times
/// <see cref="WidthMultiplier"/>) across the line, and its colour from <see cref="StartColor"/> to
/// <see cref="EndColor"/>. Fewer than two points draw nothing. The mesh is rebuilt before drawing after a change.
/// </summary>
[DisallowMultiple]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component ends by being destroyed: OnDestroy releases the line's mesh.")]
public sealed class LineRenderer : Renderer
{
    readonly List<Vector3> _positions = new();
    readonly Mesh _mesh = new("Line");
    float _startWidth = 1, _endWidth = 1, _widthMultiplier = 1;
    Color _startColor = Color.White, _endColor = Color.White;
    bool _dirty = true;

    public LineRenderer() => _mesh.MarkDynamic();

    /// <summary>The number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < _positions.Count) _positions.RemoveRange(value, _positions.Count - value);
            while (_positions.Count < value) _positions.Add(Vector3.Zero);
            _dirty = true;
        }
    }

    public float StartWidth { get => _startWidth; set { _startWidth = value; _dirty = true; } }

    public float EndWidth { get => _endWidth; set { _endWidth = value; _dirty = true; } }

    public float WidthMultiplier { get => _widthMultiplier; set { _widthMultiplier = value; _dirty = true; } }

    public Color StartColor { get => _startColor; set { _startColor = value; _dirty = true; } }

    public Color EndColor { get => _endColor; set { _endColor = value; _dirty = true; } }

    /// <summary>Whether the points are world positions (true, the default) or positions in the object's space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"LineRenderer: point {index} set, the line has {_positions.Count}");
        _positions[index] = position;
        _dirty = true;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_positions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"LineRenderer: point {index} read, the line has {_positions.Count}");
        return _positions[index];
    }

    /// <summary>Replaces every point.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions.Clear();
        _positions.AddRange(positions);
        _dirty = true;
    }

    public override Mesh? RenderMesh
    {
        get
        {
            Rebuild();
            return _positions.Count >= 2 ? _mesh : null;
        }
    }

    public override Matrix4x4 RenderMatrix => UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;

    protected internal override void PrepareForRender() => Rebuild();

    protected internal override void OnDestroy() => _mesh.Dispose();

    void Rebuild()
    {
        if (!_dirty) return;
        _dirty = false;
        _mesh.Clear();
        int n = _positions.Count;
        if (n < 2) return;
        var vertices = new Vector3[n * 2];
        var colors = new Color[n * 2];
        var triangles = new int[(n - 1) * 6];
        for (int i = 0; i < n; i++)
        {
            float share = (float)i / (n - 1);
            var across = Across(_positions[Math.Max(0, i - 1)], _positions[Math.Min(n - 1, i + 1)]);
            float half = (_startWidth + (_endWidth - _startWidth) * share) * _widthMultiplier / 2;
            vertices[2 * i] = _positions[i] + across * half;
            vertices[2 * i + 1] = _positions[i] - across * half;
            colors[2 * i] = colors[2 * i + 1] = Color.Lerp(_startColor, _endColor, share);
        }
        for (int i = 0; i < n - 1; i++)
        {
            int v = 2 * i, t = 6 * i;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (v, v + 2, v + 1);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v + 1, v + 2, v + 3);
        }
        _mesh.SetVertices(vertices);
        _mesh.SetColors(colors);
        _mesh.SetTriangles(triangles, 0);
    }

    /// <summary>The unit direction across the line at a point, in the x-y plane, from its neighbours.</summary>
    static Vector3 Across(Vector3 before, Vector3 after)
    {
        var along = new Vector2(after.X - before.X, after.Y - before.Y);
        if (along.LengthSquared() < 1e-12f) return Vector3.UnitY;
        along = Vector2.Normalize(along);
        return new Vector3(-along.Y, along.X, 0);
    }
}
