using Engine;
using Engine.Lua;

namespace Client.LuaHost;

/// <summary>Calls one script function once, when its object is destroyed. It disables itself at creation.</summary>
[DataComponent(Name = "AttachComponent")]
public sealed partial class AttachComponent : Behaviour
{
    /// <summary>The script function to call; it lives in the machine, not in the object's data.</summary>
    [NotData]
    public LuaFunction? func;

    /// <summary>Keeps the function (a function kept before is not released).</summary>
    public void Attach(LuaFunction? function) => func = function;

    /// <summary>Calls the kept function when it is live, then drops it.</summary>
    public void Detach()
    {
        if (func is not { IsLive: true } function) return;
        func = null;
        function.Call();
    }

    protected override void Awake() => Enabled = false;

    protected override void OnDestroy() => Detach();
}
