/*
 * Lets a scene object cut a hole in the navigation meshes. Enabling and disabling it register and
 * unregister it with the current world's navigation, while Update and the Carving setter only mark
 * the carving as stale. The cut comes later, when a query runs Prepare, which calls TakeFootprint
 * on each registered obstacle that carves. TakeFootprint also records the pose that Update
 * compares against, so the marking stops until the object moves or turns again.
 */
using System.Numerics;

namespace Engine.Navigation;

public enum NavMeshObstacleShape
{
    Capsule = 0,
    Box = 1,
}

/// <summary>
/// A box or upright capsule that, with <see cref="Carving"/> on, cuts its footprint out of the navigation meshes
/// while enabled; it cuts again when it has moved more than <see cref="CarvingMoveThreshold"/>.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    bool _carving;
    Vector3 _carvedAt;
    Quaternion _carvedRotation;

    public NavMeshObstacleShape Shape { get; set; } = NavMeshObstacleShape.Box;
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public float CarvingMoveThreshold { get; set; } = 0.1f;

    public bool Carving
    {
        get => _carving;
        set
        {
            if (_carving == value) return;
            _carving = value;
            // Switching off must mark it too: the next Prepare then leaves this obstacle out and
            // its hole closes.
            if (IsActiveAndEnabled) World.Current.Navigation.ObstacleMoved();
        }
    }

    protected internal override void OnEnable() => World.Current.Navigation.AddObstacle(this);

    protected internal override void Update()
    {
        if (!_carving) return;
        // Measured from the last cut, not the last frame, so slow drift adds up. The dot is the
        // cosine of half the angle turned, so 0.9999 is about 1.6 degrees.
        if (Vector3.Distance(Transform.Position, _carvedAt) > CarvingMoveThreshold || Quaternion.Dot(Transform.Rotation, _carvedRotation) < 0.9999f)
            World.Current.Navigation.ObstacleMoved();
    }

    protected internal override void OnDisable() => World.Current.Navigation.RemoveObstacle(this);

    /// <summary>The outline (counter-clockwise from above) and height range it cuts, remembering where it was taken.</summary>
    internal Carver.Footprint TakeFootprint()
    {
        _carvedAt = Transform.Position;
        _carvedRotation = Transform.Rotation;
        var m = Transform.LocalToWorldMatrix;
        var points = new List<Vector2>();
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        if (Shape == NavMeshObstacleShape.Box)
        {
            var h = Size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                // The three bits of i pick the sign on each axis: i = 5 gives +x, -y, +z.
                var local = Center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
                var w = Vector3.Transform(local, m);
                points.Add(new Vector2(w.X, w.Z));
                minY = MathF.Min(minY, w.Y);
                maxY = MathF.Max(maxY, w.Y);
            }
        }
        else
        {
            var c = Vector3.Transform(Center, m);
            var s = Vector3.Abs(Transform.LossyScale);
            // Rotation only moves the center; the capsule stays upright and takes the wider
            // horizontal scale: radius 0.5 at scale (2, 1, 3) gives 1.5.
            float r = Radius * MathF.Max(s.X, s.Z);
            float half = Height * s.Y * 0.5f;
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.PI * 2 / 12;
                points.Add(new Vector2(c.X + MathF.Cos(a) * r, c.Z + MathF.Sin(a) * r));
            }
            minY = c.Y - half;
            maxY = c.Y + half;
        }
        return new Carver.Footprint(Hull(points), minY, maxY);
    }

    /// <summary>Convex hull, counter-clockwise (monotone chain).</summary>
    static Vector2[] Hull(List<Vector2> pts)
    {
        // Sorted order lets each pass build one chain. The <= 0 tests drop collinear and repeated
        // points, such as an upright box's top corners above its bottom ones.
        pts.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new Vector2[pts.Count * 2];
        int k = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        // Walks back for the upper chain; the bound in lower keeps it from popping the finished
        // lower chain.
        for (int i = pts.Count - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        // The upper chain ends on the starting point again, so that repeat is left off.
        return hull[..(k - 1)];
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
