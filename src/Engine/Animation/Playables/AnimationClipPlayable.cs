/*
 * Turns clips and blends of clips into poses held in float arrays, pulled from the top of the
 * graph down: a mixer asks its weighted inputs for their poses and the clip playables at the
 * leaves sample theirs. Bind has to run before EvaluatePose, because a clip samples through the
 * binding cached there. The depth argument picks the scratch array, so a nested mixer does not
 * overwrite its parent's. The weight argument is the product of the weights on the way down; it
 * scales the root motion that clips add to the shared PoseContext, not the pose.
 */
using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Plays one clip: its local time wraps for a looping clip (or ping-pongs for a ping-pong clip) and otherwise
/// holds at the clip's ends. The IK flags are kept for the rigs that read them.
/// </summary>
public sealed class AnimationClipPlayable : Playable
{
    // Moves whenever any clip playable binds anew (to other bindings or a changed clip).
    static int s_rebinds;

    /// <summary>
    /// Set together with _binding, which is null until the first Bind.
    /// </summary>
    AnimationBindings? _boundTo;
    ClipBinding? _binding;

    AnimationClipPlayable(PlayableGraph graph, AnimationClip clip) : base(graph) => Clip = clip;

    public static AnimationClipPlayable Create(PlayableGraph graph, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new AnimationClipPlayable(graph, clip);
    }

    public AnimationClip Clip { get; }

    public bool ApplyFootIK { get; set; } = true;

    public bool ApplyPlayableIK { get; set; } = true;

    /// <summary>The clip time the playable's time maps to.</summary>
    public float ClipTime(double time)
    {
        float length = Clip.Length;
        float t = (float)time;
        // An empty clip returns here, before its length can reach the wrapping below.
        if (length <= 0f) return 0f;
        if (Clip.IsLooping || Clip.WrapMode == WrapMode.Loop) return AnimationCurve.Repeat(t, length);
        if (Clip.WrapMode == WrapMode.PingPong) return AnimationCurve.Wrap(t, 0f, length, WrapMode.PingPong);
        return Math.Clamp(t, 0f, length);
    }

    internal override void Bind(AnimationBindings bindings)
    {
        // Comparing the version as well as the bindings makes a clip edited in place bind again.
        if (ReferenceEquals(_boundTo, bindings) && _binding!.ClipVersion == Clip.Version) return;
        _binding = bindings.Bind(Clip);
        _boundTo = bindings;
        Interlocked.Increment(ref s_rebinds);
    }

    internal static int Rebinds => Volatile.Read(ref s_rebinds);

    internal override void EvaluatePose(PoseContext context, float[] pose, int depth, float weight)
    {
        var b = context.Bindings;
        // Mixers hand one scratch array to input after input, so the array may still hold another
        // input's pose.
        b.CopyDefault(pose);
        ClipSampler.Sample(_binding!, ClipTime(Time), b, pose, context.Mask);
        if (context.RootIndex >= 0 && Clip.HasRootMotion) AddRootMotion(context, weight);
    }

    void AddRootMotion(PoseContext context, float weight)
    {
        var b = context.Bindings;
        int root = context.RootIndex;
        double now = Time, before = PreviousTime;
        if (now == before) return;
        float length = Clip.Length;
        Vector3 move;
        Quaternion turn;
        bool looping = (Clip.IsLooping || Clip.WrapMode == WrapMode.Loop) && length > 0f;
        // Counts the clip ends crossed: with length 2, going from 1.5 to 4.5 gives 2 - 0 = 2, and
        // playing backwards gives a negative count. Clamped and ping-pong clips stay at 0.
        long loops = looping ? (long)Math.Floor(now / length) - (long)Math.Floor(before / length) : 0;
        if (loops == 0)
        {
            Segment(ClipTime(before), ClipTime(now), out move, out turn);
        }
        else
        {
            bool forward = loops > 0;
            // Playing backwards leaves through the start and enters again at the end, so the edges
            // swap.
            float edgeOut = forward ? length : 0f, edgeIn = forward ? 0f : length;
            Segment(ClipTime(before), edgeOut, out var m1, out var q1);
            Segment(edgeIn, edgeOut, out var whole, out var wholeTurn);
            Segment(edgeIn, ClipTime(now), out var m2, out var q2);
            // The first and last crossings bound the partial segments, leaving one whole pass
            // fewer than crossings: 1.5 to 4.5 at length 2 is 1.5 to 2, one full pass, then 0 to
            // 0.5.
            long middle = Math.Abs(loops) - 1;
            move = m1 + whole * middle + m2;
            turn = q1;
            for (long i = 0; i < middle && i < 64; i++) turn *= wholeTurn;
            turn *= q2;
        }
        context.DeltaPosition += move * weight;
        // Slerp from identity takes the weight's share of the turn: 0.25 of 80 degrees is 20.
        context.DeltaRotation *= Quaternion.Slerp(Quaternion.Identity, turn, weight);

        void Segment(float from, float to, out Vector3 m, out Quaternion q)
        {
            ClipSampler.SampleRoot(_binding!, root, from, b, out var p0, out var r0);
            ClipSampler.SampleRoot(_binding!, root, to, b, out var p1, out var r1);
            m = p1 - p0;
            // The turn is relative to the starting rotation (r0 * q = r1), so consecutive segments
            // chain by multiplying on the right.
            q = Quaternion.Inverse(r0) * r1;
        }
    }
}

/// <summary>Mixes its inputs by weight; with normalised weights the weights are divided by their sum.</summary>
public sealed class AnimationMixerPlayable : Playable
{
    AnimationMixerPlayable(PlayableGraph graph, int inputCount, bool normalizeWeights) : base(graph, inputCount) =>
        NormalizeWeights = normalizeWeights;

    public static AnimationMixerPlayable Create(PlayableGraph graph, int inputCount = 0, bool normalizeWeights = false) =>
        new(graph, inputCount, normalizeWeights);

    public bool NormalizeWeights { get; }

    /// <summary>
    /// Normalised weights 1 and 3 become 0.25 and 0.75. Otherwise weights are scaled down only when
    /// they sum above 1, and 0.2 with 0.3 leaves half to the default pose.
    /// </summary>
    internal override void EvaluatePose(PoseContext context, float[] pose, int depth, float weight) =>
        MixInputs(context, pose, depth, weight, NormalizeWeights);
}

/// <summary>
/// Stacks layers: each input is a layer drawn over the ones before it by its weight, only on the transforms of
/// its avatar mask when it has one (the whole body otherwise). Below layer 0 lies the default pose.
/// </summary>
public sealed class AnimationLayerMixerPlayable : Playable
{
    /// <summary>
    /// Grows in step with _additive and only when a layer is set, so it can be shorter than the
    /// input count; a layer past its end reads as unmasked.
    /// </summary>
    readonly List<AvatarMask?> _masks = [];
    readonly List<bool> _additive = [];

    AnimationLayerMixerPlayable(PlayableGraph graph, int inputCount) : base(graph, inputCount) { }

    public static AnimationLayerMixerPlayable Create(PlayableGraph graph, int inputCount = 0) => new(graph, inputCount);

    public void SetLayerMaskFromAvatarMask(uint layerIndex, AvatarMask mask)
    {
        ArgumentNullException.ThrowIfNull(mask);
        if (layerIndex >= (uint)InputCount) throw new ArgumentOutOfRangeException(nameof(layerIndex), $"Layer index {layerIndex} is out of range: the mixer has {InputCount} inputs");
        Grow((int)layerIndex);
        _masks[(int)layerIndex] = mask;
    }

    public AvatarMask? GetLayerMask(int layerIndex) => layerIndex >= 0 && layerIndex < _masks.Count ? _masks[layerIndex] : null;

    /// <summary>Kept for rigs that ask; layers are always drawn over (override), not added.</summary>
    public void SetLayerAdditive(uint layerIndex, bool value)
    {
        Grow((int)layerIndex);
        _additive[(int)layerIndex] = value;
    }

    public bool IsLayerAdditive(uint layerIndex) => layerIndex < (uint)_additive.Count && _additive[(int)layerIndex];

    void Grow(int index)
    {
        while (_masks.Count <= index)
        {
            _masks.Add(null);
            _additive.Add(false);
        }
    }

    internal override void EvaluatePose(PoseContext context, float[] pose, int depth, float weight)
    {
        var b = context.Bindings;
        bool posed = false;
        for (int i = 0; i < InputSlots; i++)
        {
            if (InputAt(i) is not { } input || WeightAt(i) <= 0f) continue;
            float w = MathF.Min(1f, WeightAt(i));
            var mask = b.MaskFor(GetLayerMask(i));
            // A full, unmasked first layer hides the default pose entirely, so it writes straight
            // into the result without a scratch array or a blend.
            if (!posed && w >= 1f && mask is null)
            {
                input.EvaluatePose(context, pose, depth, weight);
                posed = true;
                continue;
            }
            if (!posed)
            {
                b.CopyDefault(pose);
                posed = true;
            }
            var scratch = b.Scratch(depth + 1);
            var outer = context.Mask;
            // An enclosing layer's mask stays in force while nested layers sample; this layer's
            // own mask still limits the Lerp below. The outer value is put back afterwards so that
            // the next layer does not inherit this one.
            if (mask is not null && outer is null) context.Mask = mask;
            input.EvaluatePose(context, scratch, depth + 1, weight * w);
            context.Mask = outer;
            ClipSampler.Lerp(pose, scratch, w, mask, b);
        }
        // With no connected layer of positive weight nothing has written the array yet.
        if (!posed) b.CopyDefault(pose);
    }
}
