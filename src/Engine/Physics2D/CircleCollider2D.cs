using System.Numerics;

namespace Engine.Physics2D;

/// <summary>A circle of <see cref="Radius"/> about the offset, scaled by the larger of its object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override Rect WorldBounds
    {
        get
        {
            GetWorldShape(null!, out var c, out float r);
            return new Rect(c.X - r, c.Y - r, 2 * r, 2 * r);
        }
    }

    internal override void GetWorldShape(List<Vector2> outline, out Vector2 center, out float radius)
    {
        center = WorldPoint(Vector2.Zero);
        var scale = Transform.LossyScale;
        radius = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }
}
