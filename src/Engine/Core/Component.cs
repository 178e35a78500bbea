namespace Engine;

/// <summary>Something attached to a <see cref="SceneObject"/>.</summary>
public abstract class Component : EngineObject
{
    SceneObject? _owner;

    /// <summary>The object this component is attached to (null only before it is added).</summary>
    public SceneObject SceneObject => _owner!;

    public Transform Transform => _owner!.Transform;

    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set { if (_owner is not null) _owner.Name = value; else base.Name = value; }
    }

    public string Tag => _owner!.Tag;

    internal LifecycleState State;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        OnAttached();
    }

    /// <summary>Called when the component is attached to its object, before it awakes.</summary>
    private protected virtual void OnAttached() { }

    public T? GetComponent<T>() where T : class => _owner!.GetComponent<T>();

    public Component? GetComponent(Type type) => _owner!.GetComponent(type);

    public Component[] GetComponents(Type type) => _owner!.GetComponents(type);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => _owner!.GetComponentInChildren(type, includeInactive);

    public Component? GetComponentInParent(Type type, bool includeInactive = false) => _owner!.GetComponentInParent(type, includeInactive);

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => _owner!.GetComponentsInChildren(type, includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _owner!.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _owner!.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _owner!.GetComponentsInChildren<T>(includeInactive);

    /// <summary>A memberwise copy for instantiation, not yet attached; the cloner remaps its references afterwards.</summary>
    internal Component CloneUnattached()
    {
        var copy = (Component)MemberwiseClone();
        copy.ResetIdentity();
        copy._owner = null;
        copy.State = LifecycleState.Created;
        copy.ResetEngineState();
        return copy;
    }

    internal void NotifyCloned(Component original) => OnCloned(original);

    private protected virtual void ResetEngineState() { }

    /// <summary>
    /// Called on a fresh copy made by instantiation, before it awakes, once the whole hierarchy is copied and its
    /// data fields remapped; <paramref name="original"/> is the component it copies. Override to deep-copy what
    /// the component owns beyond its data fields.
    /// </summary>
    protected virtual void OnCloned(Component original) { }
}

/// <summary>
/// Where a component is in its life. Transitions happen only in <see cref="Lifecycle"/>:
/// Created → Awoken (Awake) → Enabled (OnEnable) → Started (Start) ⇄ Disabled (OnDisable/OnEnable) → Destroyed (OnDestroy).
/// </summary>
internal enum LifecycleState : byte
{
    Created,
    Awoken,
    Destroyed,
}

/// <summary>Fixes the order behaviours are called in within each callback (lower first; 0 by default).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Only one component of this type (or a subtype) may live on an object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleAttribute : Attribute;
