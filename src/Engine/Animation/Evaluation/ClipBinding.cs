using System.Runtime.CompilerServices;

namespace Engine.Animation;

/// <summary>
/// A clip's curves resolved against one root: the pose channel of each curve (-1: nothing bound; euler curves
/// give the channel of their angle, 3-5 of the transform), and for sampling the curves grouped by what they
/// write. Roots built alike (the same paths found in the same order) resolve a clip to the same channels and
/// share one binding, so many characters playing a clip read one copy of it.
/// </summary>
internal sealed class ClipBinding
{
    // The bindings made of each clip, one per distinct channel layout (up to a few per clip).
    static readonly ConditionalWeakTable<AnimationClip, List<ClipBinding>> s_shared = [];
    const int MaxSharedLayouts = 16;

    ClipBinding(AnimationClip clip, int[] channels, AnimationCurve[] curves, ValueTarget[] values, RotationTarget[] rotations)
    {
        Clip = clip;
        ClipVersion = clip.Version;
        Channels = channels;
        Curves = curves;
        Values = values;
        Rotations = rotations;
    }

    public AnimationClip Clip { get; }
    public int ClipVersion { get; }
    public int[] Channels { get; }
    public AnimationCurve[] Curves { get; }
    /// <summary>The curves written straight into a channel (positions, scales, floats), in the clip's order.</summary>
    public ValueTarget[] Values { get; }
    /// <summary>One entry per transform with rotation curves.</summary>
    public RotationTarget[] Rotations { get; }

    /// <summary>The binding of <paramref name="clip"/> with these channels: one made before for the same layout, or a new one.</summary>
    public static ClipBinding Shared(AnimationClip clip, int[] channels, AnimationCurve[] curves, List<ValueTarget> values, List<RotationTarget> rotations)
    {
        var list = s_shared.GetOrCreateValue(clip);
        lock (list)
        {
            list.RemoveAll(b => b.ClipVersion != clip.Version);
            foreach (var b in list)
                if (b.Channels.AsSpan().SequenceEqual(channels) && SameCurves(b.Curves, curves)) return b;
            var made = new ClipBinding(clip, channels, curves, [.. values], [.. rotations]);
            if (list.Count < MaxSharedLayouts) list.Add(made);
            return made;
        }
    }

    static bool SameCurves(AnimationCurve[] a, AnimationCurve[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }
}

/// <summary>
/// A curve written straight into a pose channel: <see cref="Channel"/> is the channel of a transform's position
/// or scale axis, or below -1 a float (-2 - its index); <see cref="Owner"/> is the transform, or -1 for a float.
/// </summary>
internal readonly record struct ValueTarget(AnimationCurve Curve, int Channel, int Owner);

/// <summary>The euler curves of one transform; an axis without a curve keeps the default pose's angle.</summary>
internal readonly record struct RotationTarget(int Transform, AnimationCurve? X = null, AnimationCurve? Y = null, AnimationCurve? Z = null)
{
    public RotationTarget With(int axis, AnimationCurve curve) => axis switch
    {
        0 => this with { X = curve },
        1 => this with { Y = curve },
        _ => this with { Z = curve },
    };
}
