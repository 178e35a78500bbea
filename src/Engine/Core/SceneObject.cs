namespace Engine;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an activity flag, a transform and a list of components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    internal int _rootSlot = -1;   // index in its scene's roots
    bool _activeSelf = true;
    bool _activeInHierarchy;
    int _layer;

    public SceneObject(string name = "SceneObject") : this(name, World.Current.Scenes.ActiveScene) { }

    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        _activeInHierarchy = scene is not { IsDormant: true };
        scene?.AddRoot(this);
        Scene = scene;
    }

    public Transform Transform { get; private set; }

    public Scene? Scene { get; internal set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number 0-31; <see cref="Layers"/> names them.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>
    /// Left out of saved scene data with everything under it: helper objects made at run time (hidden cameras,
    /// generated meshes' holders, authoring-only objects).
    /// </summary>
    public bool DontSave { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public int ComponentCount => _components.Count;

    public Component ComponentAt(int index) => _components[index];

    internal int IndexOfComponent(Component c) => _components.IndexOf(c);

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value) return;
        _activeSelf = value;
        UpdateActiveInHierarchy(ParentActive && value);
    }

    /// <summary>Whether the object's place (its parent, or its scene for a root) lets it be active.</summary>
    internal bool ParentActive => Transform.Parent is { } parent ? parent.SceneObject._activeInHierarchy : Scene is not { IsDormant: true };

    /// <summary>
    /// Brings active-in-hierarchy in line with <paramref name="value"/>, top-down: the object's own components
    /// first, then its children in order. Each child reads its parent's state when its turn comes, so a callback
    /// that flips activity again part-way is honoured.
    /// </summary>
    internal void UpdateActiveInHierarchy(bool value)
    {
        if (_activeInHierarchy == value) return;
        _activeInHierarchy = value;
        if (value) World.Current.Lifecycle.ObjectActivated(this);
        else World.Current.Lifecycle.ObjectDeactivated(this);
        var children = Transform.ChildrenList;
        children.BeginPass();
        try
        {
            for (int i = 0; i < children.SlotCount; i++)
            {
                if (children.SlotAt(i) is not { } t) continue;
                var child = t.SceneObject;
                child.UpdateActiveInHierarchy(_activeInHierarchy && child._activeSelf);
            }
        }
        finally { children.EndPass(); }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("Every object already has a Transform.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component instance made by the caller (serializers and generated code).</summary>
    public Component AddComponent(Component component)
    {
        ThrowIfDestroyed();
        if (component.SceneObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        if (component is Transform) throw new ArgumentException("Every object already has a Transform.", nameof(component));
        var single = ComponentTypeInfo.Get(component.GetType());
        if (single.DisallowMultiple && GetComponent(component.GetType()) is { } existing)
        {
            Log.Warning($"SceneObject: '{Name}' already has a {existing.GetType().Name}, which allows one per object; the new one was not added");
            return existing;
        }
        component.Attach(this);
        _components.Add(component);
        World.Current.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public Component[] GetComponents(Type type)
    {
        var list = new List<Component>();
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) list.Add(c);
        return list.ToArray();
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentInChildren(typeof(T), includeInactive) as T;

    /// <summary>The first live component of the type on this object or a descendant (depth first); inactive ones only when asked.</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        if (GetComponent(type) is { } own) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).SceneObject.GetComponentInChildren(type, includeInactive) is { } found) return found;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        CollectInChildren(type, list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren(Type type, List<Component> results, bool includeInactive)
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) results.Add(c);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.CollectInChildren(type, results, includeInactive);
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        GetComponentInParent(typeof(T), includeInactive) as T;

    /// <summary>The first live component of the type on this object or an ancestor, nearest first.</summary>
    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o._activeInHierarchy) continue;
            if (o.GetComponent(type) is { } found) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
            if (includeInactive || t.SceneObject._activeInHierarchy) t.SceneObject.GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Destroys the first live component of the type on this object now (OnDisable and OnDestroy run before
    /// this returns); false when there is none. Every object keeps its Transform.
    /// </summary>
    public bool RemoveComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        if (type == typeof(Transform)) throw new ArgumentException("Every object keeps its Transform.", nameof(type));
        if (GetComponent(type) is not { } component) return false;
        if (component is Transform) throw new ArgumentException("Every object keeps its Transform.", nameof(type));
        World.Current.DestroyNow(component);
        return true;
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.ChildrenList) child.SceneObject.SetSceneRecursive(scene);
    }

    // ---- finding ----

    /// <summary>
    /// Finds an active object by name, or by a path of names such as "arm/hand": the first segment names any
    /// object, the rest its descendants. A leading "/" ("/level/arm/hand") makes the first segment a root.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        bool anchored = nameOrPath[0] == '/';
        string path = anchored ? nameOrPath[1..] : nameOrPath;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        string rest = slash < 0 ? "" : path[(slash + 1)..];
        foreach (var scene in World.Current.Scenes.LoadedScenesAndPersistent())
            foreach (var root in scene.RootObjectsView)
                if (FindActive(root.Transform, first, rest, anchored) is { } hit) return hit;
        return null;
    }

    static SceneObject? FindActive(Transform t, string first, string rest, bool rootOnly)
    {
        var o = t.SceneObject;
        if (!o._activeInHierarchy) return null;
        if (o.Name == first)
        {
            if (rest.Length == 0) return o;
            if (t.Find(rest) is { SceneObject._activeInHierarchy: true } found) return found.SceneObject;
        }
        if (rootOnly) return null;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindActive(t.GetChild(i), first, rest, false) is { } hit) return hit;
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in World.Current.Scenes.LoadedScenesAndPersistent())
            foreach (var root in scene.RootObjectsView)
                if (FindWithTag(root.Transform, tag) is { } hit) return hit;
        return null;
    }

    static SceneObject? FindWithTag(Transform t, string tag)
    {
        var o = t.SceneObject;
        if (!o._activeInHierarchy) return null;
        if (o.Tag == tag) return o;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindWithTag(t.GetChild(i), tag) is { } hit) return hit;
        return null;
    }

    /// <summary>All live components of a type in loaded scenes.</summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in World.Current.Scenes.LoadedScenesAndPersistent())
            foreach (var root in scene.RootObjectsView)
                root.GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"The object '{Name}' was destroyed.");
    }
}
