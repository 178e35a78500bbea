/*
 * Moves an upright capsule through the world by stepping it and pushing it out of overlaps, and
 * also answers the collider queries other shapes answer. Move splits the motion into steps and
 * runs Resolve after each, which corrects the position and strips the blocked part from the motion
 * left. Only when the steps are done are the transform, Velocity and CollisionFlags written.
 * SimpleMove reads the last two before calling Move, so it builds on the result of the previous
 * move.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// One move can set several: standing on a floor against a wall gives Below | Sides, which is 5.
/// </summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it goes as far as the colliders around let it and slides along
/// what it touches, in steps no longer than half its radius so it does not pass through thin walls. Ground no
/// steeper than <see cref="SlopeLimit"/> holds it up without sliding it down; steeper faces push it sideways.
/// </summary>
public sealed class CharacterController : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    /// <summary>
    /// Scratch list refilled in each pass of Resolve; its contents mean nothing outside that pass.
    /// </summary>
    readonly List<Collider> _near = new();

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        // Kept above zero because Move divides the motion's length by half the radius.
        set { _radius = MathF.Max(0.01f, value); ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = MathF.Max(0, value); ShapeChanged(); }
    }

    /// <summary>The steepest ground, in degrees, that counts as floor.</summary>
    public float SlopeLimit { get; set; } = 45f;

    public float StepOffset { get; set; } = 0.3f;

    public float SkinWidth { get; set; } = 0.08f;

    public float MinMoveDistance { get; set; } = 0.001f;

    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The speed of the last move.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// The motion is a displacement, not a speed. One shorter than MinMoveDistance is not applied,
    /// but overlaps are still resolved.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = World.Current.Physics;
        var start = Transform.Position;
        var pos = start;
        var flags = CollisionFlags.None;
        if (motion.Length() >= MinMoveDistance)
        {
            float step = _radius * 0.5f;
            // With radius 0.5 a step is 0.25, so a motion of 1.1 gives 4.4, rounded up to 5 steps
            // of 0.22. The upper limit bounds the work for huge motions.
            int steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / step), 1, 1000);
            var part = motion / steps;
            for (int i = 0; i < steps; i++)
            {
                pos += part;
                // Passing part by reference lets a wall met in one step also turn the steps after
                // it, which produces the slide.
                pos = Resolve(world, pos, ref part, ref flags);
            }
        }
        else pos = Resolve(world, pos, ref motion, ref flags);
        Transform.Position = pos;
        float dt = Time.DeltaTime;
        // Measured from the distance really covered, so blocked motion does not count; a zero
        // frame time gives zero speed.
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        return flags;
    }

    /// <summary>Moves with a horizontal speed (per second) under gravity; whether the controller is grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.DeltaTime;
        var fall = IsGrounded ? Vector3.Zero : Velocity with { X = 0, Z = 0 };
        // Speed times time gives the displacement. Gravity is added even when grounded, since
        // Below is set only by an overlap with the floor and needs the downward push.
        Move((new Vector3(speed.X, 0, speed.Z) + fall + World.Current.Physics.Gravity * dt) * dt);
        return IsGrounded;
    }

    /// <summary>Pushes the capsule out of what it overlaps at a position and removes the blocked part of the motion.</summary>
    Vector3 Resolve(PhysicsWorld world, Vector3 pos, ref Vector3 motion, ref CollisionFlags flags)
    {
        float floor = MathF.Cos(SlopeLimit * MathF.PI / 180f);
        // Each pass corrects only the deepest overlap, and leaving one collider may push into
        // another, as in a corner, hence the repeats.
        for (int iter = 0; iter < 4; iter++)
        {
            Segment(pos, out var a, out var b);
            var box = Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(_radius + SkinWidth), Vector3.Max(a, b) + new Vector3(_radius + SkinWidth));
            _near.Clear();
            world.Candidates(box, _near);
            float deepest = 0;
            var normal = Vector3.Zero;
            foreach (var c in _near)
            {
                if (c.IsTrigger || ReferenceEquals(c, this) || ReferenceEquals(c.SceneObject, SceneObject) || !world.LayersCollide(SceneObject.Layer, c.SceneObject.Layer)) continue;
                for (int k = 0; k <= 4; k++)
                {
                    // The capsule is tested as five spheres spaced evenly along its core segment;
                    // a negative value is the overlap depth.
                    float d = c.SignedDistance(Vector3.Lerp(a, b, k / 4f), out var n) - _radius;
                    if (d < deepest) { deepest = d; normal = n; }
                }
            }
            if (deepest >= 0) break;
            float depth = -deepest;
            if (normal.Y >= floor)
            {
                flags |= CollisionFlags.Below;
                // Lifting straight up avoids sliding down the slope. Clearing depth along the
                // normal takes depth / normal.Y: 0.1 on a 30 degree slope needs about 0.115.
                pos.Y += depth / normal.Y;
                if (motion.Y < 0) motion.Y = 0;
            }
            else
            {
                flags |= normal.Y <= -0.7f ? CollisionFlags.Above : CollisionFlags.Sides;
                pos += normal * depth;
                float into = Vector3.Dot(motion, normal);
                // Only the part heading into the surface is removed, so motion along it or away
                // from it survives.
                if (into < 0) motion -= normal * into;
            }
        }
        return pos;
    }

    void Segment(Vector3 position, out Vector3 a, out Vector3 b)
    {
        // The position is a parameter so that Resolve can try places not yet written to the
        // transform. Rotation turns the centre offset only; the axis stays on world Y.
        var s = AbsScale;
        var c = position + Vector3.Transform(_center * Transform.LossyScale, Transform.Rotation);
        float half = MathF.Max(0, _height * s.Y * 0.5f - _radius);
        a = c - Vector3.UnitY * half;
        b = c + Vector3.UnitY * half;
    }

    internal override Bounds ComputeBounds()
    {
        Segment(Transform.Position, out var a, out var b);
        var bounds = Bounds.FromMinMax(Vector3.Min(a, b), Vector3.Max(a, b));
        bounds.Expand(_radius * 2);
        return bounds;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Segment(Transform.Position, out var a, out var b);
        if (!Geometry.RayCapsule(origin, direction, a, b, _radius, out float t) || t > maxDistance) return false;
        var p = origin + direction * t;
        var n = p - Geometry.ClosestOnSegment(p, a, b);
        hit = new RaycastHit(p, n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -direction, t, this);
        return true;
    }

    internal override float SignedDistance(Vector3 point, out Vector3 normal)
    {
        Segment(Transform.Position, out var a, out var b);
        var d = point - Geometry.ClosestOnSegment(point, a, b);
        float len = d.Length();
        normal = len > 1e-6f ? d / len : Vector3.UnitY;
        return len - _radius;
    }

    internal override bool SweepBox(in OrientedBox box, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Segment(Transform.Position, out var a, out var b);
        if (!BoxSweep.Capsule(box, direction, maxDistance, a, b, _radius, out float d, out var n)) return false;
        hit = new RaycastHit(ClosestPoint(box.Center + direction * d), n, d, this);
        return true;
    }

    internal override void GetFeatures(List<Vector3> points, out float radius)
    {
        Segment(Transform.Position, out var a, out var b);
        points.Add(a);
        points.Add((a + b) * 0.5f);
        points.Add(b);
        radius = _radius;
    }
}
