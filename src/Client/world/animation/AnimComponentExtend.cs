using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Lua;

/// <summary>An extra layer of <see cref="AnimComponentExtend"/>: the index scripts ask its mask by, and the mask.</summary>
[ScriptFacing]
[DataRecord]
[SuppressMessage("Design", "CA1050", Justification = "Scripts and scene data know the record by its bare type name, as the component's.")]
public sealed partial class LayerAvatarMask
{
    public int layerIndex;
    public AvatarMask? avatarMask;
}

/// <summary>
/// The animation player made usable from the scripts: states are keyed by their clip's name, the listed clips
/// become states when it is created, extra layers take their masks from a list, playback progress is reported to
/// a script function every graph update, and the animator's speed, root-motion deltas and culling mode show through.
/// Without an animator it does nothing when created or enabled.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "AnimComponentExtend")]
[SuppressMessage("Design", "CA1050", Justification = "Scripts and scene data know the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Naming", "CA1708", Justification = "Scripts know the fields playAutomatically and clipAbName and the properties PlayAutomatically and ClipABName apart.")]
public sealed partial class AnimComponentExtend : AnimationPlayer
{
    public bool playAutomatically = true;
    public string clipAbName = "";
    [DataField] LayerAvatarMask[] _layerExtend = [];
    Dictionary<object, ProgressTracker>? _progressTrackers;
    [DataField] List<AnimationClip> _Animations = [];

    // ---- properties ----

    public LayerAvatarMask[] LayerExtend
    {
        get => _layerExtend;
        set => _layerExtend = value ?? [];
    }

    public int actionOnDisable
    {
        get => (int)ActionOnDisable;
        set => ActionOnDisable = (ActionOnDisable)value;
    }

    public bool PlayAutomatically => playAutomatically;

    public string ClipABName
    {
        get => clipAbName;
        set => clipAbName = value;
    }

    public List<AnimationClip> Animations
    {
        get => _Animations;
        set => _Animations = value ?? [];
    }

    /// <summary>The animator's playback speed (1 without an animator).</summary>
    public float speed
    {
        get => Animator?.Speed ?? 1f;
        set
        {
            if (Animator is { } a) a.Speed = value;
        }
    }

    public Vector3 deltaPosition => Animator?.DeltaPosition ?? Vector3.Zero;

    public Quaternion deltaRotation => Animator?.DeltaRotation ?? Quaternion.Identity;

    public AnimatorCullingMode cullingMode
    {
        get => Animator?.CullingMode ?? AnimatorCullingMode.AlwaysAnimate;
        set
        {
            if (Animator is { } a) a.CullingMode = value;
        }
    }

    public bool hasTransformHierarchy => Animator is { } a && a.HasTransformHierarchy;

    // ---- keys ----

    /// <summary>A clip's state is found by the clip's name.</summary>
    public override object GetKey(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return clip.Name;
    }

    public string GetClipPath() => clipAbName;

    // ---- life ----

    protected override void Awake()
    {
        base.Awake();
        if (Animator is null) return;
        foreach (var clip in _Animations)
            if (clip is not null) GetOrCreateState(clip);
        foreach (var entry in _layerExtend)
        {
            if (entry is null) continue;
            var layer = AddLayer();
            if (entry.avatarMask is { } mask) layer.Mask = mask;
        }
    }

    protected override void OnEnable()
    {
        if (Animator is null) return;
        base.OnEnable();
        if (playAutomatically && _Animations.Count > 0 && _Animations[0] is { } first) Play(first);
    }

    // ---- states ----

    public void AddState(AnimationClip clip) => GetOrCreateState(clip);

    public void AddState(AnimationClip clip0, AnimationClip clip1)
    {
        AddState(clip0);
        AddState(clip1);
    }

    public void AddState(AnimationClip clip0, AnimationClip clip1, AnimationClip clip2)
    {
        AddState(clip0, clip1);
        AddState(clip2);
    }

    public void AddState(AnimationClip clip0, AnimationClip clip1, AnimationClip clip2, AnimationClip clip3)
    {
        AddState(clip0, clip1);
        AddState(clip2, clip3);
    }

    public void AddState(AnimationClip[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        foreach (var clip in clips) AddState(clip);
    }

    public void AddState(IList<AnimationClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        foreach (var clip in clips) AddState(clip);
    }

    public bool IsStateExist(string key) => key is not null && TryGetState(key, out _);

    public bool IsStateExist(AnimationClip clip) => clip is not null && TryGetState(GetKey(clip), out _);

    /// <summary>
    /// Plays the state of that name, moved first to <paramref name="layer"/> when it is 0 or more, with no fade in the
    /// given mode; a normalised time other than −infinity then sets its time. An unknown name does nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity, FadeMode mode = FadeMode.FromStart)
    {
        if (stateName is null || !TryGetState(stateName, out var state)) return;
        if (layer >= 0) SetLayer(state, layer);
        Play(state, 0f, mode);
        if (!float.IsNegativeInfinity(normalizedTime)) state.Time = normalizedTime * state.Length;
    }

    /// <summary>As <see cref="Play(string, int, float, FadeMode)"/>, fading over <paramref name="fadeDuration"/> seconds.</summary>
    public void CrossFade(string stateName, int layer = 0, float fadeDuration = 0f, FadeMode mode = FadeMode.FixedSpeed, float normalizedTime = float.NegativeInfinity)
    {
        if (stateName is null || !TryGetState(stateName, out var state)) return;
        if (layer >= 0) SetLayer(state, layer);
        Play(state, fadeDuration, mode);
        if (!float.IsNegativeInfinity(normalizedTime)) state.Time = normalizedTime * state.Length;
    }

    public int GetlayerCount() => LayerCount;

    /// <summary>Sets a layer's weight at once; nothing happens when it already has that weight.</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        var layer = Layers[layerIndex];
        if (layer.Weight == weight) return;
        layer.Weight = weight;
    }

    /// <summary>The mask of the first extra layer entry with that index, or nil.</summary>
    public AvatarMask? TryGetMask(int layerIndex)
    {
        foreach (var entry in _layerExtend)
            if (entry is not null && entry.layerIndex == layerIndex) return entry.avatarMask;
        return null;
    }

    public override void GatherAnimationClips(ICollection<AnimationClip> clips)
    {
        base.GatherAnimationClips(clips);
        foreach (var clip in _Animations)
            if (clip is not null && !clips.Contains(clip)) clips.Add(clip);
    }

    public void Destroy(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        base.Destroy(GetKey(clip));
        _Animations.Remove(clip);
    }

    public void Destroy(string key)
    {
        if (key is null || !TryGetState(key, out var state)) return;
        _Animations.Remove(state.Clip);
        Destroy(state);
    }

    public new void Destroy(object key)
    {
        if (key is null || !TryGetState(key, out var state)) return;
        _Animations.Remove(state.Clip);
        Destroy(state);
    }

    public void DestroyStringAll(string[]? keys)
    {
        if (keys is null) return;
        foreach (var key in keys) Destroy(key);
    }

    public void DestroyAll(IList<AnimationClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var all = clips.ToArray();
        foreach (var clip in all)
            if (clip is not null) base.Destroy(GetKey(clip));
        foreach (var clip in all) _Animations.Remove(clip);
    }

    // ---- progress ----

    /// <summary>The fractional part of a state's normalised time, in [0, 1) (0 without a state).</summary>
    static float Progress(AnimState? state)
    {
        if (state is not { IsValid: true }) return 0f;
        float n = state.NormalizedTime;
        float p = n - MathF.Truncate(n);
        return p < 0f ? p + 1f : p;
    }

    public float GetCurrentProgress() => Progress(CurrentState);

    public float GetProgress(object key) => key is not null && TryGetState(key, out var s) ? Progress(s) : 0f;

    public float GetProgress(AnimationClip clip) => clip is not null && TryGetState(GetKey(clip), out var s) ? Progress(s) : 0f;

    public AnimState? GetCurrentAnimState() => CurrentState;

    public AnimState? GetAnimState(object key) => key is not null && TryGetState(key, out var s) ? s : null;

    public AnimState? GetAnimState(string key) => key is not null && TryGetState(key, out var s) ? s : null;

    /// <summary>Reports the state's progress to <paramref name="callback"/>(key, progress) each graph update, replacing the key's earlier tracker.</summary>
    public void SetProgressCallback(object key, LuaFunction callback)
    {
        if (key is null || !TryGetState(key, out var state)) return;
        _progressTrackers ??= [];
        if (_progressTrackers.Remove(key, out var old)) old.Drop();
        var tracker = new ProgressTracker(key, state, callback, this);
        _progressTrackers[key] = tracker;
        Graph.RegisterPreUpdate(tracker);
    }

    public void RemoveProgressCallback(object key)
    {
        if (key is null || _progressTrackers is null || !_progressTrackers.Remove(key, out var tracker)) return;
        tracker.Drop();
    }

    /// <summary>Rebinds the animator to the objects as they are now; nothing without an animator.</summary>
    public void ReBind() => Animator?.Rebind();

    /// <summary>Sends a state's progress to a script function before each graph update, and (key, 1) once when the state stops.</summary>
    public sealed class ProgressTracker : IGraphPreUpdate
    {
        internal ProgressTracker(object key, AnimState state, LuaFunction callback, AnimComponentExtend owner)
        {
            Key = key;
            State = state;
            Callback = callback;
            Owner = owner;
        }

        public object Key { get; }

        public AnimState? State { get; private set; }

        public LuaFunction? Callback { get; private set; }

        public bool HasStarted { get; private set; }

        public AnimComponentExtend Owner { get; }

        /// <summary>The tracker's slot in the graph's pre-update list; −1 when not in it.</summary>
        public int PreUpdateSlot { get; set; } = -1;

        public void PreUpdate(PlayableGraph graph)
        {
            if (Callback is not { IsLive: true } callback || State is not { IsValid: true } state)
            {
                Unregister();
                return;
            }
            if (state.IsPlaying)
            {
                float p = Progress(state);
                if (!HasStarted)
                {
                    HasStarted = true;
                    callback.Call(Key, 0f);
                }
                callback.Call(Key, p);
                return;
            }
            if (HasStarted) callback.Call(Key, 1f);
            Drop();
        }

        /// <summary>Leaves the graph's list and lets go of the script function.</summary>
        internal void Drop()
        {
            Unregister();
            var callback = Callback;
            Callback = null;
            State = null;
            callback?.Release();
        }

        internal void Unregister()
        {
            if (Owner.Graph is { IsValid: true } graph) graph.UnregisterPreUpdate(this);
        }
    }
}
