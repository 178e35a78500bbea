using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>
/// The waypoints of the flying cameras (<see cref="FlyCam"/>): on wake-up, this object's transform and those of
/// all its descendants, itself first, depth first. The editor draws them as spheres in <see cref="WaypointsColor"/>.
/// </summary>
[DataComponent(Name = "WaypointCam")]
[SuppressMessage("Design", "CA1050", Justification = "Test scenes know the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Usage", "CA2211", Justification = "The waypoint list is shared by every flying camera, as the scenes expect.")]
[SuppressMessage("Performance", "CA1819", Justification = "The shared list is an array, as the scenes expect.")]
public sealed partial class WaypointCam : Behaviour
{
    public Color WaypointsColor = new(1, 0, 0, 1);

    /// <summary>The waypoints every flying camera shares; null until a waypoint object wakes.</summary>
    [NotData]
    public static Transform[]? waypoints;

    protected override void Awake()
    {
        var list = new List<Transform>();
        Collect(Transform, list);
        waypoints = [.. list];
    }

    static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}
