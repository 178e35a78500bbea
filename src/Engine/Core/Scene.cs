namespace Engine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    readonly SlotList<SceneObject, RootSlot> _roots = new(16);

    internal Scene(string name, int buildIndex, string path)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }

    public string Path { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>A scene whose objects never awake or update (it holds template prototypes).</summary>
    public bool IsDormant { get; internal init; }

    public int RootCount => _roots.Count;

    public SceneObject[] GetRootObjects() => _roots.ToArray();

    internal SlotList<SceneObject, RootSlot> RootObjectsView => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index) => _roots.Insert(index, o);

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}

internal struct RootSlot : ISlot<SceneObject> { public static ref int Of(SceneObject o) => ref o._rootSlot; }

public enum LoadSceneMode { Single, Additive }

/// <summary>An asynchronous scene load or unload; done at the end of the frame it was asked in.</summary>
public sealed class SceneOperation
{
    internal Action? Work;

    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The scene loaded or unloaded.</summary>
    public Scene? Scene { get; internal set; }

    public event Action<SceneOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
