/*
 * Turns a tween's elapsed share of time into its share of the way, by closed formulas that keep no
 * state. TweenState.Step calls Evaluate only while a tween is unfinished and blends its start and
 * end values by the result; on the last step it uses 1 itself. The bounce cases share OutBounce,
 * mirrored or halved as needed.
 */
namespace Engine.Tweening;

/// <summary>The ease table: the share of the way from start to end at a share <c>t</c> (0 to 1) of a tween's time.</summary>
public static class Easing
{
    /// <summary>
    /// Sets the overshoot: EaseInBack dips to about -0.1 near t = 0.42 before it climbs to 1.
    /// </summary>
    const float Back = 1.70158f;

    /// <summary>
    /// Back and elastic curves leave the 0 to 1 range on the way, so callers must accept values
    /// beyond either end.
    /// </summary>
    public static float Evaluate(TweenEase ease, float t)
    {
        // Without the clamp, a t above 1 would put a negative number under the circular eases'
        // square roots and give NaN.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case TweenEase.Linear: return t;
            case TweenEase.EaseInQuad: return t * t;
            case TweenEase.EaseOutQuad: return 1 - (1 - t) * (1 - t);
            // Each half covers half the way and they meet at 0.5: t = 0.25 gives 0.125, t = 0.75
            // gives 0.875.
            case TweenEase.EaseInOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case TweenEase.EaseInCubic: return t * t * t;
            case TweenEase.EaseOutCubic: return 1 - MathF.Pow(1 - t, 3);
            case TweenEase.EaseInOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case TweenEase.EaseInQuart: return MathF.Pow(t, 4);
            case TweenEase.EaseOutQuart: return 1 - MathF.Pow(1 - t, 4);
            case TweenEase.EaseInOutQuart: return t < 0.5f ? 8 * MathF.Pow(t, 4) : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case TweenEase.EaseInQuint: return MathF.Pow(t, 5);
            case TweenEase.EaseOutQuint: return 1 - MathF.Pow(1 - t, 5);
            case TweenEase.EaseInOutQuint: return t < 0.5f ? 16 * MathF.Pow(t, 5) : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            case TweenEase.EaseInSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case TweenEase.EaseOutSine: return MathF.Sin(t * MathF.PI / 2);
            case TweenEase.EaseInOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // The power is still about 0.001 at t = 0, so the exact start is returned separately.
            case TweenEase.EaseInExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case TweenEase.EaseOutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case TweenEase.EaseInOutExpo:
                if (t == 0 || t == 1) return t;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case TweenEase.EaseInCirc: return 1 - MathF.Sqrt(1 - t * t);
            case TweenEase.EaseOutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case TweenEase.EaseInOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2;
            case TweenEase.EaseInBack: return (Back + 1) * t * t * t - Back * t * t;
            case TweenEase.EaseOutBack: return 1 + (Back + 1) * MathF.Pow(t - 1, 3) + Back * MathF.Pow(t - 1, 2);
            case TweenEase.EaseInOutBack:
            {
                // Each half is scaled down by two; the larger constant keeps the dip near 0.1.
                const float C = Back * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((C + 1) * 2 * t - C) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((C + 1) * (t * 2 - 2) + C) + 2) / 2;
            }
            case TweenEase.EaseInElastic:
                if (t == 0 || t == 1) return t;
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3));
            case TweenEase.EaseOutElastic:
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case TweenEase.EaseInOutElastic:
            {
                if (t == 0 || t == 1) return t;
                const float C = 2 * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * C)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * C) / 2 + 1;
            }
            case TweenEase.EaseInBounce: return 1 - OutBounce(1 - t);
            case TweenEase.EaseOutBounce: return OutBounce(t);
            // For t = 0.25 this is (1 - OutBounce(0.5)) / 2, about 0.117.
            case TweenEase.EaseInOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            case TweenEase.Punch: return MathF.Sin(t * MathF.PI);
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas joined end to end; the first reaches 1 at t = 1 / D because N equals D
    /// squared.
    /// </summary>
    static float OutBounce(float t)
    {
        const float N = 7.5625f, D = 2.75f;
        if (t < 1 / D) return N * t * t;
        // The assignment runs before the second factor is read, so the shifted t is squared: 0.5
        // becomes about -0.045, giving about 0.766.
        if (t < 2 / D) return N * (t -= 1.5f / D) * t + 0.75f;
        if (t < 2.5f / D) return N * (t -= 2.25f / D) * t + 0.9375f;
        return N * (t -= 2.625f / D) * t + 0.984375f;
    }
}
