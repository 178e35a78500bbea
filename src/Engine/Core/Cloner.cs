namespace Engine;

/// <summary>Deep copies of object hierarchies for instantiation.</summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject source, Transform? parent, bool worldPositionStays)
    {
        var world = World.Current;
        var scene = parent?.SceneObject.Scene ?? world.Scenes.ActiveScene;
        // Build the whole copy inactive so that Awake/OnEnable run once it is complete.
        var root = new SceneObject(source.Name + "(Clone)", scene);
        root.SetActive(false);
        CopyInto(source, root);
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
        else if (source.Transform.Parent is not null)
        {
            root.Transform.LocalPosition = source.Transform.Position;
            root.Transform.LocalRotation = source.Transform.Rotation;
        }
        root.SetActive(source.ActiveSelf);
        return root;
    }

    static void CopyInto(SceneObject source, SceneObject target)
    {
        target.Tag = source.Tag;
        target.Layer = source.Layer;
        target.Transform.CopyLocalFrom(source.Transform);
        for (int i = 1; i < source.ComponentCount; i++)
        {
            var c = source.ComponentAt(i);
            if (c.IsDestroyed) continue;
            target.AddComponent(c.CloneUnattached());
        }
        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            var childSource = source.Transform.GetChild(i).SceneObject;
            var child = new SceneObject(childSource.Name, target.Scene);
            child.SetActive(childSource.ActiveSelf);
            child.Transform.SetParent(target.Transform, false);
            CopyInto(childSource, child);
        }
    }
}
