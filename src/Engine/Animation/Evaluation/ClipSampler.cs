using System.Numerics;

namespace Engine.Animation;

/// <summary>Samples a bound clip into a pose, and blends poses: weighted sums with rotations kept on the default's side.</summary>
internal static class ClipSampler
{
    /// <summary>Writes the clip's values at <paramref name="time"/> over the channels it drives; the pose's other channels stay.</summary>
    public static void Sample(AnimationClip clip, ClipBinding binding, float time, AnimationBindings bindings, float[] pose)
    {
        var curves = clip.Curves;
        var channels = binding.Channels;
        var euler = binding.EulerTransforms;
        Span<Vector3> angles = euler.Length <= 64 ? stackalloc Vector3[euler.Length] : new Vector3[euler.Length];
        for (int e = 0; e < euler.Length; e++) angles[e] = bindings.DefaultEuler(euler[e]);
        int floatBase = bindings.TransformCount * AnimationBindings.Stride;
        for (int i = 0; i < channels.Length; i++)
        {
            int ch = channels[i];
            if (ch == -1) continue;
            float v = curves[i].Curve.Evaluate(time);
            if (ch < -1) { pose[floatBase - 2 - ch] = v; continue; }
            int k = ch % AnimationBindings.Stride;
            if (k is >= 3 and <= 5)
            {
                int t = ch / AnimationBindings.Stride;
                int e = Array.IndexOf(euler, t);
                ref var a = ref angles[e];
                if (k == 3) a.X = v;
                else if (k == 4) a.Y = v;
                else a.Z = v;
            }
            else pose[ch] = v;
        }
        for (int e = 0; e < euler.Length; e++)
        {
            var q = MathEx.FromEulerDegrees(angles[e]);
            int b = euler[e] * AnimationBindings.Stride + 3;
            pose[b] = q.X; pose[b + 1] = q.Y; pose[b + 2] = q.Z; pose[b + 3] = q.W;
        }
    }

    /// <summary>The root's position and rotation by the clip at a time (the default where the clip has no curve).</summary>
    public static void SampleRoot(AnimationClip clip, ClipBinding binding, int rootIndex, float time, AnimationBindings bindings,
        out Vector3 position, out Quaternion rotation)
    {
        var d = bindings.Default;
        int rb = rootIndex * AnimationBindings.Stride;
        position = new Vector3(d[rb], d[rb + 1], d[rb + 2]);
        var angles = bindings.DefaultEuler(rootIndex);
        bool rotated = false;
        var curves = clip.Curves;
        var channels = binding.Channels;
        for (int i = 0; i < channels.Length; i++)
        {
            int ch = channels[i];
            if (ch < rb || ch >= rb + 6) continue;
            float v = curves[i].Curve.Evaluate(time);
            switch (ch - rb)
            {
                case 0: position.X = v; break;
                case 1: position.Y = v; break;
                case 2: position.Z = v; break;
                case 3: angles.X = v; rotated = true; break;
                case 4: angles.Y = v; rotated = true; break;
                default: angles.Z = v; rotated = true; break;
            }
        }
        rotation = rotated ? MathEx.FromEulerDegrees(angles) : new Quaternion(d[rb + 3], d[rb + 4], d[rb + 5], d[rb + 6]);
    }

    /// <summary>into += weight × source, each rotation first turned to the default rotation's side.</summary>
    public static void Accumulate(float[] into, float[] source, float weight, AnimationBindings bindings)
    {
        var d = bindings.Default;
        int transforms = bindings.TransformCount;
        for (int t = 0; t < transforms; t++)
        {
            int b = t * AnimationBindings.Stride;
            into[b] += source[b] * weight;
            into[b + 1] += source[b + 1] * weight;
            into[b + 2] += source[b + 2] * weight;
            float dot = source[b + 3] * d[b + 3] + source[b + 4] * d[b + 4] + source[b + 5] * d[b + 5] + source[b + 6] * d[b + 6];
            float qw = dot < 0f ? -weight : weight;
            into[b + 3] += source[b + 3] * qw;
            into[b + 4] += source[b + 4] * qw;
            into[b + 5] += source[b + 5] * qw;
            into[b + 6] += source[b + 6] * qw;
            into[b + 7] += source[b + 7] * weight;
            into[b + 8] += source[b + 8] * weight;
            into[b + 9] += source[b + 9] * weight;
        }
        for (int i = transforms * AnimationBindings.Stride; i < into.Length; i++) into[i] += source[i] * weight;
    }

    /// <summary>into = into + (source − into) × weight on the transforms in the mask (all without one) and on every float.</summary>
    public static void Lerp(float[] into, float[] source, float weight, bool[]? mask, AnimationBindings bindings)
    {
        int transforms = bindings.TransformCount;
        for (int t = 0; t < transforms; t++)
        {
            if (mask is not null && !mask[t]) continue;
            int b = t * AnimationBindings.Stride;
            float dot = source[b + 3] * into[b + 3] + source[b + 4] * into[b + 4] + source[b + 5] * into[b + 5] + source[b + 6] * into[b + 6];
            for (int i = 0; i < AnimationBindings.Stride; i++)
            {
                float s = source[b + i];
                if (dot < 0f && i is >= 3 and <= 6) s = -s;
                into[b + i] += (s - into[b + i]) * weight;
            }
        }
        for (int i = transforms * AnimationBindings.Stride; i < into.Length; i++) into[i] += (source[i] - into[i]) * weight;
    }
}
