/*
 * Turns the local points into a world outline on each request, so a new Points array or a moved
 * object shows at the next call.
 */
using System.Numerics;

namespace Engine.Physics2D;

/// <summary>A convex polygon through <see cref="Points"/> (local space, in order), moved by the offset and its object.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points { get; set; } = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0, 0.5f)];

    public override Rect WorldBounds
    {
        get
        {
            var outline = new List<Vector2>(Points.Length);
            GetWorldShape(outline, out _, out _);
            return Shapes2D.Bounds(outline);
        }
    }

    internal override void GetWorldShape(List<Vector2> outline, out Vector2 center, out float radius)
    {
        var sum = Vector2.Zero;
        foreach (var p in Points)
        {
            var w = WorldPoint(p);
            outline.Add(w);
            sum += w;
        }
        // The centre is the mean of the corners: (0, -1/6) for the default triangle before offset
        // and transform. Without points it is the offset's place, which avoids dividing by zero.
        center = Points.Length > 0 ? sum / Points.Length : WorldPoint(Vector2.Zero);
        radius = 0;
    }
}
