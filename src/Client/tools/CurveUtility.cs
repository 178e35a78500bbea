using Engine.Animation;

namespace NSkillEditor;

/// <summary>
/// Key operations of the skill editor on animation curves; the keys of several curves are seen as one timeline,
/// and times closer than <see cref="Tolerance"/> count as the same.
/// </summary>
public static class CurveUtility
{
    public const float Tolerance = 0.001f;

    /// <summary>The time of the first key of any curve later than <paramref name="time"/> + the tolerance; 0 when there is none.</summary>
    public static float GetKeyNext(float time, AnimationCurve[] curves)
    {
        float? next = null;
        foreach (var t in KeyTimes(curves))
            if (t > time + Tolerance && (next is null || t < next)) next = t;
        return next ?? 0f;
    }

    /// <summary>The time of the last key of any curve earlier than <paramref name="time"/> − the tolerance; 0 when there is none.</summary>
    public static float GetKeyPrevious(float time, AnimationCurve[] curves)
    {
        float? previous = null;
        foreach (var t in KeyTimes(curves))
            if (t < time - Tolerance && (previous is null || t > previous)) previous = t;
        return previous ?? 0f;
    }

    public static bool HasKey(float time, AnimationCurve[] curves) => KeyTimes(curves).Any(t => MathF.Abs(t - time) < Tolerance);

    public static bool HasAnyKey(AnimationCurve[] curves) => curves.Any(c => c is { Length: > 0 });

    /// <summary>Raises every key's value by <paramref name="deltaValue"/>.</summary>
    public static void OffsetCurveValue(AnimationCurve curve, float deltaValue)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var keys = curve.Keys;
        for (int i = 0; i < keys.Length; i++) keys[i].Value += deltaValue;
        curve.Keys = keys;
    }

    /// <summary>Moves every key by <paramref name="deltaTime"/>, all at once.</summary>
    public static void OffsetCurveTime(AnimationCurve curve, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var keys = curve.Keys;
        for (int i = 0; i < keys.Length; i++) keys[i].Time += deltaTime;
        curve.Keys = keys;
    }

    public static void RemoveNegativeKeys(AnimationCurve curve) => RemoveKeysOffRange(curve, 0f, float.PositiveInfinity);

    /// <summary>Keeps, in order, the keys with <paramref name="min"/> ≤ time ≤ <paramref name="max"/>.</summary>
    public static void RemoveKeysOffRange(AnimationCurve curve, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(curve);
        curve.Keys = [.. curve.Keys.Where(k => k.Time >= min && k.Time <= max)];
    }

    static IEnumerable<float> KeyTimes(AnimationCurve[] curves)
    {
        ArgumentNullException.ThrowIfNull(curves);
        foreach (var c in curves)
        {
            if (c is null) continue;
            for (int i = 0; i < c.Length; i++) yield return c[i].Time;
        }
    }
}
