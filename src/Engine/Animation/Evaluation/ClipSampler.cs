using System.Numerics;

namespace Engine.Animation;

/// <summary>Samples a bound clip into a pose, and blends poses: weighted sums with rotations kept on the default's side.</summary>
internal static class ClipSampler
{
    /// <summary>
    /// Writes the clip's values at <paramref name="time"/> over the channels it drives; the pose's other channels
    /// stay. With a mask, transforms outside it are not sampled (the layer drawing them would not show them).
    /// </summary>
    public static void Sample(ClipBinding binding, float time, AnimationBindings bindings, float[] pose, bool[]? mask = null)
    {
        int floatBase = bindings.TransformCount * AnimationBindings.Stride;
        foreach (ref readonly var v in binding.Values.AsSpan())
        {
            if (mask is not null && v.Owner >= 0 && !mask[v.Owner]) continue;
            float value = v.Curve.Evaluate(time);
            pose[v.Channel >= 0 ? v.Channel : floatBase - 2 - v.Channel] = value;
        }
        foreach (ref readonly var r in binding.Rotations.AsSpan())
        {
            if (mask is not null && !mask[r.Transform]) continue;
            var d = bindings.DefaultEuler(r.Transform);
            var q = MathEx.FromEulerDegrees(r.X?.Evaluate(time) ?? d.X, r.Y?.Evaluate(time) ?? d.Y, r.Z?.Evaluate(time) ?? d.Z);
            int b = r.Transform * AnimationBindings.Stride + 3;
            pose[b] = q.X; pose[b + 1] = q.Y; pose[b + 2] = q.Z; pose[b + 3] = q.W;
        }
    }

    /// <summary>The root's position and rotation by the clip at a time (the default where the clip has no curve).</summary>
    public static void SampleRoot(ClipBinding binding, int rootIndex, float time, AnimationBindings bindings,
        out Vector3 position, out Quaternion rotation)
    {
        var d = bindings.Default;
        int rb = rootIndex * AnimationBindings.Stride;
        position = new Vector3(d[rb], d[rb + 1], d[rb + 2]);
        var angles = bindings.DefaultEuler(rootIndex);
        bool rotated = false;
        var curves = binding.Curves;
        var channels = binding.Channels;
        for (int i = 0; i < channels.Length; i++)
        {
            int ch = channels[i];
            if (ch < rb || ch >= rb + 6) continue;
            float v = curves[i].Evaluate(time);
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
        for (int i = transforms * AnimationBindings.Stride, n = bindings.ChannelCount; i < n; i++) into[i] += source[i] * weight;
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
            float sign = dot < 0f ? -1f : 1f;
            into[b] += (source[b] - into[b]) * weight;
            into[b + 1] += (source[b + 1] - into[b + 1]) * weight;
            into[b + 2] += (source[b + 2] - into[b + 2]) * weight;
            into[b + 3] += (source[b + 3] * sign - into[b + 3]) * weight;
            into[b + 4] += (source[b + 4] * sign - into[b + 4]) * weight;
            into[b + 5] += (source[b + 5] * sign - into[b + 5]) * weight;
            into[b + 6] += (source[b + 6] * sign - into[b + 6]) * weight;
            into[b + 7] += (source[b + 7] - into[b + 7]) * weight;
            into[b + 8] += (source[b + 8] - into[b + 8]) * weight;
            into[b + 9] += (source[b + 9] - into[b + 9]) * weight;
        }
        for (int i = transforms * AnimationBindings.Stride, n = bindings.ChannelCount; i < n; i++) into[i] += (source[i] - into[i]) * weight;
    }
}
