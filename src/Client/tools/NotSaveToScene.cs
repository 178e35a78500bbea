using Engine;

namespace Client.Tools;

/// <summary>Marks an object that editor tools made and must not save with the scene; every live one is in <see cref="NotSaveToSceneClass.list"/>.</summary>
public sealed class NotSaveToScene : Behaviour
{
    protected override void Awake() => NotSaveToSceneClass.list.Add(this);

    protected override void OnDestroy() => NotSaveToSceneClass.list.Remove(this);

    /// <summary>Destroys the object and its subtree at once: children before their parent, the last child first.</summary>
    public void Destory()
    {
        if (!EngineObject.IsAlive(this)) return;
        DestroySubtree(Transform);
    }

    static void DestroySubtree(Transform t)
    {
        for (int i = t.ChildCount - 1; i >= 0; i--) DestroySubtree(t.GetChild(i));
        DestroyImmediate(t.SceneObject);
    }
}

/// <summary>The live <see cref="NotSaveToScene"/> components.</summary>
public static class NotSaveToSceneClass
{
    public static List<NotSaveToScene> list { get; } = [];
}
