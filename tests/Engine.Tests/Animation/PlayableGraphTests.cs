/*
 * Drives playable graphs on a small rig and checks the pose, the playables' times and the
 * callbacks that result. Most tests get a graph, an animator on the rig's root and an output
 * joining them, then build clips or mixers and set one as the output's source. Time moves through
 * Play and Host.Tick, while Evaluate poses the rig at once without playing. Results are read back
 * from the rig's transforms, with angles rounded to two decimals. The source has to be set before
 * the first tick or evaluation for its pose to show.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class PlayableGraphTests : EngineTest
{
    readonly Rig _rig;

    public PlayableGraphTests()
    {
        _rig = new Rig();
        // The tests tick by as much as 0.75 s; the raised limit lets such a step reach the graphs
        // whole.
        World.Time.MaximumDeltaTime = 1f;
    }

    (PlayableGraph Graph, Animator Animator, AnimationPlayableOutput Output) Graph(string name = "test")
    {
        // Curve paths such as "Body/Arm" are resolved from the object that holds the animator, so
        // it has to sit on the rig's root.
        var animator = _rig.Root.SceneObject.AddComponent<Animator>();
        var graph = PlayableGraph.Create(name);
        return (graph, animator, AnimationPlayableOutput.Create(graph, "out", animator));
    }

    /// <summary>
    /// The clip turns 90 degrees in 2 s and plays at speed 2. A tick of 0.25 s gives time 0.5 and
    /// 22.5 degrees; after the pause, 0.75 s adds 1.5 and lands exactly on the duration of 2, which
    /// marks it done.
    /// </summary>
    [Fact]
    public void A_clip_playable_advances_by_speed_ends_at_its_duration_and_holds_while_paused()
    {
        var (graph, _, output) = Graph();
        var clip = AnimationClipPlayable.Create(graph, Rig.Turn("raise", "Body/Arm", 0, 90, 2f));
        clip.Speed = 2;
        clip.Duration = 2;
        output.SetSourcePlayable(clip);
        graph.Play();
        Assert.Equal(1, World.Animation.PlayingGraphCount);

        Host.Tick(0.25f);
        Assert.Equal((0.5, 0.0, false), (clip.Time, clip.PreviousTime, clip.IsDone));
        Assert.Equal(22.5f, Rig.Angle(_rig.Arm));
        clip.Pause();
        Host.Tick(0.25f);
        // A paused frame still moves PreviousTime up to Time, so the step between them becomes
        // zero.
        Assert.Equal((0.5, 0.5), (clip.Time, clip.PreviousTime));
        clip.Play();
        Host.Tick(0.75f);
        Assert.Equal((2.0, true), (clip.Time, clip.IsDone));
        Assert.Equal(90f, Rig.Angle(_rig.Arm));
        // Setting the same time twice leaves no step between PreviousTime and Time, so the jump
        // back from 2 to 1 is not seen as movement.
        clip.SetTime(1);
        clip.SetTime(1);
        Assert.Equal(clip.Time, clip.PreviousTime);

        graph.Stop();
        Host.Tick(0.25f);
        Assert.Equal(1.0, clip.Time);
        Assert.Equal(0, World.Animation.PlayingGraphCount);
    }

    /// <summary>
    /// Weights that add up to less than 1 leave the rest to the default pose. The first row gives
    /// 0.25 * 2 + 0.75 * 10 = 8, the second 0.25 * 2 + 0.25 * 10 + 0.5 * 1 = 3.5, and the third (2
    /// + 10) / 2 = 6.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, 0.75f, 8f)]
    [InlineData(false, 0.25f, 0.25f, 3.5f)]   // half the weight left to the default pose (x = 1)
    [InlineData(false, 1f, 1f, 6f)]           // more than 1 in all: divided by the sum
    [InlineData(true, 0.25f, 0.25f, 6f)]      // normalised: each counts half
    [InlineData(true, 0f, 0f, 1f)]            // nothing weighted: the default pose
    public void A_mixer_blends_its_inputs_by_weight(bool normalize, float w0, float w1, float expected)
    {
        var (graph, _, output) = Graph();
        var mixer = AnimationMixerPlayable.Create(graph, 2, normalize);
        // This is the default pose the expected values count on, so it has to be in place before
        // the first evaluation.
        _rig.Leg.LocalPosition = new Vector3(1, 0, 0);
        graph.Connect(AnimationClipPlayable.Create(graph, Slide("a", 2)), 0, mixer, 0);
        graph.Connect(AnimationClipPlayable.Create(graph, Slide("b", 10)), 0, mixer, 1);
        mixer.SetInputWeight(0, w0);
        mixer.SetInputWeight(1, w1);
        output.SetSourcePlayable(mixer);
        graph.Evaluate();
        Assert.Equal(expected, _rig.Leg.LocalPosition.X, 4);

        // The curve is constant, so the result depends on the weights alone and not on the clip's
        // time.
        static AnimationClip Slide(string name, float x)
        {
            var clip = new AnimationClip(name);
            clip.SetCurve("Leg", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0, 1, x));
            return clip;
        }
    }

    /// <summary>
    /// Layer 1 covers layer 0 by its weight where the mask allows it: the arm gets 10 + (50 - 10) *
    /// 0.5 = 30, while the leg lies outside the mask and keeps 10.
    /// </summary>
    [Fact]
    public void A_layer_mixer_draws_later_layers_over_earlier_ones_only_on_their_masks_objects()
    {
        var (graph, _, output) = Graph();
        var layers = AnimationLayerMixerPlayable.Create(graph, 2);
        var whole = new AnimationClip("whole");
        whole.SetCurve("Body/Arm", typeof(Transform), "localEulerAngles.z", AnimationCurve.Constant(0, 1, 10));
        whole.SetCurve("Leg", typeof(Transform), "localEulerAngles.z", AnimationCurve.Constant(0, 1, 10));
        var upper = new AnimationClip("upper");
        upper.SetCurve("Body/Arm", typeof(Transform), "localEulerAngles.z", AnimationCurve.Constant(0, 1, 50));
        upper.SetCurve("Leg", typeof(Transform), "localEulerAngles.z", AnimationCurve.Constant(0, 1, 50));
        graph.Connect(AnimationClipPlayable.Create(graph, whole), 0, layers, 0);
        graph.Connect(AnimationClipPlayable.Create(graph, upper), 0, layers, 1);
        layers.SetInputWeight(0, 1);
        layers.SetInputWeight(1, 0.5f);
        var mask = new AvatarMask();
        mask.AddTransformPath(_rig.Root, _rig.Body);
        layers.SetLayerMaskFromAvatarMask(1, mask);
        // The mixer has two layers, so index 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.SetLayerMaskFromAvatarMask(2, mask));
        output.SetSourcePlayable(layers);

        graph.Evaluate();
        Assert.Equal((30f, 10f), (Rig.Angle(_rig.Arm), Rig.Angle(_rig.Leg)));
        // The mask is edited after being handed to the layer and is not set again, so the mixer
        // has to notice the change by itself at the next evaluation.
        mask.SetTransformActive(1, false);   // Body/Arm leaves the mask
        graph.Evaluate();
        Assert.Equal((10f, 10f), (Rig.Angle(_rig.Arm), Rig.Angle(_rig.Leg)));
    }

    /// <summary>
    /// Writes the callbacks it receives into one list, so that their order across both interfaces
    /// can be compared as a whole.
    /// </summary>
    sealed class Recorder : PlayableBehaviour, IGraphPreUpdate
    {
        public List<string> Calls { get; } = [];
        public int PreUpdateSlot { get; set; } = -1;
        /// <summary>
        /// Counts down in PreUpdate; at zero the recorder takes itself off the graph, which makes
        /// the second update its last.
        /// </summary>
        public int PreUpdatesLeft { get; set; } = 2;

        public override void OnPlayableCreate(Playable playable) => Calls.Add("create");
        public override void OnGraphStart(Playable playable) => Calls.Add("start");
        public override void OnGraphStop(Playable playable) => Calls.Add("stop");
        /// <summary>
        /// Records the frame's delta before the playable's own speed and the time after the
        /// advance: at speed 0.5 the first 0.5 s tick reads "0.50 t=0.25".
        /// </summary>
        public override void PrepareFrame(Playable playable, FrameData info) => Calls.Add($"prepare {info.DeltaTime:0.00} t={playable.Time:0.00}");
        public override void OnPlayableDestroy(Playable playable) => Calls.Add("destroy");

        public void PreUpdate(PlayableGraph graph)
        {
            Calls.Add("pre");
            // Unregistering from inside the callback means the graph's list changes while the
            // graph is going through it.
            if (--PreUpdatesLeft == 0) graph.UnregisterPreUpdate(this);
        }
    }

    /// <summary>
    /// Three ticks give three prepare calls but only two "pre" entries, since the recorder leaves
    /// after the second. Each "pre" comes ahead of its frame's prepare.
    /// </summary>
    [Fact]
    public void Script_playables_hear_creation_start_each_frame_and_stop_and_pre_updates_run_first()
    {
        var graph = PlayableGraph.Create("script");
        var recorder = new Recorder();
        var playable = ScriptPlayable.Create(graph, recorder, 1);
        playable.Speed = 0.5;
        var clip = AnimationClipPlayable.Create(graph, Rig.Turn("a", "Body/Arm", 0, 90));
        graph.Connect(clip, 0, playable, 0);
        ScriptPlayableOutput.Create(graph, "script").SetSourcePlayable(playable);
        graph.RegisterPreUpdate(recorder);
        // Registering the same object again has no effect, so the count stays at 1 and one update
        // brings one call.
        graph.RegisterPreUpdate(recorder);
        Assert.Equal(1, graph.PreUpdateCount);
        graph.Play();
        Host.Tick(0.5f);
        Host.Tick(0.5f);
        Host.Tick(0.5f);
        graph.Stop();
        Assert.Equal(["create", "start", "pre", "prepare 0.50 t=0.25", "pre", "prepare 0.50 t=0.50", "prepare 0.50 t=0.75", "stop"], recorder.Calls);
        // The clip's own speed is left alone; it advances by 3 * 0.5 s * 0.5 = 0.75.
        Assert.Equal(0.75, clip.Time, 6);   // the input runs at its parent's speed
        Assert.Equal(0, graph.PreUpdateCount);

        // Destroying the playable takes the connected clip with it. After that IsValid can still
        // be asked, but reading the time throws.
        playable.DestroyWithInputs();
        Assert.False(clip.IsValid);
        Assert.Equal("destroy", recorder.Calls[^1]);
        Assert.Throws<InvalidOperationException>(() => clip.Time);
        graph.Destroy();
        Assert.False(graph.IsValid);
        Assert.Throws<InvalidOperationException>(() => graph.Play());
    }

    [Fact]
    public void Connecting_checks_ports_and_graphs()
    {
        var graph = PlayableGraph.Create();
        var other = PlayableGraph.Create();
        var mixer = AnimationMixerPlayable.Create(graph, 1);
        var a = AnimationClipPlayable.Create(graph, new AnimationClip());
        var b = AnimationClipPlayable.Create(graph, new AnimationClip());
        graph.Connect(a, 0, mixer, 0);
        // Port 0 is already taken by the first clip. A connection has to be removed before the
        // port can be used again; it is not replaced silently.
        Assert.Throws<InvalidOperationException>(() => graph.Connect(b, 0, mixer, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => graph.Connect(b, 0, mixer, 1));
        Assert.Throws<InvalidOperationException>(() => graph.Connect(AnimationClipPlayable.Create(other, new AnimationClip()), 0, mixer, 0));
        Assert.Same(a, mixer.GetInput(0));
        // Asking for a port that does not exist returns null, unlike connecting to one, which
        // throws.
        Assert.Null(mixer.GetInput(5));
        mixer.DisconnectInput(0);
        // Disconnecting clears both ends, so the clip's output is free for the AddInput call
        // below.
        Assert.Null(mixer.GetInput(0));
        Assert.Null(a.GetOutput(0));
        // AddInput returns the index of the new port. The clip playable had no inputs, so that is
        // 0.
        Assert.Equal(1, b.AddInput(a, 0, 0.5f) + 1);
        Assert.Equal(0.5f, b.GetInputWeight(0));
    }

    /// <summary>
    /// The walk covers 2 units per 1 s loop, so each 0.25 s tick yields a delta of 0.5. Six ticks
    /// add up to 3, which holds only if the wrap at 1 s gives a forward step and not a jump back.
    /// </summary>
    [Fact]
    public void Root_motion_becomes_deltas_that_move_the_object_or_reach_its_handler()
    {
        var (graph, animator, output) = Graph();
        var walk = new AnimationClip("walk") { IsLooping = true };
        // The empty path addresses the animator's own object, whose curve is what becomes root
        // motion.
        walk.SetCurve("", typeof(Transform), "localPosition.z", AnimationCurve.Linear(0, 0, 1, 2));
        output.SetSourcePlayable(AnimationClipPlayable.Create(graph, walk));
        animator.ApplyRootMotion = true;
        graph.Play();
        for (int i = 0; i < 6; i++) Host.Tick(0.25f);   // one and a half loops
        Assert.Equal(3f, _rig.Root.LocalPosition.Z, 3);
        Assert.Equal(0.5f, animator.DeltaPosition.Z, 3);

        // Once a handler is on the object it receives the delta and the animator stops moving the
        // root, so the position stays at 3.
        var handler = _rig.Root.SceneObject.AddComponent<MoveHandler>();
        Host.Tick(0.25f);
        Assert.Equal(3f, _rig.Root.LocalPosition.Z, 3);
        Assert.Equal([0.5f], handler.Deltas.Select(d => MathF.Round(d.Z, 3)));

        animator.ApplyRootMotion = false;
        Host.Tick(0.25f);
        Assert.Equal(0f, _rig.Root.LocalPosition.Z, 3);   // the curve itself now: 2 s is the loop's start
    }

    sealed class MoveHandler : Behaviour, IAnimatorMoveHandler
    {
        public List<Vector3> Deltas { get; } = [];

        /// <summary>
        /// Looks for the animator on its own object, so the handler has to be added to the object
        /// that carries one.
        /// </summary>
        public void OnAnimatorMove() => Deltas.Add(GetComponent<Animator>()!.DeltaPosition);
    }

    /// <summary>
    /// The modes differ in what still runs off screen: time and pose, time alone, or neither. The
    /// expected time and angle after a 0.5 s tick tell the three apart.
    /// </summary>
    [Theory]
    [InlineData(AnimatorCullingMode.AlwaysAnimate, 0.5, 45f)]
    [InlineData(AnimatorCullingMode.CullUpdateTransforms, 0.5, 0f)]
    [InlineData(AnimatorCullingMode.CullCompletely, 0.0, 0f)]
    public void An_animator_whose_renderers_are_off_screen_follows_its_culling_mode(AnimatorCullingMode mode, double time, float angle)
    {
        _rig.Arm.SceneObject.AddComponent<Engine.Graphics.MeshRenderer>();   // never drawn: no camera in a headless world
        var (graph, animator, output) = Graph();
        animator.CullingMode = mode;
        Assert.False(animator.IsVisible);
        var clip = AnimationClipPlayable.Create(graph, Rig.Turn("raise", "Body/Arm", 0, 90));
        output.SetSourcePlayable(clip);
        graph.Play();
        Host.Tick(0.5f);
        Assert.Equal((time, angle), (clip.Time, Rig.Angle(_rig.Arm)));
        graph.Evaluate();
        // Evaluate poses at the time reached so far: 45 degrees where time had run to 0.5, and 0
        // where culling had held it at the start.
        Assert.Equal(time == 0 ? 0f : 45f, Rig.Angle(_rig.Arm));   // an explicit evaluation poses whatever the culling
    }

    /// <summary>
    /// A 0.25 s tick holds two whole 0.1 s steps, and speed 2 turns their 0.2 s into 0.4. Following
    /// the frame time instead would give 0.5.
    /// </summary>
    [Fact]
    public void The_physics_update_mode_moves_a_graph_in_fixed_steps_and_animator_speed_scales_time()
    {
        var (graph, animator, output) = Graph();
        var clip = AnimationClipPlayable.Create(graph, Rig.Turn("raise", "Body/Arm", 0, 90, 10f));
        output.SetSourcePlayable(clip);
        animator.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
        animator.Speed = 2f;
        World.Time.FixedDeltaTime = 0.1f;
        graph.Play();
        Host.Tick(0.25f);   // two physics steps
        Assert.Equal(0.4, clip.Time, 5);
    }

    /// <summary>
    /// Evaluates the graph from within its own update. If Evaluate ran the pre-updates again, this
    /// would call itself without end.
    /// </summary>
    sealed class Resampler : IGraphPreUpdate
    {
        public int PreUpdateSlot { get; set; } = -1;
        public int Calls { get; private set; }

        public void PreUpdate(PlayableGraph graph)
        {
            Calls++;
            graph.Evaluate();   // a callback that samples the graph it runs in
        }
    }

    [Fact]
    public void A_pre_update_callback_that_evaluates_its_graph_runs_once_per_update()
    {
        var (graph, _, output) = Graph();
        output.SetSourcePlayable(AnimationClipPlayable.Create(graph, Rig.Turn("raise", "Body/Arm", 0, 90)));
        var resampler = new Resampler();
        graph.RegisterPreUpdate(resampler);
        graph.Play();
        Host.Tick(0.5f);
        Assert.Equal(1, resampler.Calls);
        // One 0.5 s step of a 90 degree clip gives 45, so the nested evaluation has added no time
        // of its own.
        Assert.Equal(45f, Rig.Angle(_rig.Arm));
    }

    /// <summary>
    /// Names the change made between the first evaluation, which binds the graph, and the later
    /// ones that must show it.
    /// </summary>
    public enum LateChange { CurveReplaced, CurveOnAnotherPart, InputConnected, PlayableSharedWithAnotherAnimator }

    // An animator keeps its graph bound from frame to frame; each of these changes after the first pose must show.
    [Theory]
    [InlineData(LateChange.CurveReplaced, 40f, 0f)]
    [InlineData(LateChange.CurveOnAnotherPart, 10f, 20f)]
    [InlineData(LateChange.InputConnected, 10f, 20f)]
    [InlineData(LateChange.PlayableSharedWithAnotherAnimator, 10f, 0f)]
    public void A_pose_follows_changes_made_after_the_graph_was_bound(LateChange change, float arm, float leg)
    {
        var (graph, _, output) = Graph();
        var layers = AnimationLayerMixerPlayable.Create(graph, 2);
        var clip = new AnimationClip("arm");
        clip.SetCurve("Body/Arm", typeof(Transform), "localEulerAngles.z", AnimationCurve.Constant(0, 1, 10));
        var armPlayable = AnimationClipPlayable.Create(graph, clip);
        graph.Connect(armPlayable, 0, layers, 0);
        layers.SetInputWeight(0, 1);
        // Input 1 gets its weight while still empty, so that connecting a playable there is the
        // only thing left to bring it in.
        layers.SetInputWeight(1, 1);
        output.SetSourcePlayable(layers);
        // This evaluation has to come before the change, since it creates the binding that the
        // change then makes out of date.
        graph.Evaluate();
        Assert.Equal((10f, 0f), (Rig.Angle(_rig.Arm), Rig.Angle(_rig.Leg)));

        var other = new Rig("other");
        switch (change)
        {
            case LateChange.CurveReplaced:
                clip.SetCurve("Body/Arm", typeof(Transform), "localEulerAngles.z", AnimationCurve.Constant(0, 1, 40));
                break;
            case LateChange.CurveOnAnotherPart:
                clip.SetCurve("Leg", typeof(Transform), "localEulerAngles.z", AnimationCurve.Constant(0, 1, 20));
                break;
            case LateChange.InputConnected:
                var legClip = new AnimationClip("leg");
                legClip.SetCurve("Leg", typeof(Transform), "localEulerAngles.z", AnimationCurve.Constant(0, 1, 20));
                graph.Connect(AnimationClipPlayable.Create(graph, legClip), 0, layers, 1);
                // Limits layer 1 to the leg. The arm therefore keeps its 10 degrees from layer 0
                // although layer 1 has full weight.
                var legOnly = new AvatarMask();
                legOnly.AddTransformPath(_rig.Root, _rig.Leg);
                layers.SetLayerMaskFromAvatarMask(1, legOnly);
                break;
            case LateChange.PlayableSharedWithAnotherAnimator:
                // The other animator binds the same clip playable with a pose laid out differently (Leg first).
                var otherAnimator = other.Root.SceneObject.AddComponent<Animator>();
                var legFirst = new AnimationClip("leg first");
                legFirst.SetCurve("Leg", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0, 1, 3));
                var otherGraph = PlayableGraph.Create("other");
                AnimationPlayableOutput.Create(otherGraph, "out", otherAnimator).SetSourcePlayable(AnimationClipPlayable.Create(otherGraph, legFirst));
                otherGraph.Evaluate();
                // The clip playable now feeds the layer mixer and a second output of the same
                // graph, so one evaluation uses it for two animators.
                AnimationPlayableOutput.Create(graph, "shared", otherAnimator).SetSourcePlayable(armPlayable);
                break;
        }
        // The second pass returns to the first animator after the other one has used the shared
        // playable, which would expose a binding left over from the wrong pose layout.
        graph.Evaluate();
        graph.Evaluate();
        Assert.Equal((arm, leg), (Rig.Angle(_rig.Arm), Rig.Angle(_rig.Leg)));
        if (change == LateChange.PlayableSharedWithAnotherAnimator) Assert.Equal(10f, Rig.Angle(other.Arm));
    }
}
