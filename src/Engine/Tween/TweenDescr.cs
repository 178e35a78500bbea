using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// One running tween: its id, target and property, the end value, time, delay and ease, whether it runs on real
/// (unscaled) time, and its callbacks. The start value is read from the target when the delay is over. The
/// setters return the tween so that calls chain. A finished or cancelled tween's record is reused for a later
/// tween with a new id: keep the id, not the record.
/// </summary>
public sealed class TweenDescr
{
    internal Vector4 From, To;
    internal float Passed;
    internal bool Started;
    /// <summary>Finished or cancelled; taken out of the running list at the end of the step.</summary>
    internal bool Dead;

    internal TweenDescr() { }

    /// <summary>The tween's id, unique in its world.</summary>
    public int Id { get; internal set; }

    /// <summary>The object whose property the tween drives (the owner of a value tween).</summary>
    public EngineObject? Target { get; internal set; }

    public TweenProperty Property { get; internal set; }

    /// <summary>Seconds from the start value to the end value.</summary>
    public float Time { get; internal set; }

    /// <summary>Seconds before the tween starts.</summary>
    public float Delay { get; private set; }

    public TweenEase Ease { get; private set; }

    /// <summary>Whether the tween runs on real time, ignoring the time scale.</summary>
    public bool UseRealTime { get; private set; }

    internal Action? OnComplete { get; private set; }
    internal Action<float>? OnUpdate { get; private set; }
    internal Vector4? FixedFrom { get; set; }

    public TweenDescr SetDelay(float seconds)
    {
        Delay = MathF.Max(0, seconds);
        return this;
    }

    public TweenDescr SetEase(TweenEase ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs the tween on real time (true) or on game time (false, the default).</summary>
    public TweenDescr SetIgnoreTimeScale(bool useRealTime)
    {
        UseRealTime = useRealTime;
        return this;
    }

    /// <summary>Called once after the end value is set.</summary>
    public TweenDescr SetOnComplete(Action? onComplete)
    {
        OnComplete = onComplete;
        return this;
    }

    /// <summary>Called each step with the eased share of the way (0 to 1); a value tween gets its value.</summary>
    public TweenDescr SetOnUpdate(Action<float>? onUpdate)
    {
        OnUpdate = onUpdate;
        return this;
    }

    /// <summary>Starts from <paramref name="from"/> instead of the target's value when the delay ends.</summary>
    public TweenDescr SetFrom(Vector4 from)
    {
        FixedFrom = from;
        return this;
    }

    internal void Reset()
    {
        Target = null;
        OnComplete = null;
        OnUpdate = null;
        FixedFrom = null;
        Delay = Passed = Time = 0;
        Ease = TweenEase.Linear;
        UseRealTime = Started = Dead = false;
        From = To = Vector4.Zero;
    }

    /// <summary>Whether the target is gone (the tween then ends without its completion).</summary>
    internal bool TargetLost => Property != TweenProperty.Value && !EngineObject.IsAlive(Target);

    internal Vector4 Read() => Target switch
    {
        RectTransform rt when Property == TweenProperty.AnchoredPosition => new Vector4(rt.AnchoredPosition, 0, 0),
        Transform t => Property switch
        {
            TweenProperty.Position => new Vector4(t.Position, 0),
            TweenProperty.LocalPosition => new Vector4(t.LocalPosition, 0),
            TweenProperty.Scale => new Vector4(t.LocalScale, 0),
            TweenProperty.Rotation => new Vector4(t.EulerAngles, 0),
            TweenProperty.LocalRotation => new Vector4(t.LocalEulerAngles, 0),
            _ => Vector4.Zero,
        },
        Graphic g when Property == TweenProperty.Color => new Vector4(g.Color.R, g.Color.G, g.Color.B, g.Color.A),
        Graphic g when Property == TweenProperty.Alpha => new Vector4(g.Color.A, 0, 0, 0),
        CanvasGroup c => new Vector4(c.Alpha, 0, 0, 0),
        _ => From,
    };

    internal void Write(Vector4 v)
    {
        switch (Target)
        {
            case RectTransform rt when Property == TweenProperty.AnchoredPosition:
                rt.AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case Transform t:
                var xyz = new Vector3(v.X, v.Y, v.Z);
                switch (Property)
                {
                    case TweenProperty.Position: t.Position = xyz; break;
                    case TweenProperty.LocalPosition: t.LocalPosition = xyz; break;
                    case TweenProperty.Scale: t.LocalScale = xyz; break;
                    case TweenProperty.Rotation: t.EulerAngles = xyz; break;
                    case TweenProperty.LocalRotation: t.LocalEulerAngles = xyz; break;
                }
                break;
            case Graphic g when Property == TweenProperty.Color:
                g.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case Graphic g when Property == TweenProperty.Alpha:
                var c = g.Color;
                c.A = v.X;
                g.Color = c;
                break;
            case CanvasGroup group:
                group.Alpha = v.X;
                break;
        }
    }
}
