using Engine;
using Engine.Lua;

namespace Client.Effects;

/// <summary>Shows the first N objects of <see cref="objList"/> (a buff's stack count); it has no per-frame work.</summary>
[ScriptFacing]
[DataComponent(Name = "EffectBuffStack")]
public sealed partial class EffectBuffStack : Behaviour
{
    public List<SceneObject>? objList = [];

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public EffectBuffStack() { }

    /// <summary>Switches object i on when i is below <paramref name="stack"/>, off otherwise.</summary>
    public void SetStack(int stack)
    {
        if (objList is null) return;
        for (int i = 0; i < objList.Count; i++)
            if (objList[i] is { IsDestroyed: false } obj) obj.SetActive(i < stack);
    }

    protected override void Start() => Enabled = false;
}
