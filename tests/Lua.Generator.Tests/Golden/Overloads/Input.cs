/*
 * Sets up competing Place overloads; each records its choice in Placed, so a script can tell which
 * one a call reached.
 */
using System.Numerics;
using Engine;
using Engine.Lua;

namespace Maps;

[ScriptFacing]
public class Marker
{
    /// <summary>Which overload ran last.</summary>
    public static string Placed = "";

    public Marker(float x, float y, float z = 0) { }

    public void Place(Vector3 at) => Placed = "vector3";

    /// <summary>
    /// With the height left out the record reads "vector2 0".
    /// </summary>
    public void Place(Vector2 at, float height = 0) => Placed = "vector2 " + height;

    public void Place(Marker other) => Placed = "marker";

    public void Place(string name) => Placed = "name " + name;

    public void Place(object anything, int times) => Placed = "anything " + anything + " " + times;

    public Color Tint(Color c, LayerMask mask) => c;

    public static Bounds Around(Ray ray, RaycastHit hit, Quaternion q, Rect r) => default;
}
