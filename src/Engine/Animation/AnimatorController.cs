namespace Engine.Animation;

/// <summary>
/// An animator's own controller: layers of named clip states. Layer 0 is the base; each later layer is drawn
/// over it by its weight, on its mask's objects when it has a mask. A layer starts in its default state (its
/// first state when none is named).
/// </summary>
public sealed class AnimatorController : EngineObject
{
    public List<AnimatorControllerLayer> Layers { get; } = [];

    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer(name);
        Layers.Add(layer);
        return layer;
    }
}

public sealed class AnimatorControllerLayer(string name)
{
    public string Name { get; set; } = name;

    /// <summary>The layer's weight when the controller starts (layer 0 is always drawn fully).</summary>
    public float DefaultWeight { get; set; } = 1f;

    public AvatarMask? Mask { get; set; }

    public List<AnimatorState> States { get; } = [];

    /// <summary>The state playing when the controller starts; the first state when null.</summary>
    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        var state = new AnimatorState(name, clip);
        States.Add(state);
        return state;
    }
}

public sealed class AnimatorState(string name, AnimationClip clip)
{
    public string Name { get; } = name;

    public AnimationClip Clip { get; } = clip;

    public float Speed { get; set; } = 1f;
}
