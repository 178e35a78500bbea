namespace Engine.Animation;

/// <summary>
/// The animation-component package: drives the animator on its object (or below it) with a playable graph of
/// its own. It keeps one state per key (the clip itself unless <see cref="GetKey"/> says otherwise), any number
/// of layers with weights and masks, and fades: playing a state on a layer fades the layer's others out.
/// Without an animator it does nothing.
/// </summary>
public class AnimationPlayer : Behaviour
{
    readonly Dictionary<object, AnimState> _states = [];
    readonly List<AnimationLayer> _layers = [];
    PlayableGraph? _graph;
    AnimationLayerMixerPlayable? _layerMixer;

    /// <summary>The engine animator posed by the graph; null when none was found.</summary>
    public Animator? Animator { get; private set; }

    public ActionOnDisable ActionOnDisable { get; set; } = ActionOnDisable.Stop;

    /// <summary>The graph, made when first needed.</summary>
    public PlayableGraph Graph
    {
        get
        {
            if (_graph is null) BuildGraph();
            return _graph!;
        }
    }

    internal AnimationLayerMixerPlayable LayerMixer
    {
        get
        {
            if (_graph is null) BuildGraph();
            return _layerMixer!;
        }
    }

    public IReadOnlyList<AnimationLayer> Layers
    {
        get
        {
            if (_graph is null) BuildGraph();
            return _layers;
        }
    }

    public int LayerCount => Layers.Count;

    /// <summary>Layer 0's current state, or null.</summary>
    public AnimState? CurrentState => Layers[0].CurrentState;

    public IEnumerable<AnimState> States => _states.Values;

    /// <summary>The key a clip's state is kept under: the clip itself unless overridden.</summary>
    public virtual object GetKey(AnimationClip clip) => clip;

    protected internal override void Awake() => Animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();

    protected internal override void OnEnable()
    {
        if (Animator is null || _graph is null) return;
        _graph.Play();
    }

    protected internal override void OnDisable()
    {
        if (_graph is not { IsValid: true }) return;
        switch (ActionOnDisable)
        {
            case ActionOnDisable.Stop:
                foreach (var state in _states.Values) StopState(state);
                _graph.Stop();
                break;
            case ActionOnDisable.Pause:
                _graph.Stop();
                break;
        }
    }

    protected internal override void OnDestroy()
    {
        _graph?.Destroy();
        _graph = null;
    }

    // ---- layers ----

    /// <summary>Adds a layer at full weight and gives it.</summary>
    public AnimationLayer AddLayer()
    {
        var graph = Graph;
        var mixer = AnimationMixerPlayable.Create(graph);
        int index = _layers.Count;
        if (_layerMixer!.InputCount <= index) _layerMixer.SetInputCount(index + 1);
        graph.Connect(mixer, 0, _layerMixer, index);
        _layerMixer.SetInputWeight(index, 1f);
        var layer = new AnimationLayer(this, index, mixer);
        _layers.Add(layer);
        return layer;
    }

    // ---- states ----

    public bool TryGetState(object key, out AnimState state)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_states.TryGetValue(key, out state!) && state.IsValid) return true;
        state = null!;
        return false;
    }

    public AnimState? GetState(object key) => TryGetState(key, out var s) ? s : null;

    /// <summary>The clip's state, made on layer 0 when it has none.</summary>
    public AnimState GetOrCreateState(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var key = GetKey(clip);
        if (TryGetState(key, out var state)) return state;
        var playable = AnimationClipPlayable.Create(Graph, clip);
        playable.Pause();
        state = new AnimState(this, key, clip, playable);
        _states[key] = state;
        Attach(state, 0);
        return state;
    }

    public void Destroy(object key)
    {
        if (TryGetState(key, out var state)) Destroy(state);
    }

    public void Destroy(AnimState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!state.IsValid) return;
        Detach(state);
        foreach (var layer in _layers)
            if (ReferenceEquals(layer.CurrentState, state)) layer.CurrentState = null;
        _states.Remove(state.Key);
        state.Playable.Destroy();
    }

    /// <summary>Moves a state to another layer (layers are added up to it).</summary>
    public void SetLayer(AnimState state, int layer)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        if (state.LayerIndex == layer && state.Port >= 0) return;
        var old = Layers[state.LayerIndex];
        if (ReferenceEquals(old.CurrentState, state)) old.CurrentState = null;
        Detach(state);
        Attach(state, layer);
    }

    /// <summary>Adds every clip in use to <paramref name="clips"/> (once each).</summary>
    public virtual void GatherAnimationClips(ICollection<AnimationClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        foreach (var state in _states.Values)
            if (!clips.Contains(state.Clip)) clips.Add(state.Clip);
    }

    // ---- playing ----

    public AnimState Play(AnimationClip clip) => Play(GetOrCreateState(clip));

    /// <summary>Plays a state at full weight at once; the others of its layer stop. Its time goes on from where it was.</summary>
    public AnimState Play(AnimState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var layer = Layers[state.LayerIndex];
        foreach (var other in _states.Values)
            if (!ReferenceEquals(other, state) && other.LayerIndex == state.LayerIndex) StopState(other);
        Start(state);
        SetWeight(state, 1f);
        state.FadeSpeed = 0f;
        state.TargetWeight = 1f;
        layer.CurrentState = state;
        Kick();
        return state;
    }

    public AnimState Play(AnimationClip clip, float fadeDuration, FadeMode mode = FadeMode.FixedSpeed) =>
        Play(GetOrCreateState(clip), fadeDuration, mode);

    /// <summary>Fades a state in over <paramref name="fadeDuration"/> and the others of its layer out; a duration of 0 plays at once.</summary>
    public AnimState Play(AnimState state, float fadeDuration, FadeMode mode = FadeMode.FixedSpeed)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (fadeDuration <= 0f) return Play(state);
        if (mode == FadeMode.FromStart) state.Time = state.Speed < 0f ? state.Length : 0f;
        Start(state);
        foreach (var s in _states.Values)
        {
            if (s.LayerIndex != state.LayerIndex || (!s.IsPlaying && !ReferenceEquals(s, state))) continue;
            float target = ReferenceEquals(s, state) ? 1f : 0f;
            s.TargetWeight = target;
            s.FadeSpeed = mode == FadeMode.FixedDuration ? MathF.Abs(target - s.Weight) / fadeDuration : 1f / fadeDuration;
            if (s.FadeSpeed == 0f) s.FadeSpeed = float.Epsilon;
        }
        Layers[state.LayerIndex].CurrentState = state;
        Kick();
        return state;
    }

    /// <summary>Plays a transition: its clip's state with its fade, speed and start time.</summary>
    public AnimState Play(ClipTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        var state = GetOrCreateState(transition.Clip);
        state.Speed = transition.Speed;
        if (!float.IsNaN(transition.NormalizedStartTime)) state.NormalizedTime = transition.NormalizedStartTime;
        return Play(state, transition.FadeDuration, transition.FadeMode);
    }

    /// <summary>Plays the state of a key when there is one; null otherwise.</summary>
    public AnimState? TryPlay(object key) => TryGetState(key, out var state) ? Play(state) : null;

    public void Stop()
    {
        foreach (var state in _states.Values) StopState(state);
    }

    public void Stop(AnimState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!ReferenceEquals(state.Owner, this)) throw new ArgumentException("The state belongs to another animation player", nameof(state));
        StopState(state);
    }

    /// <summary>Poses the animator from the current states at once.</summary>
    public void Evaluate() => Graph.Evaluate();

    // ---- internals ----

    void BuildGraph()
    {
        _graph = PlayableGraph.Create(Name + " animation player");
        var fader = ScriptPlayable.Create(_graph, new Fader(this), 1);
        _layerMixer = AnimationLayerMixerPlayable.Create(_graph, 1);
        _graph.Connect(_layerMixer, 0, fader, 0);
        fader.SetInputWeight(0, 1f);
        AnimationPlayableOutput.Create(_graph, "Animation", Animator).SetSourcePlayable(fader);
        var mixer = AnimationMixerPlayable.Create(_graph);
        _graph.Connect(mixer, 0, _layerMixer, 0);
        _layerMixer.SetInputWeight(0, 1f);
        _layers.Add(new AnimationLayer(this, 0, mixer));
        if (IsActiveAndEnabled && Animator is not null) _graph.Play();
    }

    void Kick()
    {
        if (Animator is not null && IsActiveAndEnabled && !Graph.IsPlaying) Graph.Play();
    }

    void Attach(AnimState state, int layer)
    {
        while (_layers.Count <= layer) AddLayer();
        var mixer = _layers[layer].Mixer;
        state.LayerIndex = layer;
        state.Port = mixer.AddInput(state.Playable, 0, state.Weight);
    }

    static void Detach(AnimState state)
    {
        if (state.Port < 0) return;
        var mixer = state.Layer.Mixer;
        mixer.DisconnectInput(state.Port);
        state.Port = -1;
    }

    static void Start(AnimState state)
    {
        state.IsPlaying = true;
        state.Playable.Play();
    }

    static void SetWeight(AnimState state, float weight)
    {
        state.Weight = weight;
        if (state.Port >= 0) state.Layer.Mixer.SetInputWeight(state.Port, weight);
    }

    static void StopState(AnimState state)
    {
        if (!state.IsValid) return;
        state.IsPlaying = false;
        state.FadeSpeed = 0f;
        state.TargetWeight = 0f;
        SetWeight(state, 0f);
        state.Time = 0f;
        state.Playable.Pause();
    }

    /// <summary>Each frame before the pose: state and layer fades; a state faded to 0 stops.</summary>
    sealed class Fader(AnimationPlayer owner) : PlayableBehaviour
    {
        public override void PrepareFrame(Playable playable, FrameData info)
        {
            float dt = info.DeltaTime;
            foreach (var state in owner._states.Values)
            {
                if (state.FadeSpeed <= 0f) continue;
                float step = state.FadeSpeed * dt;
                float w = MathF.Abs(state.TargetWeight - state.Weight) <= step ? state.TargetWeight : state.Weight + MathF.Sign(state.TargetWeight - state.Weight) * step;
                SetWeight(state, w);
                if (w != state.TargetWeight) continue;
                state.FadeSpeed = 0f;
                if (w == 0f) StopState(state);
            }
            foreach (var layer in owner._layers)
            {
                if (layer.FadeSpeed <= 0f) continue;
                float w = layer.Weight, step = layer.FadeSpeed * dt;
                w = MathF.Abs(layer.TargetWeight - w) <= step ? layer.TargetWeight : w + MathF.Sign(layer.TargetWeight - w) * step;
                owner._layerMixer!.SetInputWeight(layer.Index, w);
                if (w == layer.TargetWeight) layer.FadeSpeed = 0f;
            }
        }
    }
}
