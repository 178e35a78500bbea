namespace Engine.Animation;

/// <summary>
/// One named state of a legacy animation: a clip with its time, speed, weight and wrap mode. Only enabled
/// states advance and pose; weights above a total of 1 are divided by the total, and what they leave below 1
/// keeps the objects' default pose.
/// </summary>
public sealed class AnimationState
{
    internal AnimationState(LegacyAnimation owner, AnimationClip clip, string name)
    {
        Owner = owner;
        Clip = clip;
        Name = name;
        WrapMode = clip.WrapMode;
    }

    internal LegacyAnimation Owner { get; }

    internal ClipBinding? Binding;
    internal float TargetWeight, FadeSpeed;
    internal bool Fading;

    public AnimationClip Clip { get; }

    public string Name { get; set; }

    public bool Enabled { get; set; }

    /// <summary>Seconds into the state; it grows past the clip's length while it loops.</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1f;

    public float Weight { get; set; }

    /// <summary>The state's own wrap mode; Default takes the animation's.</summary>
    public WrapMode WrapMode { get; set; }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    internal WrapMode EffectiveWrapMode => WrapMode != WrapMode.Default ? WrapMode : Owner.WrapMode != WrapMode.Default ? Owner.WrapMode : WrapMode.Once;

    /// <summary>The clip time the state's time maps to.</summary>
    internal float ClipTime
    {
        get
        {
            float length = Length;
            if (length <= 0f) return 0f;
            return EffectiveWrapMode switch
            {
                WrapMode.Loop => AnimationCurve.Repeat(Time, length),
                WrapMode.PingPong => AnimationCurve.Wrap(Time, 0f, length, WrapMode.PingPong),
                _ => Math.Clamp(Time, 0f, length),
            };
        }
    }

    public override string ToString() => $"AnimationState '{Name}'";
}
