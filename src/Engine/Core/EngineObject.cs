namespace Engine;

/// <summary>
/// Base of everything that lives in the engine's world: scene objects and their components.
/// A destroyed object compares equal to null, as game code expects.
/// </summary>
public abstract class EngineObject
{
    static int s_nextId;

    string _name = "";

    protected EngineObject() => InstanceId = NextId();

    public int InstanceId { get; private set; }

    static int NextId() => Interlocked.Increment(ref s_nextId);

    /// <summary>Gives a memberwise copy its own identity and a clean destroy state.</summary>
    internal void ResetIdentity()
    {
        InstanceId = NextId();
        IsDestroyed = false;
        IsDestroyPending = false;
    }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been torn down (at the end of the frame for <see cref="Destroy"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when <see cref="Destroy"/> was asked for and the object goes at the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Null and destroyed objects both read as "not alive".</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        World.Current.ScheduleDestroy(obj!, delay);
    }

    /// <summary>Destroys the object now, running OnDisable and OnDestroy before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        World.Current.DestroyNow(obj!);
    }

    /// <summary>Keeps a root object (and its hierarchy) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        SceneObject? so = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (!IsAlive(so)) return;
        World.Current.Scenes.MoveToPersistent(so!.Transform.Root.SceneObject);
    }

    /// <summary>Deep clone of an object with its children and components.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        (T)Instantiate((EngineObject)original, parent, worldPositionStays);

    /// <summary>Deep clone of a scene object, or of a component's object (returning the copy's matching component).</summary>
    public static EngineObject Instantiate(EngineObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("The object to instantiate was destroyed.", nameof(original));
        SceneObject source = original switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Cannot instantiate {original.GetType().Name}.", nameof(original)),
        };
        SceneObject clone = Cloner.Clone(source, parent, worldPositionStays);
        if (original is SceneObject) return clone;
        return clone.ComponentAt(source.IndexOfComponent((Component)original));
    }

    internal virtual void OnDestroyedByWorld() { }
}
