using System.Numerics;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// One running tween: its id, target and property, the end value, time, delay and ease, whether it runs on real
/// (unscaled) time, and its callbacks. The start value is read from the target when the delay is over. The
/// setters return the tween so that calls chain. A tween of one axis of a vector property carries its start and
/// end in the first component. A finished or cancelled tween's record is reused for a later tween with a new id:
/// keep the id, not the record.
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

    /// <summary>The one component of the property's vector driven (0 to 2), or -1 for the whole value.</summary>
    public int Axis { get; internal set; } = -1;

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
        Axis = -1;
        _transform = null;
        _renderer = null;
        _rect = null;
        _graphic = null;
        _group = null;
    }

    /// <summary>Whether the target is gone (the tween then ends without its completion).</summary>
    internal bool TargetLost => Property != TweenProperty.Value && !EngineObject.IsAlive(Target);

    internal Vector4 Read()
    {
        var whole = ReadWhole();
        return Axis < 0 ? whole : new Vector4(Component(whole, Axis), 0, 0, 0);
    }

    static float Component(Vector4 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    Vector4 ReadWhole() => Target switch
    {
        RectTransform rt when Property == TweenProperty.AnchoredPosition => new Vector4(rt.AnchoredPosition, 0, 0),
        RectTransform rt when Property == TweenProperty.AnchoredPosition3D => new Vector4(rt.AnchoredPosition, rt.Transform.LocalPosition.Z, 0),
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
        Renderer r when r.Material is { } m => Property == TweenProperty.RendererAlpha
            ? new Vector4(m.Color.A, 0, 0, 0)
            : new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A),
        _ => From,
    };

    /// <summary>The property's whole value with the driven axis set to <paramref name="value"/>; kept out of <see cref="Write"/>, whose common case it would slow.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    Vector4 WithAxis(float value)
    {
        var whole = ReadWhole();
        if (Axis == 0) whole.X = value;
        else if (Axis == 1) whole.Y = value;
        else whole.Z = value;
        return whole;
    }

    // The target as the type its property needs, taken once when the tween starts.
    Transform? _transform;
    RectTransform? _rect;
    Graphic? _graphic;
    CanvasGroup? _group;
    Renderer? _renderer;

    internal void Bind()
    {
        _renderer = Target as Renderer;
        _transform = Target as Transform;
        _rect = Target as RectTransform;
        _graphic = Target as Graphic;
        _group = Target as CanvasGroup;
    }

    // Inlined into the step, where its switch costs less than a call with the value spilled to the stack.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void Write(Vector4 v)
    {
        if (Axis >= 0) v = WithAxis(v.X);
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
            case TweenProperty.AnchoredPosition3D:
                _rect!.AnchoredPosition = new Vector2(v.X, v.Y);
                var local = _rect.Transform.LocalPosition;
                if (local.Z != v.Z) _rect.Transform.LocalPosition = local with { Z = v.Z };
                break;
            case TweenProperty.RendererColor:
                if (_renderer!.Material is { } colored) colored.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case TweenProperty.RendererAlpha:
                if (_renderer!.Material is { } faded)
                {
                    var rc = faded.Color;
                    rc.A = v.X;
                    faded.Color = rc;
                }
                break;
        }
    }
}
