namespace Engine.Animation;

/// <summary>
/// Which objects of a body a layer animates, by their paths below the animated root ("" is the root). A path
/// counts when it is listed and active; a mask without paths lets everything through.
/// </summary>
public sealed class AvatarMask : EngineObject
{
    readonly List<(string Path, bool Active)> _paths = [];

    public int TransformCount => _paths.Count;

    /// <summary>Moves on every change, so users of a resolved mask re-resolve it.</summary>
    public int Version { get; private set; }

    /// <summary>Adds the path of <paramref name="transform"/> relative to <paramref name="root"/>, and with <paramref name="recursive"/> those of all objects below it.</summary>
    public void AddTransformPath(Transform root, Transform transform, bool recursive = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(transform);
        if (!ReferenceEquals(root, transform) && !transform.IsChildOf(root)) throw new ArgumentException("The transform is not below the root", nameof(transform));
        Add(PathBelow(root, transform));
        if (!recursive) return;
        for (int i = 0; i < transform.ChildCount; i++) AddTransformPath(root, transform.GetChild(i), true);
    }

    /// <summary>Adds a path as written ("Body/Arm"), active.</summary>
    public void AddTransformPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Add(path);
    }

    public void RemoveTransformPath(string path)
    {
        int i = _paths.FindIndex(p => p.Path == path);
        if (i < 0) return;
        _paths.RemoveAt(i);
        Version++;
    }

    public string GetTransformPath(int index) => _paths[index].Path;

    public bool GetTransformActive(int index) => _paths[index].Active;

    public void SetTransformActive(int index, bool value)
    {
        _paths[index] = (_paths[index].Path, value);
        Version++;
    }

    public bool Includes(string path)
    {
        if (_paths.Count == 0) return true;
        foreach (var (p, active) in _paths)
            if (active && p == path) return true;
        return false;
    }

    void Add(string path)
    {
        if (_paths.Exists(p => p.Path == path)) return;
        _paths.Add((path, true));
        Version++;
    }

    internal static string PathBelow(Transform root, Transform t)
    {
        if (ReferenceEquals(root, t)) return "";
        var parts = new List<string>();
        for (var p = t; p is not null && !ReferenceEquals(p, root); p = p.Parent) parts.Add(p.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
