using Engine;
using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// Reports its object's start, enable, disable and destroy to the scripts through the Lua host, naming the
/// script module that drives the object. Nothing is reported while no host exists; nothing runs per frame.
/// Templates set <see cref="luaName"/> in their data.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "LuaBehaviour")]
public partial class LuaBehaviour : Behaviour
{
    /// <summary>The script module or class that drives this object.</summary>
    public string? luaName;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public LuaBehaviour() { }

    protected override void Start()
    {
        if (string.IsNullOrWhiteSpace(luaName)) return;
        LuaClient.Instance?.luaBehaviourStart(SceneObject, luaName);
    }

    protected override void OnEnable() => LuaClient.Instance?.luaBehaviourOnEnable(SceneObject);

    protected override void OnDisable() => LuaClient.Instance?.luaBehaviourOnDisable(SceneObject);

    protected override void OnDestroy() => LuaClient.Instance?.luaBehaviourOnDestory(SceneObject);
}
