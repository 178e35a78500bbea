using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

/// <summary>
/// A camera flying round the shared waypoints of <see cref="WaypointCam"/>: it turns towards the current
/// waypoint at <see cref="rotateSpeed"/>, moves along its own view at <see cref="moveSpeed"/> and takes the next
/// waypoint (after the last, the first) once the current one is nearer than <see cref="magnitudeMax"/>.
/// </summary>
[DataComponent(Name = "FlyCam")]
[SuppressMessage("Design", "CA1050", Justification = "Test scenes know the component by its bare type name; it stays outside any namespace.")]
public sealed partial class FlyCam : Behaviour
{
    internal int currentWaypoint;
    public float rotateSpeed = 1f;
    public float moveSpeed = 1f;
    public float magnitudeMax = 10f;

    protected override void Update()
    {
        var waypoints = WaypointCam.waypoints;
        if (waypoints is not { Length: > 0 }) return;
        if (currentWaypoint >= waypoints.Length) currentWaypoint = 0;
        var target = waypoints[currentWaypoint];
        if (target is null || target.IsDestroyed) return;
        float dt = Time.DeltaTime;
        var t = Transform;
        var goal = target.Position;
        var local = t.InverseTransformPoint(goal);
        var look = MathEx.LookRotation(goal - t.Position, Vector3.UnitY);
        t.Rotation = Quaternion.Slerp(t.Rotation, look, Math.Clamp(dt * rotateSpeed, 0, 1));
        t.Position += t.Forward * moveSpeed * dt;
        if (local.Length() < magnitudeMax) currentWaypoint = (currentWaypoint + 1) % waypoints.Length;
    }
}
