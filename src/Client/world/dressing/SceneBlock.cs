using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

/// <summary>
/// Shows one copy of an effect template under itself, and refreshes the blocks below it, whenever it is
/// enabled: a copy left from before (the direct child named like the template) is replaced.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the component by its bare type name.")]
[SuppressMessage("Naming", "CA1708", Justification = "Scene data names the field effect; code reaches it as Effect.")]
public sealed class SceneBlock : Behaviour
{
    /// <summary>The local rotation of a copy: one degree about each axis.</summary>
    static readonly Vector3 s_copyEuler = new(1, 1, 1);

    public SceneObject? effect;

    public SceneObject? Effect
    {
        get => effect;
        set => effect = value;
    }

    protected override void OnEnable() => Refresh(this);

    /// <summary>Destroys the copies of this block and of the blocks below it; the templates stay.</summary>
    public void RemoveEffects() => Remove(this);

    /// <summary>Shows the block's effect, then does the same for each other active block below it, recursively.</summary>
    static void Refresh(SceneBlock block)
    {
        block.ShowEffect();
        foreach (var below in block.GetComponentsInChildren<SceneBlock>())
            if (!ReferenceEquals(below, block) && below.IsActiveAndEnabled) Refresh(below);
    }

    static void Remove(SceneBlock block)
    {
        block.DestroyCopy();
        foreach (var below in block.GetComponentsInChildren<SceneBlock>())
            if (!ReferenceEquals(below, block) && below.IsActiveAndEnabled) Remove(below);
    }

    void ShowEffect()
    {
        if (effect is null || effect.IsDestroyed) return;
        DestroyCopy();
        if (!SceneObject.ActiveInHierarchy) return;
        var copy = EngineObject.Instantiate(effect, Transform);
        copy.Name = effect.Name;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalEulerAngles = s_copyEuler;
    }

    void DestroyCopy()
    {
        if (effect is null || effect.IsDestroyed) return;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.SceneObject.Name != effect.Name) continue;
            EngineObject.DestroyImmediate(child.SceneObject);
            return;
        }
    }
}
