/*
 * Fixes the layout of a memory block that the helper and LuaState both access, so field order,
 * types and array lengths must match on both sides.
 */
using System.Runtime.InteropServices;

namespace Engine.Lua.Interop;

/// <summary>Mirror of the helper's per-machine data (lualink_ctx in native/lualink.c).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct NativeContext
{
    public const int KeyCount = 18;

    public IntPtr Managed;
    public int* Freed;
    public int FreedCount;
    public int FreedCapacity;
    public int TracebackRef;
    public int CacheRef;
    public fixed int KeyRefs[KeyCount];
    public fixed int MetatableRefs[(int)ValueKind.Count];
}
