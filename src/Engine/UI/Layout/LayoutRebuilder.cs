namespace Engine.UI;

/// <summary>
/// Layout rebuilds: a rectangle marked for rebuild queues its layout root (the highest ancestor reached through
/// layout groups); before drawing, each root gathers the horizontal inputs of its hierarchy (children first), its
/// controllers set the widths (parents first), then the same for heights. A root is rebuilt once per frame
/// however often it was marked.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Queues the layout root of <paramref name="rect"/> for the next layout pass of its world.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect.IsDestroyed) return;
        var root = LayoutRoot(rect);
        if (root is not null) World.Current.UI.QueueLayout(root);
    }

    /// <summary>Lays out the hierarchy under <paramref name="rect"/> now (as its root).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => Rebuild(rect);

    /// <summary>The rectangle to rebuild from: up through parents that lay out their children; null when nothing there controls layout.</summary>
    static RectTransform? LayoutRoot(RectTransform rect)
    {
        var root = rect;
        while (root.ParentRect is { } parent && HasController<ILayoutGroup>(parent)) root = parent;
        if (ReferenceEquals(root, rect) && !HasController<ILayoutController>(rect)) return null;
        return root;
    }

    static bool HasController<T>(RectTransform rect) where T : class
    {
        foreach (var c in rect.SceneObject._components)
            if (c is T && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    internal static void Rebuild(RectTransform root)
    {
        if (root.IsDestroyed || !root.SceneObject.ActiveInHierarchy) return;
        Inputs(root, horizontal: true);
        Controls(root, horizontal: true);
        Inputs(root, horizontal: false);
        Controls(root, horizontal: false);
    }

    static void Inputs(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var t = rect.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } child) Inputs(child, horizontal);
        foreach (var c in rect.SceneObject._components)
        {
            if (c is not ILayoutElement e || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    static void Controls(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var components = rect.SceneObject._components;
        // Self controllers size the object before groups place its children in that size.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not ILayoutController controller || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
                if ((pass == 0) != (c is ILayoutSelfController)) continue;
                if (horizontal) controller.SetLayoutHorizontal();
                else controller.SetLayoutVertical();
            }
        var t = rect.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } child) Controls(child, horizontal);
    }
}
