using Engine;

namespace Client.Effects;

/// <summary>One effect object of a model with its display class.</summary>
public sealed class ModelEffectNode
{
    public ModelEffectNodeType type = ModelEffectNodeType.SceneAndUI;
    public SceneObject? effect;

    /// <summary>The template the effect was made from, kept for the editor.</summary>
    public object? effectTemplate;

    /// <summary>Kept for authored data; it has no effect.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "An operation of the node that authored data calls on it.")]
    public void EffectChange() { }
}

/// <summary>
/// Shows a model's effect objects by the model's display mode, every frame, overriding any other switch of
/// them: the scene shows scene effects, the interface shows interface effects with or without the entrance.
/// </summary>
public sealed class ModelEffect : Behaviour
{
    public List<ModelEffectNode> effect = [];
    public ModelEffectNodeTypeShow previewMode = ModelEffectNodeTypeShow.ShowAll;

    protected override void Update()
    {
        foreach (var node in effect)
            if (node?.effect is { IsDestroyed: false } target) target.SetActive(Shows(previewMode, node.type));
    }

    /// <summary>Whether an effect of <paramref name="type"/> shows in <paramref name="mode"/>; the morph classes show only with everything.</summary>
    public static bool Shows(ModelEffectNodeTypeShow mode, ModelEffectNodeType type) => mode switch
    {
        ModelEffectNodeTypeShow.ShowAll => true,
        ModelEffectNodeTypeShow.SceneTypes => type is ModelEffectNodeType.SceneAndUI or ModelEffectNodeType.SceneOnly,
        ModelEffectNodeTypeShow.UIWithEntranceTypes => type is ModelEffectNodeType.SceneAndUI or ModelEffectNodeType.UIOnly or ModelEffectNodeType.UIOnlyWithEntrance,
        ModelEffectNodeTypeShow.UINoEntranceTypes => type is ModelEffectNodeType.SceneAndUI or ModelEffectNodeType.UIOnly or ModelEffectNodeType.UIOnlyNoEntrance,
        _ => false,
    };
}
