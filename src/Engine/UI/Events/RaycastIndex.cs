using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The graphics a <see cref="GraphicRaycaster"/> tests, with their place in drawing order, and a uniform grid
/// over their rectangles in the draw canvas's plane, so that a raycast tests only the graphics whose
/// rectangles hold the point's cell. A graphic turned or moved out of the canvas's plane cannot be placed in
/// the plane's grid and is tested at every point. The grid only narrows the candidates: each is then tested
/// in full, as without it, so the hits are the same. It is built again when its root canvas reports a change
/// of hierarchy, placement, rectangle size or enabled state below it.
/// </summary>
internal sealed class RaycastIndex
{
    const int MaxSide = 64;

    readonly List<(Graphic Graphic, int Depth)> _entries = new();
    readonly List<int> _offPlane = new();
    readonly List<List<int>> _cells = new();
    Vector2 _min, _scale;
    int _side;

    /// <summary>The root canvas, the draw canvas's transform and its version that the index was built for.</summary>
    public Canvas? Root;
    public Transform? Plane;
    public int Version = -1;

    public int Count => _entries.Count;

    public (Graphic Graphic, int Depth) this[int index] => _entries[index];

    /// <summary>Numbers every graphic from <paramref name="plane"/> down; those below <paramref name="owner"/> (not below another enabled raycaster) are indexed.</summary>
    public void Build(Transform plane, Transform owner)
    {
        _entries.Clear();
        _offPlane.Clear();
        var bounds = new List<(Vector2 Min, Vector2 Max)>();
        int depth = 0;
        Collect(plane, owner, plane.WorldToLocalMatrix, ref depth, ReferenceEquals(plane, owner), bounds);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        int placed = 0;
        foreach (var (lo, hi) in bounds)
        {
            if (lo.X > hi.X) continue;
            min = Vector2.Min(min, lo);
            max = Vector2.Max(max, hi);
            placed++;
        }
        _side = placed == 0 ? 0 : Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(placed)), 1, MaxSide);
        for (int c = 0; c < _cells.Count; c++) _cells[c].Clear();
        while (_cells.Count < _side * _side) _cells.Add(new List<int>());
        _min = min;
        _scale = _side == 0 ? default : new Vector2(_side) / Vector2.Max(max - min, new Vector2(1e-3f));
        for (int i = 0; i < bounds.Count; i++)
        {
            var (lo, hi) = bounds[i];
            if (lo.X > hi.X)
            {
                _offPlane.Add(i);
                continue;
            }
            int x0 = Cell(lo.X, 0), x1 = Cell(hi.X, 0), y0 = Cell(lo.Y, 1), y1 = Cell(hi.Y, 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) _cells[y * _side + x].Add(i);
        }
    }

    /// <summary>
    /// Puts into <paramref name="candidates"/> the index of every graphic that may hold <paramref name="local"/>
    /// (a point in the draw canvas's plane; every graphic when it is null), in drawing order.
    /// </summary>
    public void GetCandidates(Vector2? local, List<int> candidates)
    {
        candidates.Clear();
        if (local is not { } p)
        {
            for (int i = 0; i < _entries.Count; i++) candidates.Add(i);
            return;
        }
        List<int>? cell = null;
        if (_side > 0)
        {
            var c = (p - _min) * _scale;
            if (c.X >= 0 && c.Y >= 0 && c.X <= _side && c.Y <= _side) cell = _cells[Cell(p.Y, 1) * _side + Cell(p.X, 0)];
        }
        // Both lists are in drawing order: merge them.
        int a = 0, b = 0, na = cell?.Count ?? 0, nb = _offPlane.Count;
        while (a < na || b < nb)
            candidates.Add(b >= nb || (a < na && cell![a] < _offPlane[b]) ? cell![a++] : _offPlane[b++]);
    }

    int Cell(float v, int axis) => Math.Clamp((int)((v - _min[axis]) * _scale[axis]), 0, _side - 1);

    void Collect(Transform t, Transform owner, Matrix4x4 toPlane, ref int depth, bool mine, List<(Vector2, Vector2)> bounds)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        if (ReferenceEquals(t, owner)) mine = true;
        else if (mine && o.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true }) mine = false;
        if (o.GetComponent<Graphic>() is { } g && g.IsActiveAndEnabled)
        {
            depth++;
            if (mine)
            {
                _entries.Add((g, depth));
                bounds.Add(PlaneBounds(g.RectTransform, toPlane));
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), owner, toPlane, ref depth, mine, bounds);
    }

    // The rectangle's box in the plane, a little larger than exact; an empty box (min above max) when the
    // rectangle does not lie in the plane.
    static (Vector2, Vector2) PlaneBounds(RectTransform rt, Matrix4x4 toPlane)
    {
        var m = rt.Transform.LocalToWorldMatrix * toPlane;
        const float Flat = 1e-4f;
        if (MathF.Abs(m.M13) > Flat || MathF.Abs(m.M23) > Flat || MathF.Abs(m.M43) > Flat) return (Vector2.One, Vector2.Zero);
        var r = rt.Rect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector2> corners = [r.Min, new(r.XMax, r.YMin), r.Max, new(r.XMin, r.YMax)];
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var pad = (max - min) * 1e-4f + new Vector2(1e-3f);
        return (min - pad, max + pad);
    }
}
