using System.Numerics;
using Engine;
using Engine.Animation;

namespace Client.Effects;

/// <summary>
/// Moves its object from <see cref="from"/> to <see cref="to"/> along <see cref="curve"/> over
/// <see cref="duration"/> seconds after <see cref="delay"/>: once, looping, or back and forth. A duration of 0
/// or less puts the object at the end of its pass at once.
/// </summary>
[DataComponent(Name = "EffectMoveCurve")]
public sealed partial class EffectMoveCurve : Behaviour
{
    public TweenStyle tweenStyle = TweenStyle.Once;
    public Vector3 from;
    public Vector3 to;
    public float delay;
    public float duration = 1f;
    public AnimationCurve curve = AnimationCurve.Linear(0, 0, 1, 1);
    public bool worldSpace;
    public bool tweenOnStart = true;
    public bool onEnableReset;
    [NotData] public Action? onTweenEnd;
    public bool isRandom;

    /// <summary>Frame time accumulated since the start of the pass (state).</summary>
    public float curTime;

    bool _forward = true;
    bool _ended;

    public bool IsEnded => _ended;

    [NotData]
    public int intTweenStyle
    {
        get => (int)tweenStyle;
        set => tweenStyle = (TweenStyle)value;
    }

    public void Play() => Enabled = true;

    public void ResetToBeginning()
    {
        curTime = 0f;
        Enabled = false;
        Rewind();
    }

    protected override void OnEnable()
    {
        if (!onEnableReset) return;
        curTime = 0f;
        Rewind();
    }

    protected override void Start()
    {
        curTime = isRandom && duration > 0f ? Random.Shared.NextSingle() * duration : 0f;
        Rewind();
        if (!tweenOnStart) Enabled = false;
    }

    protected override void Update()
    {
        if (_ended) return;
        float dt = Time.DeltaTime;
        curTime += dt;
        if (curTime < delay) return;
        float a = curTime - delay;
        if (!_forward) a = duration - a;
        float t = duration > 0f ? Math.Clamp(a / duration, 0f, 1f) : _forward ? 1f : 0f;
        Place(Vector3.Lerp(from, to, Math.Clamp(curve.Evaluate(t), 0f, 1f)));
        if (curTime < duration + delay) return;
        switch (tweenStyle)
        {
            case TweenStyle.PingPhone:
                curTime = delay - dt;
                _forward = !_forward;
                break;
            case TweenStyle.Loop:
                curTime = delay - dt;
                break;
            default:
                onTweenEnd?.Invoke();
                _ended = true;
                if (!onEnableReset) Enabled = false;
                break;
        }
    }

    protected override void OnDestroy() => onTweenEnd = null;

    void Rewind()
    {
        _forward = true;
        _ended = false;
        Place(from);
    }

    void Place(Vector3 position)
    {
        if (worldSpace) Transform.Position = position;
        else Transform.LocalPosition = position;
    }
}
