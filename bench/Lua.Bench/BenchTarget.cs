using System.Numerics;
using Engine.Lua;

namespace Lua.Bench;

/// <summary>The object every runtime in the comparison binds: the same members, the same work.</summary>
[ScriptFacing]
public sealed class BenchTarget
{
    public double Value { get; set; }

    public double Inc(double x) => Value += x;

    public static double Add(double a, double b) => a + b;

    public Vector3 Scale(Vector3 v) => v * 2f;
}
