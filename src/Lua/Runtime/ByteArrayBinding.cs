/*
 * Exposes byte[] through the same kind of unmanaged callbacks as the general array class, but
 * reads and writes the typed array directly, so elements pass as plain numbers without boxing or a
 * lookup of the element type. Register connects the callbacks. A callback returns its result
 * count, and failures inside it go through LuaMarshal.Raise instead of unwinding into native code.
 */
using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// The runtime's byte-array object: how a byte array reaches a script callback. Zero-based indexing as in
/// C#, <c>#</c> and <c>Length</c> for the size; <c>lualink.tolstring</c> turns it into a Lua string.
/// </summary>
internal static unsafe class ByteArrayBinding
{
    public const string Name = "ByteArray";

    public static void Register(LuaState state)
    {
        using var c = state.BeginHiddenClass(typeof(byte[]), Name);
        c.Property("Length", &Length, null);
        c.Indexer(&Get, &Set);
        // The # operator and the Length property share one callback, so they cannot disagree.
        c.Metamethod("__len", &Length);
    }

    [UnmanagedCallersOnly]
    static int Length(IntPtr L, IntPtr ctx)
    {
        try
        {
            LuaMarshal.PushNumber(L, LuaMarshal.CheckSelf<byte[]>(L, ctx, "ByteArray:Length").Length);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }

    [UnmanagedCallersOnly]
    static int Get(IntPtr L, IntPtr ctx)
    {
        try
        {
            byte[] bytes = LuaMarshal.CheckSelf<byte[]>(L, ctx, "ByteArray:get");
            int i = (int)LuaMarshal.CheckNumber(L, 2, "ByteArray:get");
            // The cast to int above drops a fraction, so 1.9 reads element 1. The unsigned
            // comparison also catches negatives, and the script gets an error that names the valid
            // range.
            if ((uint)i >= (uint)bytes.Length) throw new ScriptUsageException($"ByteArray index {i} is out of range 0..{bytes.Length - 1}");
            LuaMarshal.PushNumber(L, bytes[i]);
            return 1;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }

    [UnmanagedCallersOnly]
    static int Set(IntPtr L, IntPtr ctx)
    {
        try
        {
            byte[] bytes = LuaMarshal.CheckSelf<byte[]>(L, ctx, "ByteArray:set");
            int i = (int)LuaMarshal.CheckNumber(L, 2, "ByteArray:set");
            if ((uint)i >= (uint)bytes.Length) throw new ScriptUsageException($"ByteArray index {i} is out of range 0..{bytes.Length - 1}");
            // The value is read only after the index has passed, so a bad index is reported first.
            // The cast drops a fraction: 65.9 is stored as 65.
            bytes[i] = (byte)LuaMarshal.CheckNumber(L, 3, "ByteArray:set");
            return 0;
        }
        catch (Exception e)
        {
            return LuaMarshal.Raise(L, e);
        }
    }
}
