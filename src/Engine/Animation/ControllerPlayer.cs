/*
 * Builds a playable graph for an animator's controller and moves each layer's state weights over
 * time. ControllerPlayer makes one LayerPlayer per layer and joins it to the layer mixer input of
 * the same index. Play cuts to a state at once, while CrossFade records target weights and speeds
 * that PrepareFrame then applies frame by frame. One state index serves the mixer inputs, clips,
 * targets and speeds alike.
 */
namespace Engine.Animation;

/// <summary>
/// Plays an animator's controller through a graph of its own: a layer mixer, and per layer a script playable
/// (the layer's fades) over a mixer of one clip playable per state. States that faded out are paused.
/// </summary>
internal sealed class ControllerPlayer
{
    public ControllerPlayer(Animator animator, AnimatorController controller)
    {
        Graph = PlayableGraph.Create(animator.Name + " controller");
        Graph.OwnedBy = animator;
        var layers = controller.Layers;
        Mixer = AnimationLayerMixerPlayable.Create(Graph, layers.Count);
        Layers = new LayerPlayer[layers.Count];
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = new LayerPlayer(Graph, layers[i]);
            Layers[i] = layer;
            Graph.Connect(layer.Playable, 0, Mixer, i);
            // The first layer gets full weight whatever its DefaultWeight says.
            Mixer.SetInputWeight(i, i == 0 ? 1f : layers[i].DefaultWeight);
            if (layers[i].Mask is { } mask) Mixer.SetLayerMaskFromAvatarMask((uint)i, mask);
        }
        var output = AnimationPlayableOutput.Create(Graph, "Animation", animator);
        output.SetSourcePlayable(Mixer);
    }

    public PlayableGraph Graph { get; }

    public AnimationLayerMixerPlayable Mixer { get; }

    public LayerPlayer[] Layers { get; }

    public void Destroy() => Graph.Destroy();
}

/// <summary>One controller layer: its states' clip playables on a mixer, and the fades between them.</summary>
internal sealed class LayerPlayer : PlayableBehaviour
{
    readonly AnimationMixerPlayable _mixer;
    readonly AnimationClipPlayable[] _clips;
    readonly float[] _targets;
    /// <summary>
    /// Weight change per second of each state's fade; at 0 no fade runs and PrepareFrame skips the
    /// state.
    /// </summary>
    readonly float[] _speeds;

    public LayerPlayer(PlayableGraph graph, AnimatorControllerLayer layer)
    {
        Layer = layer;
        int n = layer.States.Count;
        _mixer = AnimationMixerPlayable.Create(graph, n);
        _clips = new AnimationClipPlayable[n];
        _targets = new float[n];
        _speeds = new float[n];
        for (int i = 0; i < n; i++)
        {
            _clips[i] = AnimationClipPlayable.Create(graph, layer.States[i].Clip);
            _clips[i].Speed = layer.States[i].Speed;
            _clips[i].Pause();
            graph.Connect(_clips[i], 0, _mixer, i);
        }
        Playable = ScriptPlayable.Create(graph, this, 1);
        graph.Connect(_mixer, 0, Playable, 0);
        Playable.SetInputWeight(0, 1f);
        // Without a DefaultState the first state starts. An unknown name gives -1 and an empty
        // layer gives 0 with n = 0, so both fail the range check and Current stays -1.
        int start = layer.DefaultState is { } name ? IndexOf(name) : 0;
        if (start >= 0 && start < n) Play(start, 0f);
    }

    public AnimatorControllerLayer Layer { get; }

    public ScriptPlayable<LayerPlayer> Playable { get; }

    /// <summary>The state played or cross-faded to last, or -1.</summary>
    public int Current { get; private set; } = -1;

    public bool InTransition
    {
        get
        {
            // Exact comparison works because PrepareFrame ends a fade by assigning the target
            // itself. Idle states already at 0 do not count, though CrossFade gave them a speed
            // too.
            for (int i = 0; i < _clips.Length; i++)
                if (_speeds[i] > 0f && _mixer.GetInputWeight(i) != _targets[i]) return true;
            return false;
        }
    }

    public int IndexOf(string name) => Layer.States.FindIndex(s => s.Name == name);

    public AnimationClipPlayable ClipOf(int state) => _clips[state];

    public void Play(int state, float normalizedTime)
    {
        for (int i = 0; i < _clips.Length; i++)
        {
            bool on = i == state;
            _mixer.SetInputWeight(i, on ? 1f : 0f);
            _targets[i] = on ? 1f : 0f;
            _speeds[i] = 0f;
            if (on) _clips[i].Play();
            else _clips[i].Pause();
        }
        StartAt(state, normalizedTime);
        Current = state;
    }

    public void CrossFade(int state, float seconds, float normalizedTime)
    {
        if (seconds <= 0f)
        {
            Play(state, normalizedTime);
            return;
        }
        // Negative infinity means no start time was asked for: the current state then keeps its
        // place, while another one starts at 0.
        if (state != Current || !float.IsNegativeInfinity(normalizedTime)) StartAt(state, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime);
        for (int i = 0; i < _clips.Length; i++)
        {
            _targets[i] = i == state ? 1f : 0f;
            // A full change from 0 to 1 takes the given seconds, so 0.25 gives 4 per second; a
            // state at weight 0.5 arrives in half that time.
            _speeds[i] = 1f / seconds;
        }
        _clips[state].Play();
        Current = state;
    }

    void StartAt(int state, float normalizedTime)
    {
        if (float.IsNegativeInfinity(normalizedTime)) return;
        double t = normalizedTime * _clips[state].Clip.Length;
        _clips[state].SetTime(t);
        _clips[state].SetTime(t);
        _clips[state].IsDone = false;
    }

    public override void PrepareFrame(Playable playable, FrameData info)
    {
        float dt = info.DeltaTime;
        for (int i = 0; i < _clips.Length; i++)
        {
            if (_speeds[i] <= 0f) continue;
            float w = _mixer.GetInputWeight(i);
            float step = _speeds[i] * dt;
            float target = _targets[i];
            // Landing on the target once the rest fits in one step prevents overshoot and lets the
            // equality test below succeed. At speed 4 and frames of 0.1 s the weight goes 0, 0.4,
            // 0.8, 1.
            w = MathF.Abs(target - w) <= step ? target : w + MathF.Sign(target - w) * step;
            _mixer.SetInputWeight(i, w);
            if (w == target)
            {
                _speeds[i] = 0f;
                // The outgoing state runs on through its fade and pauses only once it weighs
                // nothing.
                if (target == 0f) _clips[i].Pause();
            }
        }
    }
}
