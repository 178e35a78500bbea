using Engine.Tweening;

namespace Client.UI;

/// <summary>
/// The ease numbers that templates and scripts store (0 none, 1 linear, 2 to 4 quadratic out, in and in-out, then
/// in, out and in-out of cubic, quartic, quintic, sine, exponential, circular, bounce, back and elastic from 5 to
/// 31, 32 spring, 33 shake, 34 punch, 35 once, 36 clamp, 37 ping-pong, 38 curve) as the engine's eases. The
/// engine has no spring, shake, once, clamp, ping-pong or curve ease: those run linear, as do unknown numbers.
/// </summary>
public static class TweenEaseKinds
{
    static readonly TweenEase[] s_families =
    [
        TweenEase.EaseInCubic, TweenEase.EaseInQuart, TweenEase.EaseInQuint, TweenEase.EaseInSine, TweenEase.EaseInExpo,
        TweenEase.EaseInCirc, TweenEase.EaseInBounce, TweenEase.EaseInBack, TweenEase.EaseInElastic,
    ];

    public static TweenEase ToEase(int kind) => kind switch
    {
        2 => TweenEase.EaseOutQuad,
        3 => TweenEase.EaseInQuad,
        4 => TweenEase.EaseInOutQuad,
        >= 5 and <= 31 => Family(kind),
        34 => TweenEase.Punch,
        _ => TweenEase.Linear,
    };

    // Each family's in, out and in-out follow each other in the engine's list as in the numbering.
    static TweenEase Family(int kind) => s_families[(kind - 5) / 3] + (kind - 5) % 3;
}
