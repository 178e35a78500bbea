namespace Engine.Animation;

/// <summary>
/// The legacy animation component: named states of legacy clips on the objects below it, played, cross-faded
/// and sampled by name without a graph. Each frame enabled states advance by the frame time × their speed and
/// the objects take their blended pose. A state in Once mode stops and rewinds at its end; ClampForever holds
/// its last pose while it stays playing.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    readonly List<AnimationState> _states = [];
    AnimationBindings? _bindings;
    float[] _pose = [];
    float[] _scratch = [];

    internal int WorldSlot { get; set; } = -1;

    /// <summary>The default clip, played by <see cref="Play()"/> and when the component starts with <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The wrap mode of states whose own is Default.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states) if (s.Enabled) return true;
            return false;
        }
    }

    public int GetClipCount() => _states.Count;

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? this[string name] => _states.Find(s => s.Name == name);

    /// <summary>Adds a state; the clip must be legacy (otherwise an error is logged and nothing is added). A state of the same name is replaced.</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        if (!clip.Legacy)
        {
            Log.Error($"The animation clip '{clip.Name}' used by the legacy animation of '{Name}' must be marked legacy", this);
            return;
        }
        _states.RemoveAll(s => s.Name == newName);
        _states.Add(new AnimationState(this, clip, newName));
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);

    public void RemoveClip(AnimationClip clip) => _states.RemoveAll(s => ReferenceEquals(s.Clip, clip));

    /// <summary>Plays the default clip's state.</summary>
    public bool Play() => Clip is not null && Play(Clip.Name);

    /// <summary>Plays a state at full weight from its current time (0 when it was stopped); every other state stops.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Log.Warning($"The animation state '{name}' could not be played because it does not exist", this);
            return false;
        }
        foreach (var s in _states)
        {
            if (ReferenceEquals(s, state)) continue;
            StopState(s);
        }
        state.Enabled = true;
        state.Weight = 1f;
        state.Fading = false;
        return true;
    }

    /// <summary>Fades a state in over <paramref name="fadeLength"/> seconds and every other playing one out.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var state = this[name];
        if (state is null)
        {
            Log.Warning($"The animation state '{name}' could not be cross-faded to because it does not exist", this);
            return;
        }
        if (fadeLength <= 0f)
        {
            Play(name);
            return;
        }
        foreach (var s in _states)
        {
            bool target = ReferenceEquals(s, state);
            if (!target && !s.Enabled) continue;
            if (target && !s.Enabled)
            {
                s.Enabled = true;
                s.Weight = 0f;
                s.Time = 0f;
            }
            s.TargetWeight = target ? 1f : 0f;
            s.FadeSpeed = 1f / fadeLength;
            s.Fading = true;
        }
    }

    public void Stop()
    {
        foreach (var s in _states) StopState(s);
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) StopState(s);
    }

    public void Rewind()
    {
        foreach (var s in _states) s.Time = 0f;
    }

    public void Rewind(string name)
    {
        if (this[name] is { } s) s.Time = 0f;
    }

    /// <summary>Poses the objects from the enabled states at their current times, at once.</summary>
    public void Sample() => Pose();

    protected internal override void OnEnable() => World.Current.Animation.AddLegacy(this);

    protected internal override void Start()
    {
        if (Clip is not null && this[Clip.Name] is null && Clip.Legacy) AddClip(Clip, Clip.Name);
        if (PlayAutomatically && Clip is not null) Play(Clip.Name);
    }

    protected internal override void OnDisable() => World.CurrentOrNull?.Animation.RemoveLegacy(this);

    static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.Weight = 0f;
        s.Time = 0f;
        s.Fading = false;
    }

    /// <summary>The frame's step: fades, time, ends of Once states, then the pose.</summary>
    internal void Advance(float deltaTime)
    {
        bool any = false;
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            if (s.Fading)
            {
                float step = s.FadeSpeed * deltaTime;
                s.Weight = MathF.Abs(s.TargetWeight - s.Weight) <= step ? s.TargetWeight : s.Weight + MathF.Sign(s.TargetWeight - s.Weight) * step;
                if (s.Weight == s.TargetWeight)
                {
                    s.Fading = false;
                    if (s.Weight == 0f) { StopState(s); continue; }
                }
            }
            s.Time += deltaTime * s.Speed;
            if (s.EffectiveWrapMode == WrapMode.Once && (s.Time >= s.Length || s.Time < 0f))
            {
                s.Time = Math.Clamp(s.Time, 0f, s.Length);
                any = true;
                Pose();
                StopState(s);
                continue;
            }
            any = true;
        }
        if (any) Pose();
    }

    void Pose()
    {
        var b = _bindings ??= new AnimationBindings(Transform);
        float total = 0f;
        foreach (var s in _states)
        {
            if (!s.Enabled || s.Weight <= 0f) continue;
            if (s.Binding is null || s.Binding.ClipVersion != s.Clip.Version) s.Binding = b.Bind(s.Clip);
            total += s.Weight;
        }
        if (total <= 0f) return;
        if (_pose.Length != b.ChannelCount)
        {
            _pose = new float[b.ChannelCount];
            _scratch = new float[b.ChannelCount];
        }
        float scale = total > 1f ? 1f / total : 1f;
        Array.Clear(_pose);
        foreach (var s in _states)
        {
            if (!s.Enabled || s.Weight <= 0f) continue;
            b.CopyDefault(_scratch);
            ClipSampler.Sample(s.Clip, s.Binding!, s.ClipTime, b, _scratch);
            ClipSampler.Accumulate(_pose, _scratch, s.Weight * scale, b);
        }
        float rest = 1f - total * scale;
        if (rest > 1e-6f)
        {
            var d = b.Default;
            for (int i = 0; i < d.Length; i++) _pose[i] += d[i] * rest;
        }
        b.Write(_pose, false);
    }
}
