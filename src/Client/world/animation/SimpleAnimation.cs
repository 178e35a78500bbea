using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Lua;

/// <summary>
/// Plays a character's clips without an animator controller: one playable graph ("Simple Animation") holds a
/// layer mixer, and each layer is fed by a <see cref="SimpleAnimationPlayable"/> keeping that layer's named
/// states. Scripts play states by name from a normalised start time, cross-fade, blend and queue them, set
/// per-layer masks and weights, and fetch missing clips through the shared script function <see cref="GetClipFunc"/>.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "SimpleAnimation")]
[SuppressMessage("Design", "CA1050", Justification = "Scripts and scene data know the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Naming", "CA1708", Justification = "Scripts call the property isPlaying and the method IsPlaying(layer, name), as they are named.")]
public sealed partial class SimpleAnimation : Behaviour
{
    public const string kDefaultStateName = "Default";

    static LuaFunction? s_GetClipFunc;

    [DataField] bool m_PlayAutomatically = true;
    [DataField] bool m_AnimatePhysics;
    [DataField] AnimatorCullingMode m_CullingMode = AnimatorCullingMode.CullUpdateTransforms;
    [DataField] WrapMode m_WrapMode;
    [DataField] AnimationClip? m_Clip;
    [DataField] List<EditorStateManager>? m_StatesList = [];
    [DataField] int m_Layers = 1;
    [DataField] AvatarMask?[] m_AvatarMask = new AvatarMask?[1];
    [DataField] string m_clipABName = "";
    float m_Speed = 1f;

    PlayableGraph? m_Graph;
    Animator? m_Animator;
    LayerStateManager? m_LayerStateManager;
    bool m_Initialized;
    bool m_IsPlaying;

    /// <summary>
    /// The scripts' clip loader, shared by every instance: called with (<see cref="ClipABName"/>, state name), it
    /// answers a clip or nil. Setting another function releases the one set before; the Lua host's teardown releases it.
    /// </summary>
    public static LuaFunction? GetClipFunc
    {
        get => s_GetClipFunc;
        set
        {
            if (ReferenceEquals(s_GetClipFunc, value)) return;
            s_GetClipFunc?.Release();
            s_GetClipFunc = value;
        }
    }

    /// <summary>The Lua host's teardown: releases and clears <see cref="GetClipFunc"/>, so nothing calls into a closed machine.</summary>
    public static void DisposeInLuaclient() => GetClipFunc = null;

    // ---- properties ----

    public Animator animator => m_Animator ??= GetComponent<Animator>()!;

    public Vector3 deltaPosition => animator.DeltaPosition;

    public Quaternion deltaRotation => animator.DeltaRotation;

    public bool animatePhysics
    {
        get => m_AnimatePhysics;
        set
        {
            m_AnimatePhysics = value;
            animator.UpdateMode = value ? AnimatorUpdateMode.AnimatePhysics : AnimatorUpdateMode.Normal;
        }
    }

    /// <summary>The animator's culling mode (read from the animator, whoever set it).</summary>
    public AnimatorCullingMode cullingMode
    {
        get => animator.CullingMode;
        set
        {
            m_CullingMode = value;
            animator.CullingMode = value;
        }
    }

    /// <summary>Whether a state of layer 0 is enabled.</summary>
    public bool isPlaying => m_LayerStateManager is { Count: > 0 } layers && layers.GetLayerState(0).playable.IsPlaying();

    public bool playAutomatically
    {
        get => m_PlayAutomatically;
        set => m_PlayAutomatically = value;
    }

    /// <summary>The speed of every layer's state playable.</summary>
    public float speed
    {
        get => m_Speed;
        set
        {
            m_Speed = value;
            if (m_LayerStateManager is null) return;
            for (int i = 0; i < m_LayerStateManager.Count; i++) m_LayerStateManager.GetLayerState(i).playable.playable.Speed = value;
        }
    }

    /// <summary>The number of layers the next initialisation builds.</summary>
    public int layerCount
    {
        get => m_Layers;
        set => m_Layers = value;
    }

    public string ClipABName
    {
        get => m_clipABName;
        set => m_clipABName = value;
    }

    /// <summary>The default clip (layer 0's "Default" state at initialisation); a legacy clip is refused.</summary>
    public AnimationClip? clip
    {
        get => m_Clip;
        set
        {
            LegacyClipCheck(value);
            m_Clip = value;
        }
    }

    /// <summary>Stored only.</summary>
    public WrapMode wrapMode
    {
        get => m_WrapMode;
        set => m_WrapMode = value;
    }

    /// <summary>The state of that name in layer 0, or nil (scripts index the component: anim["idle"]).</summary>
    [System.Runtime.CompilerServices.IndexerName("StateByName")]
    public State? this[string name] => GetState(name, 0);

    /// <summary>The indexer as a function of the binding.</summary>
    [SuppressMessage("Naming", "CA1707", Justification = "The item-read function keeps the name scripts call it by.")]
    public State? get_Item(string name) => this[name];

    // ---- life ----

    protected override void Awake() => Initialize();

    protected override void OnEnable()
    {
        Initialize();
        m_Graph!.Play();
        if (m_PlayAutomatically)
        {
            Stop();
            Play(0);
        }
    }

    protected override void OnDisable()
    {
        if (!m_Initialized) return;
        Stop();
        m_Graph!.Stop();
    }

    protected override void OnDestroy()
    {
        if (m_Graph is { IsValid: true }) m_Graph.Destroy();
    }

    /// <summary>The editor's reset: the graph goes and the next enable initialises again.</summary>
    public void Reset()
    {
        if (m_Graph is { IsValid: true }) m_Graph.Destroy();
        m_Initialized = false;
    }

    /// <summary>The editor's check of the serialized values (only while the game does not run).</summary>
    public void OnValidate()
    {
        if (m_Clip is { Legacy: true })
        {
            Log.Error(string.Format(null, "Animation clip {0} is Legacy. Set clip.legacy to false, or reimport as Generic to use it with SimpleAnimationComponent", m_Clip.Name));
            m_Clip = null;
        }
        if (m_StatesList is not null)
            for (int i = 0; i < m_Layers && i < m_StatesList.Count; i++)
                if (m_StatesList[i] is { } table) table.states = UpdateEditorStates(table.states!);
        m_Animator = GetComponent<Animator>();
        if (m_Animator is null) return;
        m_Animator.UpdateMode = m_AnimatePhysics ? AnimatorUpdateMode.AnimatePhysics : AnimatorUpdateMode.Normal;
        m_Animator.CullingMode = m_CullingMode;
    }

    /// <summary>Never subscribed to a done notification, so it never runs; kept as the component's surface.</summary>
    public void OnPlayableDone()
    {
        m_Graph?.Stop();
        m_IsPlaying = false;
    }

    void Kick()
    {
        if (m_IsPlaying) return;
        m_Graph!.Play();
        m_IsPlaying = true;
    }

    void Initialize()
    {
        if (m_Initialized) return;
        m_Animator = GetComponent<Animator>() ?? SceneObject.AddComponent<Animator>();
        m_Animator.UpdateMode = m_AnimatePhysics ? AnimatorUpdateMode.AnimatePhysics : AnimatorUpdateMode.Normal;
        m_Animator.CullingMode = m_CullingMode;
        m_Graph = PlayableGraph.Create("Simple Animation");
        m_Graph.TimeUpdateMode = DirectorUpdateMode.GameTime;
        var layerMixer = AnimationLayerMixerPlayable.Create(m_Graph, 1);
        m_LayerStateManager = new LayerStateManager(m_Graph, layerMixer, m_Animator);
        InitializeLayers(layerMixer);
        for (int i = 0; i < m_Layers && i < m_LayerStateManager.Count; i++)
        {
            var table = m_StatesList![i];
            table.states ??= [new EditorState { name = kDefaultStateName, defaultState = true }];
            var playable = m_LayerStateManager.GetLayerState(i).playable;
            foreach (var entry in table.states)
                if (entry?.clip is not null) playable.AddClip(entry.clip, entry.name ?? entry.clip.Name);
        }
        EnsureDefaultStateExists();
        if (m_LayerStateManager.Count > 0) Play(0);
        Kick();
        m_Initialized = true;
    }

    void InitializeLayers(AnimationLayerMixerPlayable layerMixer)
    {
        if (m_Layers < 1)
        {
            Log.Error("图层不能小于1");
            return;
        }
        if (m_AvatarMask is null || m_AvatarMask.Length != m_Layers) m_AvatarMask = Resized(m_AvatarMask, m_Layers);
        if (m_StatesList is null || m_StatesList.Count != m_Layers)
        {
            var tables = new List<EditorStateManager>(m_Layers);
            for (int i = 0; i < m_Layers; i++) tables.Add(m_StatesList is not null && i < m_StatesList.Count && m_StatesList[i] is { } old ? old : new EditorStateManager());
            m_StatesList = tables;
        }
        for (int i = 0; i < m_Layers; i++)
        {
            var behaviour = new SimpleAnimationPlayable();
            ScriptPlayable.Create(m_Graph!, behaviour, 1);
            m_LayerStateManager!.AddLayerState(new LayerState(string.Format(null, "layer{0}", i), behaviour));
            if (m_AvatarMask[i] is { } mask) layerMixer.SetLayerMaskFromAvatarMask((uint)i, mask);
        }
    }

    void EnsureDefaultStateExists()
    {
        if (m_LayerStateManager is not { Count: > 0 } || m_Clip is null) return;
        var layer0 = m_LayerStateManager.GetLayerState(0).playable;
        if (layer0.GetState(kDefaultStateName) is not null) return;
        layer0.AddClip(m_Clip, kDefaultStateName);
        Kick();
    }

    static AvatarMask?[] Resized(AvatarMask?[]? old, int length)
    {
        var masks = new AvatarMask?[length];
        if (old is not null) Array.Copy(old, masks, Math.Min(old.Length, length));
        return masks;
    }

    /// <summary>A legacy clip raises the argument error into the caller.</summary>
    static void LegacyClipCheck(AnimationClip? clip)
    {
        if (clip is not null && clip.Legacy)
            throw new ArgumentException(string.Format(null, "Legacy clip {0} cannot be used in this component. Set .legacy property to false before using this clip", clip));
    }

    SimpleAnimationPlayable Layer(int layer)
    {
        if (m_LayerStateManager is null) throw new InvalidOperationException($"SimpleAnimation '{Name}' has no layers");
        return m_LayerStateManager.GetLayerState(layer).playable;
    }

    void EnableAnimator()
    {
        if (animator is { } a) a.Enabled = true;
    }
}
