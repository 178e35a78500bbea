using Engine;
using Engine.Lua;
using Engine.Physics2D;

namespace Client.UI;

/// <summary>
/// Hands the 2D contact messages of its object to script functions registered under the message names
/// "OnCollisionEnter2D", "OnCollisionStay2D", "OnCollisionExit2D" (called with the object and the collision
/// record) and "OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D" (the object and the other collider).
/// A function under any other name is held and never called. Destroying the bridge releases its functions.
/// </summary>
[ScriptFacing]
public sealed class LuaColliderBridge : Behaviour, ICollisionHandler2D, ITriggerHandler2D
{
    readonly Dictionary<string, LuaFunction?> _luaCallbacks = new(StringComparer.Ordinal);

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public LuaColliderBridge() { }

    /// <summary>Holds <paramref name="func"/> (nil holds an empty entry) under <paramref name="eventName"/>, releasing the function held there when it is another one.</summary>
    public void RegisterLuaCallback(string eventName, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (_luaCallbacks.TryGetValue(eventName, out var held)) ScriptFunctions.ReleaseUnlessSame(held, func);
        _luaCallbacks[eventName] = func;
    }

    void ICollisionHandler2D.OnCollisionEnter2D(Collision2D collision) => Call("OnCollisionEnter2D", collision);

    void ICollisionHandler2D.OnCollisionStay2D(Collision2D collision) => Call("OnCollisionStay2D", collision);

    void ICollisionHandler2D.OnCollisionExit2D(Collision2D collision) => Call("OnCollisionExit2D", collision);

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other) => Call("OnTriggerEnter2D", other);

    void ITriggerHandler2D.OnTriggerStay2D(Collider2D other) => Call("OnTriggerStay2D", other);

    void ITriggerHandler2D.OnTriggerExit2D(Collider2D other) => Call("OnTriggerExit2D", other);

    protected override void OnDestroy()
    {
        foreach (var f in _luaCallbacks.Values)
            if (ScriptFunctions.IsLive(f)) f!.Release();
        _luaCallbacks.Clear();
    }

    void Call<T>(string eventName, T record)
    {
        if (_luaCallbacks.TryGetValue(eventName, out var f) && ScriptFunctions.IsLive(f)) f!.Call(SceneObject, record);
    }
}
