using Engine.Animation;

namespace Client.Effects;

/// <summary>What the curve animators share about their records' curves.</summary>
internal static class CurveRecords
{
    /// <summary>True once <paramref name="t"/> is past the curve's last key and the curve plays once (or, with <paramref name="clampFinishes"/>, clamps).</summary>
    public static bool PastLastKey(AnimationCurve? curve, float t, bool clampFinishes)
    {
        if (curve is null || curve.Length == 0 || !(t > curve.EndTime)) return false;
        return curve.PostWrapMode == WrapMode.Once || (clampFinishes && curve.PostWrapMode is WrapMode.ClampForever or WrapMode.Default);
    }

    /// <summary>The play time: (elapsed − delay) / duration, or plain seconds since the delay when the duration is 0.</summary>
    public static float PlayTime(float elapsed, float delay, float duration) =>
        duration == 0f ? elapsed - delay : (elapsed - delay) / duration;
}
