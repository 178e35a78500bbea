using System.Numerics;

namespace Lua.Bench.Peers;

/// <summary>The same members as the runtime's bench target, for the peers' reflection binders.</summary>
public sealed class PeerTarget
{
    public double Value { get; set; }

    public double Inc(double x) => Value += x;

    public static double Add(double a, double b) => a + b;

    public Vector3 Scale(Vector3 v) => v * 2f;
}
