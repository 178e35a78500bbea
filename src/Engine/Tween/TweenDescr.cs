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
        _transform = null;
        _rect = null;
        _graphic = null;
        _group = null;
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

    // The target as the type its property needs, taken once when the tween starts.
    Transform? _transform;
    RectTransform? _rect;
    Graphic? _graphic;
    CanvasGroup? _group;

    internal void Bind()
    {
        _transform = Target as Transform;
        _rect = Target as RectTransform;
        _graphic = Target as Graphic;
        _group = Target as CanvasGroup;
    }

    internal void Write(Vector4 v)
    {
        switch (Property)
        {
            case TweenProperty.AnchoredPosition: _rect!.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.Position: _transform!.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalPosition: _transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.Scale: _transform!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.Rotation: _transform!.EulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalRotation: _transform!.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.Color: _graphic!.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenProperty.Alpha:
                var c = _graphic!.Color;
                c.A = v.X;
                _graphic.Color = c;
                break;
            case TweenProperty.CanvasGroupAlpha: _group!.Alpha = v.X; break;
        }
    }
}
