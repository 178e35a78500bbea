using Engine;
using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// The per-frame driver on the Lua host's object: each frame the scripts' update entry with the frame time
/// and the unscaled frame time, after all updates the late-update entry, and in each physics step the
/// fixed-update entry with the fixed step (the runtime's base script defines the entries; scripts listen
/// through UpdateBeat, LateUpdateBeat and FixedUpdateBeat). A failing entry fails the engine callback and is
/// logged as an exception; the next frame calls again. Disabling the driver stops all three.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    /// <summary>The machine it drives, given by the host when it adds the driver.</summary>
    public LuaState? luaState;

    /// <summary>The runtime's per-frame event objects; the driver starts none, so they stay empty.</summary>
    public LuaTable? UpdateEvent, LateUpdateEvent, FixedUpdateEvent;

    protected override void Update()
    {
        if (luaState is { IsDisposed: false } state) state.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (luaState is { IsDisposed: false } state) state.LateUpdate();
    }

    protected override void FixedUpdate()
    {
        if (luaState is { IsDisposed: false } state) state.FixedUpdate(Time.FixedDeltaTime);
    }

    protected override void OnDestroy()
    {
        if (luaState is not { IsDisposed: false }) return;
        UpdateEvent?.Dispose();
        LateUpdateEvent?.Dispose();
        FixedUpdateEvent?.Dispose();
        UpdateEvent = LateUpdateEvent = FixedUpdateEvent = null;
        luaState = null;
    }
}
