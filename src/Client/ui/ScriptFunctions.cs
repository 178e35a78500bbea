using Engine.Lua;

namespace Client.UI;

/// <summary>What the UI relays ask of the script function references they hold.</summary>
static class ScriptFunctions
{
    /// <summary>Whether both references name the same registry entry of the same machine.</summary>
    public static bool Same(LuaFunction? a, LuaFunction? b) =>
        a is not null && b is not null && ReferenceEquals(a.State, b.State) && a.Reference >= 1 && a.Reference == b.Reference;

    public static bool IsLive(LuaFunction? f) => f is { IsLive: true };

    /// <summary>Releases <paramref name="held"/> when it is live and is not <paramref name="next"/>.</summary>
    public static void ReleaseUnlessSame(LuaFunction? held, LuaFunction? next)
    {
        if (IsLive(held) && !Same(held, next)) held!.Release();
    }
}
