using System.Numerics;

namespace Engine.Navigation;

public enum ObstacleAvoidanceType
{
    NoObstacleAvoidance = 0,
    LowQualityObstacleAvoidance = 1,
    MedQualityObstacleAvoidance = 2,
    GoodQualityObstacleAvoidance = 3,
    HighQualityObstacleAvoidance = 4,
}

/// <summary>
/// Moves its object over the navigation meshes: given a destination it plans a path and follows the corners at up
/// to <see cref="Speed"/> (reached at <see cref="Acceleration"/>), turning at up to <see cref="AngularSpeed"/> degrees
/// a second, its object held <see cref="BaseOffset"/> above the surface. It plans again when carving changes the
/// surface. Agents do not steer around each other: <see cref="ObstacleAvoidanceType"/> is kept but not acted on.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    readonly NavMeshPath _path = new();
    int _next;
    int _planVersion;
    Vector3 _position;
    Vector3 _destination;
    float _currentSpeed;
    bool _placed;

    public float Speed { get; set; } = 3.5f;
    public float AngularSpeed { get; set; } = 120f;
    public float Acceleration { get; set; } = 8f;
    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public float BaseOffset { get; set; }
    public int AreaMask { get; set; } = NavMesh.AllAreas;
    public bool AutoTraverseOffMeshLink { get; set; } = true;
    public ObstacleAvoidanceType ObstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
    public bool IsStopped { get; set; }
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;

    /// <summary>The agent's point on the surface.</summary>
    public Vector3 NextPosition => _position;

    public Vector3 Velocity { get; private set; }

    public bool HasPath => _path.Status == NavMeshPathStatus.PathComplete && _next < _path.CornerCount;

    public bool IsOnNavMesh => World.Current.Navigation.SamplePosition(_position, out _, 0.1f, AreaMask);

    public NavMeshPath Path => _path;

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>The length left along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0;
            float sum = Vector3.Distance(_position, _path.GetCorner(_next));
            for (int i = _next + 1; i < _path.CornerCount; i++) sum += Vector3.Distance(_path.GetCorner(i - 1), _path.GetCorner(i));
            return sum;
        }
    }

    /// <summary>Plans a path to the destination; false (and no path) when it cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        Place();
        _destination = target;
        var nav = World.Current.Navigation;
        bool ok = nav.CalculatePath(_position, target, AreaMask, _path);
        _planVersion = nav.Version;
        _next = ok && _path.CornerCount > 1 ? 1 : _path.CornerCount;
        if (ok && _path.CornerCount > 0) _destination = _path.GetCorner(_path.CornerCount - 1);
        return ok;
    }

    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        Place();
        return World.Current.Navigation.CalculatePath(_position, target, AreaMask, path);
    }

    public void ResetPath()
    {
        _path.ClearCorners();
        _next = 0;
        Velocity = Vector3.Zero;
        _currentSpeed = 0;
    }

    /// <summary>Puts the agent on the surface point nearest the position; false when none is near.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        if (!World.Current.Navigation.SamplePosition(position, out var hit, Height * 2 + 1, AreaMask)) return false;
        _position = hit.Position;
        _placed = true;
        Apply(Vector3.Zero);
        return true;
    }

    /// <summary>Moves by an offset over the surface, stopped by its boundary.</summary>
    public void Move(Vector3 offset)
    {
        Place();
        var nav = World.Current.Navigation;
        nav.Raycast(_position, _position + offset, out var hit, AreaMask);
        if (hit.Mask != 0) _position = hit.Position;
        Apply(Vector3.Zero);
    }

    protected internal override void OnEnable() => _placed = false;

    protected internal override void Update()
    {
        Place();
        var nav = World.Current.Navigation;
        if (HasPath && _planVersion != nav.Version) SetDestination(_destination);
        if (!HasPath || IsStopped)
        {
            Velocity = Vector3.Zero;
            return;
        }
        float dt = Time.DeltaTime;
        _currentSpeed = MathF.Min(Speed, _currentSpeed + Acceleration * dt);
        float step = _currentSpeed * dt;
        var start = _position;
        while (step > 0 && _next < _path.CornerCount)
        {
            var corner = _path.GetCorner(_next);
            float d = Vector3.Distance(_position, corner);
            if (d <= step)
            {
                _position = corner;
                step -= d;
                _next++;
            }
            else
            {
                _position += (corner - _position) / d * step;
                step = 0;
            }
        }
        var moved = _position - start;
        Velocity = dt > 0 ? moved / dt : Vector3.Zero;
        if (_next >= _path.CornerCount || RemainingDistance <= StoppingDistance)
        {
            _path.ClearCorners();
            _currentSpeed = 0;
        }
        Apply(moved);
    }

    void Place()
    {
        if (_placed) return;
        _placed = true;
        var at = Transform.Position - Vector3.UnitY * BaseOffset;
        _position = World.Current.Navigation.SamplePosition(at, out var hit, Height * 2 + 1, AreaMask) ? hit.Position : at;
    }

    void Apply(Vector3 moved)
    {
        if (UpdatePosition) Transform.Position = _position + Vector3.UnitY * BaseOffset;
        var flat = new Vector3(moved.X, 0, moved.Z);
        if (!UpdateRotation || flat.LengthSquared() < 1e-10f) return;
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Z));
        float maxStep = AngularSpeed * MathF.PI / 180f * Time.DeltaTime;
        var current = Transform.Rotation;
        float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(current, want)), 0, 1));
        Transform.Rotation = angle <= maxStep || angle < 1e-5f ? want : Quaternion.Slerp(current, want, maxStep / angle);
    }
}
