using System.Numerics;
using Engine.Graphics;
using Engine.Physics2D;
using Engine.UI;

namespace Client.UI;

/// <summary>An image that takes raycasts only inside its object's 2D polygon collider (the point taken to world space through the event camera at depth 0).</summary>
public sealed class PolyColliderImage : Image
{
    public PolygonCollider2D? collider;

    public override bool Raycast(Vector2 screenPoint, Camera? camera)
    {
        if (!base.Raycast(screenPoint, camera) || collider is null) return false;
        var world = camera is null ? new Vector3(screenPoint, 0) : camera.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        return collider.OverlapPoint(new Vector2(world.X, world.Y));
    }

    protected override void Awake()
    {
        base.Awake();
        collider = SceneObject.GetComponent<PolygonCollider2D>();
    }
}
