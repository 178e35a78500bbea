using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Orders the graphics of a canvas for batching. Within each run of plain graphics between mask boundaries
/// (one stencil depth), a graphic's layer is the lowest that lies above every earlier graphic it overlaps: the
/// same layer as one that batches with it (same material, texture and clipping), one above any other. Sorting
/// the run by layer, then batch key (in order of first use), then hierarchy order keeps every overlapping pair
/// in hierarchy order, so the picture is the same, while graphics that do not overlap are gathered by key.
/// Overlaps are found through a grid over the run's bounds, so the cost grows with the graphics and their
/// neighbours rather than with every pair.
/// </summary>
internal sealed class CanvasDrawOrder
{
    const int MaxCells = 64;
    static readonly Comparison<CanvasBatcher.Entry> s_byLayer = static (a, b) =>
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Key.CompareTo(b.Key);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    readonly Dictionary<BatchKey, int> _keys = new();
    readonly List<List<int>> _cells = new();
    int[] _stamp = [];

    /// <summary>Sorts each run of plain graphics of <paramref name="entries"/> (given in hierarchy order) into drawing order.</summary>
    public void Sort(Span<CanvasBatcher.Entry> entries)
    {
        int i = 0;
        while (i < entries.Length)
        {
            if (entries[i].Kind != CanvasBatchKind.Graphics) { i++; continue; }
            int depth = entries[i].StencilDepth, j = i;
            while (j < entries.Length && entries[j].Kind == CanvasBatchKind.Graphics && entries[j].StencilDepth == depth) j++;
            if (j - i > 1) SortRun(entries[i..j]);
            i = j;
        }
    }

    /// <summary>
    /// Whether the graphic at <paramref name="index"/>, with new bounds, overlaps one that is drawn on the other
    /// side of it than in hierarchy order (the order must then be found again).
    /// </summary>
    public static bool OutOfOrder(ReadOnlySpan<CanvasBatcher.Entry> entries, int index, Vector2 min, Vector2 max)
    {
        int order = entries[index].Order;
        for (int j = 0; j < entries.Length; j++)
        {
            ref readonly var e = ref entries[j];
            if (j == index || e.Kind != CanvasBatchKind.Graphics || !Overlap(min, max, e.Min, e.Max)) continue;
            if (e.Order < order != j < index) return true;
        }
        return false;
    }

    void SortRun(Span<CanvasBatcher.Entry> run)
    {
        _keys.Clear();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < run.Length; i++)
        {
            ref var e = ref run[i];
            var key = new BatchKey(e.Graphic.Material, e.Graphic.MainTexture, e.Clipped, e.Clipped ? e.Clip : default);
            if (!_keys.TryGetValue(key, out e.Key)) _keys.Add(key, e.Key = _keys.Count);
            if (Empty(e.Min, e.Max)) continue;
            min = Vector2.Min(min, e.Min);
            max = Vector2.Max(max, e.Max);
        }
        if (_keys.Count == 1) return;
        AssignLayers(run, min, max);
        run.Sort(s_byLayer);
    }

    void AssignLayers(Span<CanvasBatcher.Entry> run, Vector2 min, Vector2 max)
    {
        int side = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(run.Length)), 1, MaxCells);
        while (_cells.Count < side * side) _cells.Add(new List<int>());
        for (int c = 0; c < side * side; c++) _cells[c].Clear();
        if (_stamp.Length < run.Length) _stamp = new int[Math.Max(run.Length, _stamp.Length * 2)];
        Array.Clear(_stamp, 0, run.Length);
        var size = Vector2.Max(max - min, new Vector2(1e-6f));
        var scale = new Vector2(side) / size;

        for (int i = 0; i < run.Length; i++)
        {
            ref var e = ref run[i];
            e.Layer = 0;
            if (Empty(e.Min, e.Max)) continue;
            int x0 = Cell(e.Min.X, min.X, scale.X, side), x1 = Cell(e.Max.X, min.X, scale.X, side);
            int y0 = Cell(e.Min.Y, min.Y, scale.Y, side), y1 = Cell(e.Max.Y, min.Y, scale.Y, side);
            int layer = 0;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var cell = _cells[y * side + x];
                    foreach (int j in cell)
                    {
                        if (_stamp[j] == i + 1) continue;
                        _stamp[j] = i + 1;
                        ref readonly var o = ref run[j];
                        if (!Overlap(e.Min, e.Max, o.Min, o.Max)) continue;
                        layer = Math.Max(layer, o.Key == e.Key ? o.Layer : o.Layer + 1);
                    }
                    cell.Add(i);
                }
            e.Layer = layer;
        }
    }

    static int Cell(float v, float origin, float scale, int side) => Math.Clamp((int)((v - origin) * scale), 0, side - 1);

    static bool Empty(Vector2 min, Vector2 max) => min.X > max.X || min.Y > max.Y;

    /// <summary>Whether two boxes share area (boxes that only touch do not).</summary>
    static bool Overlap(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMax.X > bMin.X && aMin.X < bMax.X && aMax.Y > bMin.Y && aMin.Y < bMax.Y;

    readonly struct BatchKey(Material material, Texture? texture, bool clipped, Rect clip) : IEquatable<BatchKey>
    {
        readonly Material _material = material;
        readonly Texture? _texture = texture;
        readonly bool _clipped = clipped;
        readonly Rect _clip = clip;

        public bool Equals(BatchKey other) =>
            ReferenceEquals(_material, other._material) && ReferenceEquals(_texture, other._texture) && _clipped == other._clipped && _clip == other._clip;

        public override bool Equals(object? obj) => obj is BatchKey k && Equals(k);

        public override int GetHashCode() =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(_material), _texture is null ? 0 : RuntimeHelpers.GetHashCode(_texture), _clipped, _clip);
    }
}
