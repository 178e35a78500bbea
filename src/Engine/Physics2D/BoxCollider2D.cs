/*
 * Gives the box as four world corners; WorldBounds builds them afresh in its own list, so it
 * follows the transform without touching the stored Outline.
 */
using System.Numerics;

namespace Engine.Physics2D;

/// <summary>A rectangle of <see cref="Size"/> about the offset, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override Rect WorldBounds
    {
        get
        {
            var outline = new List<Vector2>(4);
            GetWorldShape(outline, out _, out _);
            return Shapes2D.Bounds(outline);
        }
    }

    internal override void GetWorldShape(List<Vector2> outline, out Vector2 center, out float radius)
    {
        var h = Size / 2;
        // The corners go round the edge in order. Size (2, 1) gives (-1, -0.5), (1, -0.5), (1,
        // 0.5), (-1, 0.5) before WorldPoint adds the offset.
        outline.Add(WorldPoint(new Vector2(-h.X, -h.Y)));
        outline.Add(WorldPoint(new Vector2(h.X, -h.Y)));
        outline.Add(WorldPoint(new Vector2(h.X, h.Y)));
        outline.Add(WorldPoint(new Vector2(-h.X, h.Y)));
        center = WorldPoint(Vector2.Zero);
        radius = 0;
    }
}
