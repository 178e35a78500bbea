/*
 * Steps a layer of animation states through a real graph and checks how it adds, plays, fades,
 * queues, stops and removes clips. The constructor wires the layer to an animator and keeps its
 * mixer, so a test can compare the state handles with the mixer's inputs. Time moves only when
 * Frame evaluates the graph: Play, Stop and removal show at once, while fades and clip ends show
 * after a step. Expected errors are read from the captured log.
 */
using Engine;
using Engine.Animation;
using Engine.Hosting;
using TestSupport;

namespace Client.Tests.Streaming;

/// <summary>One layer's state playable on a real graph over a small body, stepped frame by frame (0.1 s each).</summary>
public sealed class SimpleAnimationPlayableTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly PlayableGraph _graph;
    readonly SimpleAnimationPlayable _layer = new();
    readonly Playable _mixer;

    public SimpleAnimationPlayableTests()
    {
        Log.WriteToConsole = false;
        var body = new SceneObject("body");
        new SceneObject("Arm").Transform.SetParent(body.Transform, false);
        var animator = body.AddComponent<Animator>();
        _graph = PlayableGraph.Create("layer");
        var playable = ScriptPlayable.Create(_graph, _layer, 1);
        AnimationPlayableOutput.Create(_graph, "out", animator).SetSourcePlayable(playable);
        // The test does not connect this input itself; the layer has done so by the time the graph
        // is wired, so it can be read only after the steps above.
        _mixer = playable.GetInput(0)!;
    }

    public void Dispose()
    {
        _graph.Destroy();
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The length goes only into the curve, whose last key therefore sets how long the clip runs.
    /// Loop mode and the looping flag are set together so that they agree.
    /// </summary>
    static AnimationClip Clip(string name, float length, WrapMode mode)
    {
        var clip = new AnimationClip(name) { WrapMode = mode, IsLooping = mode == WrapMode.Loop };
        clip.SetCurve("Arm", typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0, 0, length, 90));
        return clip;
    }

    void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) _graph.Evaluate(0.1f);
    }

    /// <summary>
    /// A name without a state gives null here and fails on the first read, so tests that expect a
    /// state to be gone call GetState directly.
    /// </summary>
    SimpleAnimationPlayable.IState State(string name) => _layer.GetState(name)!;

    /// <summary>
    /// Weights are rounded to two decimals, so a rounding error of a fade prints as 0 and the
    /// traces compare as plain text.
    /// </summary>
    string Weights(params string[] names) => string.Join(" ", names.Select(n => $"{State(n).weight:0.##}"));

    [Fact]
    public void A_duplicate_name_is_refused_and_a_removed_states_slot_and_input_are_reused()
    {
        Assert.True(_layer.AddClip(Clip("walk", 1, WrapMode.Loop), "walk"));
        Assert.True(_layer.AddClip(Clip("run", 1, WrapMode.Loop), "run"));
        Assert.False(_layer.AddClip(Clip("walk", 1, WrapMode.Loop), "walk"));
        // Comparing the whole list also shows that the two successful adds logged nothing.
        Assert.Equal(["Cannot add state with name walk, because a state with that name already exists"], _log.Errors);
        Assert.Equal(2, _layer.GetClipCount());

        var walkPlayable = _mixer.GetInput(0);
        Assert.True(_layer.RemoveClip("walk"));
        // Removal destroys the clip's playable at once, with no frame needed in between.
        Assert.False(walkPlayable!.IsValid);
        Assert.Null(_mixer.GetInput(0));
        Assert.True(_layer.AddClip(Clip("jump", 1, WrapMode.Once), "jump"));
        // walk held input 0 and run input 1. jump takes the freed input 0, so the count stays at 2
        // instead of growing to 3.
        Assert.Equal(2, _mixer.InputCount);
        Assert.Same(((AnimationClipPlayable)_mixer.GetInput(0)!).Clip, State("jump").clip);
        Assert.False(_layer.RemoveClip("walk"));
        Assert.Contains("Cannot remove state with name walk, because a state with that name doesn't exist", _log.Errors);
    }

    [Fact]
    public void Play_starts_at_the_normalised_time_at_full_weight_and_stops_the_others()
    {
        _layer.AddClip(Clip("walk", 1, WrapMode.Loop), "walk");
        _layer.AddClip(Clip("run", 2, WrapMode.Loop), "run");
        _layer.Play("walk");
        // Moves walk away from 0, so that its zero time below shows a reset and not a state that
        // never ran.
        Frame(3);
        Assert.True(_layer.Play("run", 0.25f));
        var run = State("run");
        var walk = State("walk");
        // A quarter of run's 2 s clip is 0.5 s. No frame has run since Play, so time and weight
        // are set by the call itself.
        Assert.Equal((0.5f, 1f, true), (run.time, run.weight, run.enabled));
        Assert.Equal((0f, 0f, false), (walk.time, walk.weight, walk.enabled));
        Assert.False(_layer.Play("fly"));
        Assert.Equal(["Cannot play state with name fly because there is no state with that name"], _log.Errors);
    }

    [Fact]
    public void A_cross_fade_is_traced_until_the_old_state_stops_and_a_slower_second_fade_is_ignored()
    {
        _layer.AddClip(Clip("walk", 1, WrapMode.Loop), "walk");
        _layer.AddClip(Clip("run", 1, WrapMode.Loop), "run");
        _layer.Play("walk");
        Frame();
        // A fade of 0.5 s in steps of 0.1 s moves each weight by 0.2 a frame.
        _layer.Crossfade("run", 0.5f);
        var trace = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            Frame();
            trace.Add(Weights("walk", "run") + (State("walk").enabled ? "" : " stopped"));
            // At this point the weights are 0.6 and 0.4, with 0.3 s of the first fade left. A 1 s
            // fade would be slower, so the trace has to keep its steps of 0.2.
            if (i == 1) _layer.Crossfade("run", 1f);
        }
        // The fifth step leaves walk a rounding error above 0; the next one reaches 0 and stops it.
        Assert.Equal(["0.8 0.2", "0.6 0.4", "0.4 0.6", "0.2 0.8", "0 1", "0 1 stopped"], trace);
        Assert.Equal((false, true), (State("walk").enabled, State("run").enabled));
        Assert.Equal(0f, _mixer.GetInputWeight(0));
        Assert.Equal(1f, _mixer.GetInputWeight(1));
    }

    [Fact]
    public void Two_states_at_equal_weights_share_the_mixer_evenly()
    {
        _layer.AddClip(Clip("walk", 1, WrapMode.Loop), "walk");
        _layer.AddClip(Clip("run", 1, WrapMode.Loop), "run");
        // The two weights add up to 0.6 and the mixer gets each one's share of that sum: 0.3 / 0.6
        // = 0.5.
        _layer.Blend("walk", 0.3f, 0f);
        _layer.Blend("run", 0.3f, 0f);
        Frame();
        Assert.Equal((0.5f, 0.5f), (_mixer.GetInputWeight(0), _mixer.GetInputWeight(1)));
    }

    [Fact]
    public void A_queued_play_starts_when_the_once_state_runs_out_and_its_copy_goes_when_done()
    {
        _layer.AddClip(Clip("hit", 0.3f, WrapMode.Once), "hit");
        _layer.AddClip(Clip("attack", 0.2f, WrapMode.Once), "attack");
        _layer.Play("hit");
        Assert.True(_layer.PlayQueued("attack", QueueMode.CompleteOthers));
        // Queuing adds a separate state under this derived name straight away; it stays disabled
        // until its turn comes.
        var copy = State("attackQueued Clone");
        Assert.False(copy.enabled);
        var seen = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            Frame();
            var c = _layer.GetState("attackQueued Clone");
            seen.Add($"{(State("hit").enabled ? "hit" : "-")}/{(c is null ? "gone" : c.enabled ? "on" : "off")}");
        }
        // hit reaches 0.3 s in frame 3; the copy starts the frame after, when hit has no time left, and
        // is removed in the frame it ends.
        Assert.Equal(["hit/off", "hit/off", "hit/off", "-/on", "-/on", "-/gone", "-/gone", "-/gone"], seen);
        // A handle can outlive its state: IsValid then reports false, and reading a property
        // throws instead of giving old values.
        Assert.False(copy.IsValid());
        var e = Assert.Throws<InvalidOperationException>(() => copy.time);
        Assert.Equal("This StateHandle is not valid", e.Message);
    }

    [Fact]
    public void Queue_modes_behind_a_loop_at_once_and_stopping_the_source()
    {
        _layer.AddClip(Clip("idle", 1, WrapMode.Loop), "idle");
        _layer.AddClip(Clip("hit", 1, WrapMode.Once), "hit");
        _layer.AddClip(Clip("attack", 1, WrapMode.Once), "attack");
        _layer.Play("idle");
        _layer.PlayQueued("attack", QueueMode.CompleteOthers);
        // Three seconds, or three rounds of the 1 s loop, give the queued copy ample time to start
        // if it ever would.
        Frame(30);
        Assert.False(State("attackQueued Clone").enabled);   // behind a looping state it never starts

        _layer.Play("hit");
        Assert.Null(_layer.GetState("attackQueued Clone"));  // playing hit stops every other slot: a waiting copy goes at once
        // This copy is queued from the state that is itself playing, so stopping hit by name has
        // to take its waiting copy along.
        _layer.PlayQueued("hit", QueueMode.CompleteOthers);
        Assert.NotNull(_layer.GetState("hitQueued Clone"));
        _layer.Stop("hit");
        Assert.Null(_layer.GetState("hitQueued Clone"));

        _layer.PlayQueued("attack", QueueMode.PlayNow);
        var now = State("attackQueued Clone");
        Assert.Equal((true, 1f), (now.enabled, now.weight));
        // Only the clone was started, so a playing copy counts under the name of the state it was
        // made from.
        Assert.True(_layer.IsPlaying("attack"));
        Assert.False(_layer.IsPlaying("hit"));
    }

    [Fact]
    public void A_once_state_stops_itself_at_its_end()
    {
        _layer.AddClip(Clip("jump", 0.25f, WrapMode.Once), "jump");
        _layer.Play("jump");
        // Three steps reach 0.3 s, past the end at 0.25 s, but the state is stopped and reset only
        // in the step after that.
        Frame(3);
        Assert.True(State("jump").enabled);   // its time passed the end during this frame
        Frame();
        Assert.Equal((false, 0f, 0f), (State("jump").enabled, State("jump").weight, State("jump").time));
        // With its one state stopped, the layer marks its own playable as done.
        Assert.True(_layer.playable.IsDone);
    }

    [Fact]
    public void Enumerating_fails_once_a_state_is_added_and_handles_check_their_writes()
    {
        _layer.AddClip(Clip("walk", 2, WrapMode.Loop), "walk");
        // The enumerator is taken before the second add, which makes its next move throw even
        // though it had worked before.
        using var states = _layer.GetStates().GetEnumerator();
        Assert.True(states.MoveNext());
        Assert.Equal("walk", states.Current.name);
        _layer.AddClip(Clip("run", 1, WrapMode.Loop), "run");
        Assert.Equal("The collection has been modified, this Enumerator is invalid",
            Assert.Throws<InvalidOperationException>(() => states.MoveNext()).Message);

        var walk = State("walk");
        walk.normalizedTime = 0.5f;
        // Half of the 2 s clip is 1 s.
        Assert.Equal(1f, walk.time);
        walk.speed = 0.5f;
        // The length a handle reports takes in the speed: 2 s / 0.5 = 4 s.
        Assert.Equal(4f, walk.length);
        Assert.Equal("Weights cannot be negative", Assert.Throws<ArgumentException>(() => walk.weight = -1).Message);
        Assert.Equal("A null string is not a valid name", Assert.Throws<ArgumentNullException>(() => walk.name = null!).Message);
    }
}
