/*
 * Lets scripts read and change the position, rotation and scale of a transform. AddTransformGroup
 * enters the functions under their Lua names; those defined here resolve argument 1 with
 * TransformAt, and the setters then read x, y and z from slots 2 to 4 with CheckVector. Without a
 * transform the setters do nothing and the getters answer a neutral value instead of raising an
 * error. The returned integer is the number of results pushed for the script, so it must match the
 * pushes. Nothing is kept between calls.
 */
using System.Numerics;
using Engine;
using Engine.Lua;

namespace Client.LuaHost;

// Positions, rotations and scales. The object argument stands for a transform: a scene object for its
// transform, a transform for itself, another component for its scene object's transform. Numbers go in and out
// one by one so the common calls make no vector values.
public static partial class LuaUtilsWrap
{
    /// <summary>
    /// CollectFunctions calls this while filling the table and then throws for a key that
    /// RegistrationOrder does not list, so a new function needs an entry in both places.
    /// </summary>
    static partial void AddTransformGroup(Dictionary<string, LuaHostFunction> functions)
    {
        functions["SetParent"] = SetParent;
        functions["AddChild"] = AddChild;
        functions["SetObjPos"] = SetObjPos;
        functions["SetObjLocalPos"] = SetObjLocalPos;
        functions["GetObjPos"] = GetObjPos;
        functions["GetObjPosV"] = GetObjPosV;
        functions["GetObjLocalPos"] = GetObjLocalPos;
        functions["GetObjLocalPosV"] = GetObjLocalPosV;
        functions["AddObjPos"] = AddObjPos;
        functions["AddObjLocalPos"] = AddObjLocalPos;
        functions["SetObjRotation"] = SetObjRotation;
        functions["SetObjLocalRotation"] = SetObjLocalRotation;
        functions["GetObjLocalRotation"] = GetObjLocalRotation;
        functions["GetObjRotation"] = GetObjRotation;
        functions["SetObjLocalScale"] = SetObjLocalScale;
        functions["GetObjLocalScale"] = GetObjLocalScale;
        AddHierarchyFunctions(functions);
    }

    static int SetObjPos(LuaStack s)
    {
        // Leaving before CheckVector makes a call without a target a no-op even when its numbers
        // are missing or malformed; the other setters keep the same order.
        if (TransformAt(s, 1) is not { } t) return 0;
        Vector3 v = CheckVector(s, 2, "SetObjPos");
        // An optional fifth argument turns on a log line: a number other than -1 is printed after
        // the position, while -1, nil or another type stays silent.
        if (s.TypeOf(5) == LuaType.Number && s.To<double>(5) is var trace && trace != -1)
            Log.Info($"==================SetObjPos: {v.X}, {v.Y}, {v.Z}, {trace}");
        t.Position = v;
        return 0;
    }

    static int SetObjLocalPos(LuaStack s)
    {
        if (TransformAt(s, 1) is { } t) t.LocalPosition = CheckVector(s, 2, "SetObjLocalPos");
        return 0;
    }

    static int GetObjPos(LuaStack s) => PushXyz(s, TransformAt(s, 1)?.Position ?? Vector3.Zero);

    static int GetObjPosV(LuaStack s)
    {
        s.Push(TransformAt(s, 1)?.Position ?? Vector3.Zero);
        return 1;
    }

    static int GetObjLocalPos(LuaStack s) => PushXyz(s, TransformAt(s, 1)?.LocalPosition ?? Vector3.Zero);

    static int GetObjLocalPosV(LuaStack s)
    {
        s.Push(TransformAt(s, 1)?.LocalPosition ?? Vector3.Zero);
        return 1;
    }

    static int AddObjPos(LuaStack s)
    {
        // Offsets along the world axes: position (1, 2, 3) with offset (0, 5, 0) becomes (1, 7,
        // 3).
        if (TransformAt(s, 1) is { } t) t.Position += CheckVector(s, 2, "AddObjPos");
        return 0;
    }

    static int AddObjLocalPos(LuaStack s)
    {
        if (TransformAt(s, 1) is { } t) t.LocalPosition += CheckVector(s, 2, "AddObjLocalPos");
        return 0;
    }

    static int SetObjRotation(LuaStack s)
    {
        // The degrees are converted to a rotation here, whereas the local setter assigns its
        // angles to LocalEulerAngles directly.
        if (TransformAt(s, 1) is { } t) t.Rotation = MathEx.FromEulerDegrees(CheckVector(s, 2, "SetObjRotation"));
        return 0;
    }

    static int SetObjLocalRotation(LuaStack s)
    {
        if (TransformAt(s, 1) is { } t) t.LocalEulerAngles = CheckVector(s, 2, "SetObjLocalRotation");
        return 0;
    }

    static int GetObjRotation(LuaStack s) => PushXyz(s, Degrees(TransformAt(s, 1)?.EulerAngles ?? Vector3.Zero));

    static int GetObjLocalRotation(LuaStack s) => PushXyz(s, Degrees(TransformAt(s, 1)?.LocalEulerAngles ?? Vector3.Zero));

    static int SetObjLocalScale(LuaStack s)
    {
        if (TransformAt(s, 1) is { } t) t.LocalScale = CheckVector(s, 2, "SetObjLocalScale");
        return 0;
    }

    /// <summary>
    /// Falls back to one, the neutral scale, where the other getters fall back to zero.
    /// </summary>
    static int GetObjLocalScale(LuaStack s) => PushXyz(s, TransformAt(s, 1)?.LocalScale ?? Vector3.One);

    /// <summary>The transform an object argument stands for, or null for nil, a non-object or a destroyed object.</summary>
    static Transform? TransformAt(LuaStack s, int index) => ObjectAt(s, index) switch
    {
        SceneObject o => o.Transform,
        Transform t => t,
        Component c => c.SceneObject.Transform,
        _ => null,
    };

    /// <summary>The live object at a slot, read leniently: null for nil, a non-object or a destroyed engine object.</summary>
    static object? ObjectAt(LuaStack s, int index) => s.TypeOf(index) == LuaType.Userdata ? s.To<object>(index) : null;

    /// <summary>
    /// Reads three consecutive slots starting at first, so first = 2 covers 2, 3 and 4, and casts
    /// each number to float. The function name goes to each check.
    /// </summary>
    static Vector3 CheckVector(LuaStack s, int first, string function) =>
        new((float)s.CheckNumber(first, function), (float)s.CheckNumber(first + 1, function), (float)s.CheckNumber(first + 2, function));

    static int PushXyz(LuaStack s, Vector3 v)
    {
        s.Push(v.X);
        s.Push(v.Y);
        s.Push(v.Z);
        return 3;
    }

    /// <summary>Each angle in [0, 360).</summary>
    static Vector3 Degrees(Vector3 e) => new(Wrap360(e.X), Wrap360(e.Y), Wrap360(e.Z));

    /// <summary>
    /// The remainder keeps the sign of its input, so negatives need one more turn: 725 gives 5, and
    /// -30 stays -30 and then becomes 330.
    /// </summary>
    static float Wrap360(float a)
    {
        float r = a % 360f;
        if (r < 0) r += 360f;
        // A tiny negative such as -0.000001 rounds to exactly 360 when the turn is added in float;
        // mapping that to 0 keeps the upper bound exclusive.
        return r >= 360f ? 0f : r;
    }
}
