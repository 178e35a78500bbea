namespace Engine.Animation;

/// <summary>How a fade into a state runs.</summary>
public enum FadeMode
{
    /// <summary>The weight moves at 1 / fade duration per second, so a state already part-way there arrives sooner.</summary>
    FixedSpeed = 0,
    /// <summary>The fade takes the fade duration whatever the weight it starts from.</summary>
    FixedDuration = 1,
    /// <summary>As fixed speed, and a fade restarts the state from its start.</summary>
    FromStart = 2,
}

/// <summary>What an animation player does with its states when it is disabled.</summary>
public enum ActionOnDisable
{
    /// <summary>Every state stops (weight 0, time 0) and the graph stops.</summary>
    Stop = 0,
    /// <summary>The graph stops; states keep their times and weights and go on when enabled again.</summary>
    Pause = 1,
    /// <summary>The graph keeps playing.</summary>
    Continue = 2,
}

/// <summary>
/// One state of an animation player: a clip playable on its layer's mixer, found by its key. Its weight fades
/// toward a target; a state whose weight reaches 0 stops playing.
/// </summary>
public sealed class AnimState
{
    internal AnimState(AnimationPlayer owner, object key, AnimationClip clip, AnimationClipPlayable playable)
    {
        Owner = owner;
        Key = key;
        Clip = clip;
        Playable = playable;
    }

    internal AnimationPlayer Owner { get; }
    internal AnimationClipPlayable Playable { get; }
    internal int LayerIndex { get; set; }
    internal int Port { get; set; } = -1;
    internal float TargetWeight, FadeSpeed;

    public object Key { get; }

    public AnimationClip Clip { get; }

    public bool IsValid => Playable.IsValid;

    public AnimationLayer Layer => Owner.Layers[LayerIndex];

    public bool IsPlaying { get; internal set; }

    public float Weight { get; internal set; }

    public float Speed
    {
        get => (float)Playable.Speed;
        set => Playable.Speed = value;
    }

    /// <summary>Seconds into the state (past the length while a looping clip goes round).</summary>
    public float Time
    {
        get => (float)Playable.Time;
        set
        {
            Playable.SetTime(value);
            Playable.SetTime(value);
            Playable.IsDone = false;
        }
    }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public bool IsFading => FadeSpeed > 0f && Weight != TargetWeight;

    /// <summary>Destroys the state and its playable; its key is free again.</summary>
    public void Destroy() => Owner.Destroy(this);

    public override string ToString() => $"AnimState '{Key}'";
}

/// <summary>One layer of an animation player: a mixer of its states, a weight (with its own fade) and a mask.</summary>
public sealed class AnimationLayer
{
    internal AnimationLayer(AnimationPlayer owner, int index, AnimationMixerPlayable mixer)
    {
        Owner = owner;
        Index = index;
        Mixer = mixer;
    }

    internal AnimationPlayer Owner { get; }
    internal AnimationMixerPlayable Mixer { get; }
    internal float TargetWeight = 1f, FadeSpeed;

    public int Index { get; }

    /// <summary>The state played or faded to last on this layer, or null.</summary>
    public AnimState? CurrentState { get; internal set; }

    public float Weight
    {
        get => Owner.LayerMixer.GetInputWeight(Index);
        set
        {
            Owner.LayerMixer.SetInputWeight(Index, value);
            TargetWeight = value;
            FadeSpeed = 0f;
        }
    }

    /// <summary>Fades the layer's weight to <paramref name="weight"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void StartFade(float weight, float duration)
    {
        if (duration <= 0f)
        {
            Weight = weight;
            return;
        }
        TargetWeight = weight;
        FadeSpeed = MathF.Abs(weight - Weight) / duration;
    }

    public AvatarMask? Mask
    {
        get => Owner.LayerMixer.GetLayerMask(Index);
        set
        {
            if (value is not null) Owner.LayerMixer.SetLayerMaskFromAvatarMask((uint)Index, value);
        }
    }
}

/// <summary>A clip with how to play it: fade duration and mode, speed, and a start time (normalised; NaN keeps the state's time).</summary>
public sealed class ClipTransition(AnimationClip clip)
{
    public AnimationClip Clip { get; set; } = clip;

    public float FadeDuration { get; set; } = 0.25f;

    public FadeMode FadeMode { get; set; } = FadeMode.FixedSpeed;

    public float Speed { get; set; } = 1f;

    public float NormalizedStartTime { get; set; } = float.NaN;
}
