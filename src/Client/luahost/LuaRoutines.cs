using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// The scripts' routines that wait across frames (coroutine.start, wait, step, stop), driven by the host's
/// per-frame driver through UpdateBeat, so they stop with it when the host restarts.
/// </summary>
public static class LuaRoutines
{
    const string ChunkName = "LuaRoutines.lua";

    static readonly Lazy<byte[]> s_chunk = new(() =>
    {
        using Stream stream = typeof(LuaRoutines).Assembly.GetManifestResourceStream(ChunkName)
            ?? throw new InvalidOperationException($"LuaRoutines: {ChunkName} is not embedded");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    });

    public static void Register(LuaState state) => state.DoBuffer(s_chunk.Value, ChunkName);
}
