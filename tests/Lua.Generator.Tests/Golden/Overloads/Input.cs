using System.Numerics;
using Engine;
using Engine.Lua;

namespace Maps;

[ScriptFacing]
public class Marker
{
    public Marker(float x, float y, float z = 0) { }

    public void Place(Vector3 at) { }

    public void Place(Vector2 at, float height = 0) { }

    public void Place(Marker other) { }

    public void Place(string name) { }

    public void Place(object anything, int times) { }

    public Color Tint(Color c, LayerMask mask) => c;

    public static Bounds Around(Ray ray, RaycastHit hit, Quaternion q, Rect r) => default;
}
