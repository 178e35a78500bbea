using System.Numerics;
using Engine.Lua.Interop;
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

// Value types cross as tables with the metatables of the base script; these never box.
public static unsafe partial class LuaMarshal
{
    public static void PushVector2(IntPtr L, IntPtr ctx, Vector2 v)
    {
        float* f = stackalloc float[2];
        f[0] = v.X; f[1] = v.Y;
        lualink_pushvalue(L, (NativeContext*)ctx, (int)ValueKind.Vector2, f);
    }

    /// <summary>Reads a Vector2 table (missing fields read as 0); default for any other value.</summary>
    public static Vector2 ToVector2(IntPtr L, IntPtr ctx, int index)
    {
        float* f = stackalloc float[2];
        return lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Vector2, f) != 0 ? new Vector2(f[0], f[1]) : default;
    }

    public static Vector2 CheckVector2(IntPtr L, IntPtr ctx, int index, string function)
    {
        float* f = stackalloc float[2];
        if (lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Vector2, f) == 0) throw BadArgument(L, index, function, "Vector2");
        return new Vector2(f[0], f[1]);
    }

    public static void PushVector3(IntPtr L, IntPtr ctx, Vector3 v)
    {
        float* f = stackalloc float[3];
        f[0] = v.X; f[1] = v.Y; f[2] = v.Z;
        lualink_pushvalue(L, (NativeContext*)ctx, (int)ValueKind.Vector3, f);
    }

    /// <summary>Reads a Vector3 table (missing fields read as 0); default for any other value.</summary>
    public static Vector3 ToVector3(IntPtr L, IntPtr ctx, int index)
    {
        float* f = stackalloc float[3];
        return lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Vector3, f) != 0 ? new Vector3(f[0], f[1], f[2]) : default;
    }

    public static Vector3 CheckVector3(IntPtr L, IntPtr ctx, int index, string function)
    {
        float* f = stackalloc float[3];
        if (lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Vector3, f) == 0) throw BadArgument(L, index, function, "Vector3");
        return new Vector3(f[0], f[1], f[2]);
    }

    public static void PushVector4(IntPtr L, IntPtr ctx, Vector4 v)
    {
        float* f = stackalloc float[4];
        f[0] = v.X; f[1] = v.Y; f[2] = v.Z; f[3] = v.W;
        lualink_pushvalue(L, (NativeContext*)ctx, (int)ValueKind.Vector4, f);
    }

    /// <summary>Reads a Vector4 table (missing fields read as 0); default for any other value.</summary>
    public static Vector4 ToVector4(IntPtr L, IntPtr ctx, int index)
    {
        float* f = stackalloc float[4];
        return lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Vector4, f) != 0 ? new Vector4(f[0], f[1], f[2], f[3]) : default;
    }

    public static Vector4 CheckVector4(IntPtr L, IntPtr ctx, int index, string function)
    {
        float* f = stackalloc float[4];
        if (lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Vector4, f) == 0) throw BadArgument(L, index, function, "Vector4");
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    public static void PushQuaternion(IntPtr L, IntPtr ctx, Quaternion v)
    {
        float* f = stackalloc float[4];
        f[0] = v.X; f[1] = v.Y; f[2] = v.Z; f[3] = v.W;
        lualink_pushvalue(L, (NativeContext*)ctx, (int)ValueKind.Quaternion, f);
    }

    /// <summary>Reads a Quaternion table (missing fields read as 0); default for any other value.</summary>
    public static Quaternion ToQuaternion(IntPtr L, IntPtr ctx, int index)
    {
        float* f = stackalloc float[4];
        return lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Quaternion, f) != 0 ? new Quaternion(f[0], f[1], f[2], f[3]) : default;
    }

    public static Quaternion CheckQuaternion(IntPtr L, IntPtr ctx, int index, string function)
    {
        float* f = stackalloc float[4];
        if (lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Quaternion, f) == 0) throw BadArgument(L, index, function, "Quaternion");
        return new Quaternion(f[0], f[1], f[2], f[3]);
    }

    public static void PushColor(IntPtr L, IntPtr ctx, Color v)
    {
        float* f = stackalloc float[4];
        f[0] = v.R; f[1] = v.G; f[2] = v.B; f[3] = v.A;
        lualink_pushvalue(L, (NativeContext*)ctx, (int)ValueKind.Color, f);
    }

    /// <summary>Reads a Color table (missing fields read as 0); default for any other value.</summary>
    public static Color ToColor(IntPtr L, IntPtr ctx, int index)
    {
        float* f = stackalloc float[4];
        return lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Color, f) != 0 ? new Color(f[0], f[1], f[2], f[3]) : default;
    }

    public static Color CheckColor(IntPtr L, IntPtr ctx, int index, string function)
    {
        float* f = stackalloc float[4];
        if (lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Color, f) == 0) throw BadArgument(L, index, function, "Color");
        return new Color(f[0], f[1], f[2], f[3]);
    }

    public static void PushRect(IntPtr L, IntPtr ctx, Rect v)
    {
        float* f = stackalloc float[4];
        f[0] = v.X; f[1] = v.Y; f[2] = v.Width; f[3] = v.Height;
        lualink_pushvalue(L, (NativeContext*)ctx, (int)ValueKind.Rect, f);
    }

    /// <summary>Reads a Rect table (missing fields read as 0); default for any other value.</summary>
    public static Rect ToRect(IntPtr L, IntPtr ctx, int index)
    {
        float* f = stackalloc float[4];
        return lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Rect, f) != 0 ? new Rect(f[0], f[1], f[2], f[3]) : default;
    }

    public static Rect CheckRect(IntPtr L, IntPtr ctx, int index, string function)
    {
        float* f = stackalloc float[4];
        if (lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Rect, f) == 0) throw BadArgument(L, index, function, "Rect");
        return new Rect(f[0], f[1], f[2], f[3]);
    }

    public static void PushBounds(IntPtr L, IntPtr ctx, Bounds v)
    {
        float* f = stackalloc float[6];
        f[0] = v.Center.X; f[1] = v.Center.Y; f[2] = v.Center.Z; f[3] = v.Extents.X; f[4] = v.Extents.Y; f[5] = v.Extents.Z;
        lualink_pushvalue(L, (NativeContext*)ctx, (int)ValueKind.Bounds, f);
    }

    /// <summary>Reads a Bounds table (missing fields read as 0); default for any other value.</summary>
    public static Bounds ToBounds(IntPtr L, IntPtr ctx, int index)
    {
        float* f = stackalloc float[6];
        return lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Bounds, f) != 0 ? new Bounds { Center = new Vector3(f[0], f[1], f[2]), Extents = new Vector3(f[3], f[4], f[5]) } : default;
    }

    public static Bounds CheckBounds(IntPtr L, IntPtr ctx, int index, string function)
    {
        float* f = stackalloc float[6];
        if (lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Bounds, f) == 0) throw BadArgument(L, index, function, "Bounds");
        return new Bounds { Center = new Vector3(f[0], f[1], f[2]), Extents = new Vector3(f[3], f[4], f[5]) };
    }

    public static void PushRay(IntPtr L, IntPtr ctx, Ray v)
    {
        float* f = stackalloc float[6];
        f[0] = v.Origin.X; f[1] = v.Origin.Y; f[2] = v.Origin.Z; f[3] = v.Direction.X; f[4] = v.Direction.Y; f[5] = v.Direction.Z;
        lualink_pushvalue(L, (NativeContext*)ctx, (int)ValueKind.Ray, f);
    }

    /// <summary>Reads a Ray table (missing fields read as 0); default for any other value.</summary>
    public static Ray ToRay(IntPtr L, IntPtr ctx, int index)
    {
        float* f = stackalloc float[6];
        return lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Ray, f) != 0 ? new Ray(new Vector3(f[0], f[1], f[2]), new Vector3(f[3], f[4], f[5])) : default;
    }

    public static Ray CheckRay(IntPtr L, IntPtr ctx, int index, string function)
    {
        float* f = stackalloc float[6];
        if (lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.Ray, f) == 0) throw BadArgument(L, index, function, "Ray");
        return new Ray(new Vector3(f[0], f[1], f[2]), new Vector3(f[3], f[4], f[5]));
    }

    public static void PushRaycastHit(IntPtr L, IntPtr ctx, RaycastHit v)
    {
        float* f = stackalloc float[7];
        f[0] = v.Point.X; f[1] = v.Point.Y; f[2] = v.Point.Z;
        f[3] = v.Normal.X; f[4] = v.Normal.Y; f[5] = v.Normal.Z;
        f[6] = v.Distance;
        lualink_pushvalue(L, (NativeContext*)ctx, (int)ValueKind.RaycastHit, f);
        if (v.Collider is null) return;
        PushString(L, "collider");
        PushObject(L, ctx, v.Collider);
        lua_rawset(L, -3);
    }

    public static RaycastHit ToRaycastHit(IntPtr L, IntPtr ctx, int index)
    {
        float* f = stackalloc float[7];
        if (lualink_tovalue(L, (NativeContext*)ctx, index, (int)ValueKind.RaycastHit, f) == 0) return default;
        PushString(L, "collider");
        lua_rawget(L, index < 0 ? index - 1 : index);
        var collider = ToAny(L, ctx, -1) as Component;
        lua_pop(L, 1);
        return new RaycastHit(new Vector3(f[0], f[1], f[2]), new Vector3(f[3], f[4], f[5]), f[6], collider);
    }

    public static RaycastHit CheckRaycastHit(IntPtr L, IntPtr ctx, int index, string function)
    {
        if (lua_type(L, index) != LUA_TTABLE) throw BadArgument(L, index, function, "RaycastHit");
        return ToRaycastHit(L, ctx, index);
    }

    public static void PushLayerMask(IntPtr L, IntPtr ctx, LayerMask v) => lualink_pushlayermask(L, (NativeContext*)ctx, v.Value);

    /// <summary>A LayerMask table or a plain number.</summary>
    public static LayerMask ToLayerMask(IntPtr L, IntPtr ctx, int index) => new(lualink_tolayermask(L, (NativeContext*)ctx, index));

    public static LayerMask CheckLayerMask(IntPtr L, IntPtr ctx, int index, string function)
    {
        if (lua_type(L, index) is not (LUA_TTABLE or LUA_TNUMBER)) throw BadArgument(L, index, function, "LayerMask");
        return ToLayerMask(L, ctx, index);
    }
}
