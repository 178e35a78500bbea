/*
 * Splits a raycast hit in two: seven floats go through Write and Read, and the collider, an
 * object, goes through PushRest and ReadRest. The shared Push and TryRead of IFieldCodec call the
 * float half first, so the table already exists when PushRest runs.
 */
using static Engine.Lua.Interop.LuaApi;

namespace Engine.Lua;

/// <summary>Point, normal and distance as floats; the collider as the table's "collider" field (absent for none).</summary>
public readonly unsafe struct RaycastHitCodec : IFieldCodec<RaycastHitCodec, RaycastHit>
{
    public static ValueKind Kind => ValueKind.RaycastHit;

    public static void Write(in RaycastHit h, float* f)
    {
        Vector3Codec.Write(h.Point, f);
        Vector3Codec.Write(h.Normal, f + 3);
        f[6] = h.Distance;
    }

    public static RaycastHit Read(float* f) => new(Vector3Codec.Read(f), Vector3Codec.Read(f + 3), f[6]);

    public static void PushRest(IntPtr L, IntPtr ctx, in RaycastHit h)
    {
        if (h.Collider is null) return;
        LuaMarshal.PushString(L, "collider");
        LuaMarshal.PushObject(L, ctx, h.Collider);
        // The key and the collider lie above the table, which puts the table at -3; the call pops
        // both.
        lua_rawset(L, -3);
    }

    public static RaycastHit ReadRest(IntPtr L, IntPtr ctx, int index, RaycastHit h)
    {
        LuaMarshal.PushString(L, "collider");
        // The pushed key moves a relative index down by one, so -1 becomes -2; a positive index
        // stays.
        lua_rawget(L, index < 0 ? index - 1 : index);
        var collider = LuaMarshal.ToAny(L, ctx, -1) as Component;
        lua_pop(L, 1);
        return h with { Collider = collider };
    }
}
