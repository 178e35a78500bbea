using System.Numerics;
using Engine;
using Engine.Lua;

namespace Lua.Tests.Fixtures;

/// <summary>One property of every value type that crosses to scripts: setting one reads a script value, getting one pushes it.</summary>
[ScriptFacing]
public sealed class ValueHolder
{
    public Vector2 Vector2 { get; set; }

    public Vector3 Vector3 { get; set; }

    public Vector4 Vector4 { get; set; }

    public Quaternion Quaternion { get; set; }

    public Color Color { get; set; }

    public Rect Rect { get; set; }

    public Bounds Bounds { get; set; }

    public Ray Ray { get; set; }

    public RaycastHit RaycastHit { get; set; }

    public LayerMask LayerMask { get; set; }
}
