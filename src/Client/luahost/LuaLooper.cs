using Engine;
using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// The per-frame driver on the Lua host's object: each frame the scripts' update entry with the frame time
/// and the unscaled frame time, after all updates the late-update entry, and in each physics step the
/// fixed-update entry with the fixed step. A failing entry fails the engine callback (logged as an
/// exception); the next frame calls again. Disabling the driver stops all three.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    const string EntriesChunk = "LuaLooper.lua";

    static readonly Lazy<string> s_entries = new(() =>
    {
        using Stream stream = typeof(LuaLooper).Assembly.GetManifestResourceStream(EntriesChunk)
            ?? throw new InvalidOperationException($"LuaLooper: {EntriesChunk} is not embedded");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    });

    LuaState? _luaState;
    LuaFunction? _update, _lateUpdate, _fixedUpdate;

    /// <summary>The runtime's per-frame event objects; the driver starts none, so they stay empty.</summary>
    public LuaTable? UpdateEvent, LateUpdateEvent, FixedUpdateEvent;

    /// <summary>The machine it drives; setting it fetches the machine's three entries.</summary>
    public LuaState? luaState
    {
        get => _luaState;
        set
        {
            ReleaseEntries();
            _luaState = value;
            if (value is null) return;
            using LuaFunction chunk = value.LoadString(s_entries.Value, EntriesChunk);
            using LuaTable entries = chunk.Invoke<LuaTable>() ?? throw new InvalidOperationException($"LuaLooper: {EntriesChunk} returned no table");
            _update = entries.GetFunction("update");
            _lateUpdate = entries.GetFunction("lateUpdate");
            _fixedUpdate = entries.GetFunction("fixedUpdate");
        }
    }

    protected override void Update()
    {
        var state = _luaState;
        if (state is null || state.IsDisposed) return;
        _update!.Call(Time.DeltaTime, Time.UnscaledDeltaTime);
        state.ProcessDeferred();
    }

    protected override void LateUpdate()
    {
        var state = _luaState;
        if (state is null || state.IsDisposed) return;
        _lateUpdate!.Call();
        state.ProcessDeferred();
    }

    protected override void FixedUpdate()
    {
        var state = _luaState;
        if (state is null || state.IsDisposed) return;
        _fixedUpdate!.Call(Time.FixedDeltaTime);
    }

    protected override void OnDestroy()
    {
        if (_luaState is null || _luaState.IsDisposed) return;
        UpdateEvent?.Dispose();
        LateUpdateEvent?.Dispose();
        FixedUpdateEvent?.Dispose();
        UpdateEvent = LateUpdateEvent = FixedUpdateEvent = null;
        ReleaseEntries();
        _luaState = null;
    }

    void ReleaseEntries()
    {
        _update?.Release();
        _lateUpdate?.Release();
        _fixedUpdate?.Release();
        _update = _lateUpdate = _fixedUpdate = null;
    }
}
