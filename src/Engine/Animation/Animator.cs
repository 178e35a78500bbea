using System.Numerics;
using Engine.Graphics;

namespace Engine.Animation;

/// <summary>When an animator keeps animating: always, only while something draws it, or not at all when culled.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    /// <summary>Off screen, time still runs but the objects are not posed.</summary>
    CullUpdateTransforms = 1,
    /// <summary>Off screen, nothing runs: time stands still.</summary>
    CullCompletely = 2,
}

/// <summary>Which step an animator is updated in.</summary>
public enum AnimatorUpdateMode
{
    Normal = 0,
    AnimatePhysics = 1,
    UnscaledTime = 2,
}

/// <summary>A behaviour that takes an animator's root motion itself, instead of the animator moving its object.</summary>
public interface IAnimatorMoveHandler
{
    /// <summary>Called after each pose of the animator on the same object, with the deltas in <see cref="Animator.DeltaPosition"/> and <see cref="Animator.DeltaRotation"/>.</summary>
    void OnAnimatorMove();
}

/// <summary>
/// The component that animates a character's objects: it is posed either by its own controller (layers of
/// named clip states, played and cross-faded by name) or by a playable graph whose animation output targets it
/// (the controller then rests). Its renderers' visibility drives the culling mode. Root motion (curves on the
/// root path) becomes <see cref="DeltaPosition"/> and <see cref="DeltaRotation"/> each pose; with
/// <see cref="ApplyRootMotion"/> the object moves by them, or its <see cref="IAnimatorMoveHandler"/> behaviours take them.
/// </summary>
public sealed partial class Animator : Behaviour
{
    readonly PoseContext _context = new();
    AnimationBindings? _bindings;
    // What the last bind walk saw: the source, its graph's structure, the clips' edits and the clip playables'
    // rebinds. While all hold, every clip playable under the source is still bound to these bindings.
    Playable? _boundSource;
    AnimationBindings? _boundBindings;
    int _boundStructure, _boundEdits, _boundRebinds;
    Renderer[]? _renderers;
    int _externalOutputs;
    AnimatorController? _controller;
    ControllerPlayer? _player;

    /// <summary>Whether the bones are kept as scene objects under the animator (false: optimised away).</summary>
    public bool HasTransformHierarchy { get; set; } = true;

    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Playback speed: multiplies the time of the graphs that pose this animator.</summary>
    public float Speed { get; set; } = 1f;

    public bool ApplyRootMotion { get; set; }

    /// <summary>The root's movement of the last pose, in its parent's space (turned by the root's rotation).</summary>
    public Vector3 DeltaPosition { get; private set; }

    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Whether a renderer on or below the animator was drawn by a camera last frame (true when it has none).</summary>
    public bool IsVisible
    {
        get
        {
            _renderers ??= GetComponentsInChildren<Renderer>(true);
            if (_renderers.Length == 0) return true;
            foreach (var r in _renderers)
                if (!r.IsDestroyed && r.IsVisible) return true;
            return false;
        }
    }

    /// <summary>Whether a graph posing this animator is fed by outputs other than the controller's.</summary>
    public bool IsFedByGraph => _externalOutputs > 0;

    internal bool IsCulledCompletely => CullingMode == AnimatorCullingMode.CullCompletely && !IsVisible;

    /// <summary>The controller whose layers of states this animator plays; setting one builds its graph.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _player?.Destroy();
            _player = null;
            _controller = value;
            if (value is not null && IsActiveAndEnabled) StartController();
        }
    }

    /// <summary>Binds the objects again: paths are looked up anew and the default pose is what the objects hold now.</summary>
    public void Rebind()
    {
        _bindings = null;
        _renderers = null;
    }

    protected internal override void OnEnable()
    {
        if (_controller is not null && _player is null) StartController();
        _player?.Graph.Play();
    }

    protected internal override void OnDisable() => _player?.Graph.Stop();

    protected internal override void OnDestroy()
    {
        _player?.Destroy();
        _player = null;
    }

    void StartController()
    {
        _player = new ControllerPlayer(this, _controller!);
        _player.Graph.Play();
    }

    internal void AttachOutput(AnimationPlayableOutput output)
    {
        if (!ReferenceEquals(output.Graph.OwnedBy, this)) _externalOutputs++;
    }

    internal void DetachOutput(AnimationPlayableOutput output)
    {
        if (!ReferenceEquals(output.Graph.OwnedBy, this)) _externalOutputs = Math.Max(0, _externalOutputs - 1);
    }

    /// <summary>Poses the objects from a graph's output source; called by the graph after it prepared the frame.</summary>
    internal void ApplyPose(Playable source, bool evaluation)
    {
        if (!IsActiveAndEnabled) return;
        if (_player is not null && ReferenceEquals(source.Graph, _player.Graph) && _externalOutputs > 0) return;
        if (!evaluation && CullingMode == AnimatorCullingMode.CullUpdateTransforms && !IsVisible) return;
        var bindings = _bindings ??= new AnimationBindings(Transform);
        BindIfChanged(source, bindings);
        var pose = bindings.Scratch(0);
        _context.Begin(bindings);
        source.EvaluatePose(_context, pose, 0, 1f);
        bool rootMotion = ApplyRootMotion && _context.RootIndex >= 0;
        bindings.Write(pose, rootMotion);
        DeltaPosition = Vector3.Transform(_context.DeltaPosition, Transform.LocalRotation);
        DeltaRotation = _context.DeltaRotation;
        if (rootMotion) MoveRoot();
    }

    void BindIfChanged(Playable source, AnimationBindings bindings)
    {
        int structure = source.Graph.StructureVersion, edits = AnimationClip.Edits;
        if (ReferenceEquals(source, _boundSource) && ReferenceEquals(bindings, _boundBindings) && structure == _boundStructure
            && edits == _boundEdits && AnimationClipPlayable.Rebinds == _boundRebinds) return;
        source.Bind(bindings);
        (_boundSource, _boundBindings, _boundStructure, _boundEdits, _boundRebinds) = (source, bindings, structure, edits, AnimationClipPlayable.Rebinds);
    }

    void MoveRoot()
    {
        bool handled = false;
        var components = SceneObject._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IAnimatorMoveHandler handler || components[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            handled = true;
            try { handler.OnAnimatorMove(); }
            catch (Exception e) { Log.Exception(e, components[i]); }
        }
        if (handled) return;
        Transform.LocalPosition += DeltaPosition;
        Transform.LocalRotation *= DeltaRotation;
    }
}
