using System.Numerics;
using Engine.Graphics;

namespace Engine.UI.Immediate;

/// <summary>A run of quads sharing one texture (null: the device's white texture), in drawing order.</summary>
public readonly record struct GuiDrawBatch(Texture? Texture, int FirstVertex, int VertexCount);

/// <summary>
/// The quads the immediate-mode GUI recorded in one frame, in window pixels with the origin at the bottom left
/// (as the overlay pass projects them); consecutive quads with the same texture share a batch.
/// </summary>
public sealed class GuiDrawList
{
    readonly List<Vector3> _positions = [];
    readonly List<Color> _colors = [];
    readonly List<Vector2> _uvs = [];
    readonly List<GuiDrawBatch> _batches = [];

    public IReadOnlyList<GuiDrawBatch> Batches => _batches;

    /// <summary>Four vertices per quad: bottom left, top left, top right, bottom right.</summary>
    public IReadOnlyList<Vector3> Positions => _positions;

    public IReadOnlyList<Color> Colors => _colors;

    public IReadOnlyList<Vector2> Uvs => _uvs;

    public int QuadCount => _positions.Count / 4;

    public void Clear()
    {
        _positions.Clear();
        _colors.Clear();
        _uvs.Clear();
        _batches.Clear();
    }

    /// <summary>A filled rectangle given in window pixels from the bottom left.</summary>
    public void AddRect(Rect r, Color color)
    {
        if (color.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        AddQuad(null, new Vector2(r.XMin, r.YMin), new Vector2(r.XMin, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.YMin),
            default, default, default, default, color);
    }

    public void AddQuad(Texture? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color color)
    {
        int first = _positions.Count;
        if (_batches.Count > 0 && ReferenceEquals(_batches[^1].Texture, texture))
        {
            var last = _batches[^1];
            _batches[^1] = last with { VertexCount = last.VertexCount + 4 };
        }
        else _batches.Add(new GuiDrawBatch(texture, first, 4));
        _positions.Add(new Vector3(bl, 0));
        _positions.Add(new Vector3(tl, 0));
        _positions.Add(new Vector3(tr, 0));
        _positions.Add(new Vector3(br, 0));
        _uvs.Add(uvBl);
        _uvs.Add(uvTl);
        _uvs.Add(uvTr);
        _uvs.Add(uvBr);
        for (int i = 0; i < 4; i++) _colors.Add(color);
    }
}
