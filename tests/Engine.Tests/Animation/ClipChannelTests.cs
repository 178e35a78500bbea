/*
 * Checks that position, rotation and scale curves reach the right property of the arm, in several
 * combinations. Clip builds a clip with the requested properties, and AssertPose expects its
 * values for those and the rest pose for the others. One test samples a clip straight onto an
 * object; the other plays one shared clip through a separate graph for each of three rigs.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>Each transform property a clip names lands in that property, alone and next to the others, sampled or played.</summary>
public sealed class ClipChannelTests : EngineTest
{
    /// <summary>
    /// The components within each vector differ, so a swapped axis would fail the comparison.
    /// </summary>
    static readonly Vector3 s_moved = new(0.5f, 2f, -1f), s_scaled = new(2f, 3f, 4f);

    /// <summary>
    /// The curves are constant from 0 to 1, so the pose does not depend on the moment of sampling
    /// in that range.
    /// </summary>
    static AnimationClip Clip(bool position, bool rotation, bool scale)
    {
        var clip = new AnimationClip("pose");
        if (position) Set(clip, "localPosition", s_moved);
        if (rotation) clip.SetCurve("Body/Arm", typeof(Transform), "localEulerAngles.z", AnimationCurve.Constant(0f, 1f, 30f));
        if (scale) Set(clip, "localScale", s_scaled);
        return clip;
    }

    /// <summary>
    /// A vector property is animated as three scalar curves, one for each axis suffix.
    /// </summary>
    static void Set(AnimationClip clip, string property, Vector3 v)
    {
        clip.SetCurve("Body/Arm", typeof(Transform), property + ".x", AnimationCurve.Constant(0f, 1f, v.X));
        clip.SetCurve("Body/Arm", typeof(Transform), property + ".y", AnimationCurve.Constant(0f, 1f, v.Y));
        clip.SetCurve("Body/Arm", typeof(Transform), property + ".z", AnimationCurve.Constant(0f, 1f, v.Z));
    }

    static void AssertPose(Rig rig, bool position, bool rotation, bool scale)
    {
        var arm = rig.Arm;
        // A property without curves must keep its rest value: position (0.5, 1, 0), angle 0 and
        // scale 1.
        Assert.Equal(position ? s_moved : new Vector3(0.5f, 1f, 0f), arm.LocalPosition);
        Assert.Equal(rotation ? 30f : 0f, Rig.Angle(arm));
        Assert.Equal(scale ? s_scaled : Vector3.One, arm.LocalScale);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Sampling_writes_each_property_into_its_own_channel(bool position, bool rotation, bool scale)
    {
        var rig = new Rig();
        // Needs neither an Animator nor a graph; the pose is written at once.
        Clip(position, rotation, scale).SampleAnimation(rig.Root.SceneObject, 0.5f);
        AssertPose(rig, position, rotation, scale);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Characters_built_alike_or_not_each_get_their_own_pose_from_one_clip(bool position, bool rotation)
    {
        // a and b are built alike and bind the clip to the same channels; b's arm rests elsewhere. c has no leg,
        // so the clip binds to other channels there.
        var clip = Clip(position, rotation, scale: true);
        clip.SetCurve("Leg", typeof(Transform), "localEulerAngles.z", AnimationCurve.Constant(0f, 1f, 10f));
        var rigs = new[] { new Rig("a"), new Rig("b"), new Rig("c") };
        rigs[1].Arm.LocalPosition = new Vector3(7f, 7f, 7f);
        // Renamed before the graph is evaluated, so the path "Leg" matches nothing on this rig.
        rigs[2].Leg.SceneObject.Name = "Foot";
        foreach (var rig in rigs)
        {
            var animator = rig.Root.SceneObject.AddComponent<Animator>();
            var graph = PlayableGraph.Create("mix");
            // Starts without inputs, and AddInput appends them. The same clip comes in twice at
            // 0.5, so the weights add up to 1 and the blend equals the clip itself.
            var mixer = AnimationMixerPlayable.Create(graph, 0);
            mixer.AddInput(AnimationClipPlayable.Create(graph, clip), 0, 0.5f);
            mixer.AddInput(AnimationClipPlayable.Create(graph, clip), 0, 0.5f);
            AnimationPlayableOutput.Create(graph, "out", animator).SetSourcePlayable(mixer);
            graph.Evaluate();
        }
        AssertPose(rigs[0], position, rotation, scale: true);
        AssertPose(rigs[2], position, rotation, scale: true);
        // The leg curve has no target on the third rig, so its renamed leg stays at 0 while the
        // arm is still posed.
        Assert.Equal((10f, 10f, 0f), (Rig.Angle(rigs[0].Leg), Rig.Angle(rigs[1].Leg), Rig.Angle(rigs[2].Leg)));
        // Without position curves the second rig keeps its own resting place, not the one of the
        // first rig, which is otherwise built alike.
        Assert.Equal(position ? s_moved : new Vector3(7f, 7f, 7f), rigs[1].Arm.LocalPosition);
        Assert.Equal(s_scaled, rigs[1].Arm.LocalScale);
    }
}
