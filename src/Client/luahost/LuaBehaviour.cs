using Engine;
using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// Reports its object's start, enable, disable and destroy to the scripts through the Lua host, naming the
/// script module that drives the object. Nothing is reported while no host exists; nothing runs per frame.
/// </summary>
[ScriptFacing]
public class LuaBehaviour : Behaviour
{
    /// <summary>The script module or class that drives this object.</summary>
    public string? luaName;

    protected override void Start()
    {
        if (string.IsNullOrWhiteSpace(luaName)) return;
        LuaClient.Instance?.luaBehaviourStart(SceneObject, luaName);
    }

    protected override void OnEnable() => LuaClient.Instance?.luaBehaviourOnEnable(SceneObject);

    protected override void OnDisable() => LuaClient.Instance?.luaBehaviourOnDisable(SceneObject);

    protected override void OnDestroy() => LuaClient.Instance?.luaBehaviourOnDestory(SceneObject);
}
