namespace Engine;

/// <summary>
/// Deep copies of object hierarchies for instantiation. Every object and component is copied; afterwards each
/// reference a copied component holds to an object or component inside the source hierarchy is pointed at its
/// copy (references to anything outside stay as they are): through the generated serializer for data
/// components (their data fields), through <see cref="ReferenceFields"/> for other types.
/// </summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject source, Transform? parent, bool worldPositionStays) =>
        Clone(source, parent?.SceneObject.Scene ?? World.Current.Scenes.ActiveScene, parent, worldPositionStays, activate: true);

    /// <summary>With <paramref name="activate"/> false the copy stays inactive (its file activity is for the caller to apply).</summary>
    public static SceneObject Clone(SceneObject source, Scene scene, Transform? parent, bool worldPositionStays, bool activate)
    {
        var remap = new ObjectRemap();
        // The copy is built inactive so that Awake and OnEnable run once it is complete and remapped.
        var root = new SceneObject(source.Name + "(Clone)", scene);
        root.SetActive(false);
        var copies = new List<(Component Original, Component Copy)>();
        CopyInto(source, root, remap, copies);

        if (parent is null || worldPositionStays)
        {
            var t = root.Transform;
            t.LocalPosition = source.Transform.Position;
            t.LocalRotation = source.Transform.Rotation;
            t.LocalScale = source.Transform.LossyScale;
        }
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);

        foreach (var (original, copy) in copies)
        {
            try
            {
                if (ComponentSerializers.Find(copy.GetType()) is { } serializer) serializer.RemapClone(copy, remap);
                else ReferenceFields.Remap(copy, remap);
                copy.NotifyCloned(original);
            }
            catch (Exception e) { Log.Exception(e, copy); }
        }
        if (activate) root.SetActive(source.ActiveSelf);
        return root;
    }

    static void CopyInto(SceneObject source, SceneObject target, ObjectRemap remap, List<(Component, Component)> copies)
    {
        remap.Add(source, target);
        remap.Add(source.Transform, target.Transform);
        target.Tag = source.Tag;
        target.Layer = source.Layer;
        target.Transform.CopyLocalFrom(source.Transform);
        for (int i = 1; i < source.ComponentCount; i++)
        {
            var c = source.ComponentAt(i);
            if (c.IsDestroyed) continue;
            var copy = c.CloneUnattached();
            remap.Add(c, copy);
            copies.Add((c, copy));
            target.AddComponent(copy);
        }
        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            var childSource = source.Transform.GetChild(i).SceneObject;
            var child = new SceneObject(childSource.Name, target.Scene);
            child.SetActive(childSource.ActiveSelf);
            child.Transform.SetParent(target.Transform, false);
            CopyInto(childSource, child, remap, copies);
        }
    }
}

/// <summary>Maps objects and components of a copied hierarchy to their copies.</summary>
public sealed class ObjectRemap
{
    readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => _map[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it was part of the copied hierarchy, else the original itself.</summary>
    public T? Map<T>(T? original) where T : EngineObject =>
        original is not null && _map.TryGetValue(original, out var copy) ? (T)copy : original;

    /// <summary>A new list with each element passed through <paramref name="element"/> (a record's remap); null stays null.</summary>
    public List<T>? MapList<T>(List<T>? list, Func<T, ObjectRemap, T> element)
    {
        if (list is null) return null;
        var copy = new List<T>(list.Count);
        foreach (var e in list) copy.Add(element(e, this));
        return copy;
    }

    /// <summary>A new array with each element passed through <paramref name="element"/> (a record's remap); null stays null.</summary>
    public T[]? MapArray<T>(T[]? array, Func<T, ObjectRemap, T> element)
    {
        if (array is null) return null;
        var copy = new T[array.Length];
        for (int i = 0; i < array.Length; i++) copy[i] = element(array[i], this);
        return copy;
    }
}
