/*
 * Lets scripts move canvases between layers, renumber their sorting orders, and attach or switch
 * off an effect's UIFxSort. AddCanvasFunctions enters the handlers under their script names; each
 * one reads its arguments from the Lua stack, changes the scene objects directly and returns 0
 * because it pushes no result. The handlers hold no state of their own: orders live on the
 * canvases, so both sorting functions build on whatever earlier calls left there.
 */
using Client.UI;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Client.LuaHost;

// Canvas layers and sorting orders, and the sorter that keeps effects drawn inside a canvas.
public static partial class LuaUtilsWrap
{
    const float DefaultFxSortDuration = 0.35f;

    static void AddCanvasFunctions(Dictionary<string, LuaHostFunction> functions)
    {
        functions["SetCanvasLayer"] = SetCanvasLayer;
        functions["SetCanvasSortingOrder"] = SetCanvasSortingOrder;
        functions["SetCanvasSortingOrderInParent"] = SetCanvasSortingOrderInParent;
        functions["AddUIFxSort"] = AddUIFxSort;
        functions["DisposeUIFxSort"] = DisposeUIFxSort;
    }

    /// <summary>
    /// Only the object's own layer is compared, so when it already matches, canvases below it on
    /// other layers are left alone and no CanvasGroup is added.
    /// </summary>
    static int SetCanvasLayer(LuaStack s)
    {
        SceneObject o = s.CheckObject<SceneObject>(1, "SetCanvasLayer") ?? throw new ScriptUsageException("SetCanvasLayer: no scene object given");
        int layer = LenientInt(s, 2);
        if (o.Layer == layer) return 0;
        var canvases = o.GetComponentsInChildren<Canvas>(includeInactive: true);
        var group = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
        // Any layer other than UI also stops the group from blocking raycasts.
        group.BlocksRaycasts = layer == LayerManager.UI;
        foreach (var canvas in canvases) canvas.SceneObject.Layer = layer;
        return 0;
    }

    /// <summary>
    /// Shifts the overriding canvases by one common delta, so their distances to each other
    /// survive. With an own order of 10, a child at 12 and a requested 30, delta is 20 and the
    /// child lands on 32. Without an own canvas the base counts as 0, and the whole order is added.
    /// </summary>
    static int SetCanvasSortingOrder(LuaStack s)
    {
        CheckArgsCount(s, 2);
        SceneObject o = s.CheckObject<SceneObject>(1, "SetCanvasSortingOrder") ?? throw new ScriptUsageException("SetCanvasSortingOrder: no scene object given");
        int order = NarrowInt(s.CheckNumber(2, "SetCanvasSortingOrder"));
        var canvases = o.GetComponentsInChildren<Canvas>(includeInactive: true);
        Canvas? own = o.GetComponent<Canvas>();
        int delta = order - (own?.SortingOrder ?? 0);
        foreach (var canvas in canvases)
            if (canvas.OverrideSorting) canvas.SortingOrder += delta;
        // The loop skips an own canvas that does not override sorting, so the override is switched
        // on here and the exact order assigned.
        if (own is not null)
        {
            own.OverrideSorting = true;
            own.SortingOrder = order;
        }
        return 0;
    }

    /// <summary>
    /// Lifts the canvases above the one enclosing the parent: with that at 5, orders 0 and 2 become
    /// 6 and 8. The values are added to, so calling again raises them again.
    /// </summary>
    static int SetCanvasSortingOrderInParent(LuaStack s)
    {
        CheckArgsCount(s, 1);
        SceneObject o = s.CheckObject<SceneObject>(1, "SetCanvasSortingOrderInParent")
            ?? throw new ScriptUsageException("SetCanvasSortingOrderInParent: no scene object given");
        var canvases = o.GetComponentsInChildren<Canvas>(includeInactive: true);
        if (canvases.Length == 0) return 0;
        Transform parent = o.Transform.Parent ?? throw new ScriptUsageException("SetCanvasSortingOrderInParent: the object has no parent");
        Canvas? enclosing = parent.SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        int baseOrder = enclosing is null ? 0 : enclosing.SortingOrder + 1;
        foreach (var canvas in canvases) canvas.SortingOrder += baseOrder;
        return 0;
    }

    /// <summary>
    /// Arguments are effect, mask or nil, offset and an optional duration. An existing sorter is
    /// reused, and a nil mask keeps the mask it had.
    /// </summary>
    static int AddUIFxSort(LuaStack s)
    {
        SceneObject effect = s.CheckObject<SceneObject>(1, "AddUIFxSort") ?? throw new ScriptUsageException("AddUIFxSort: no effect object given");
        SceneObject? mask = s.CheckObject<SceneObject>(2, "AddUIFxSort");
        var sort = effect.GetComponent<UIFxSort>();
        if (sort is not null)
        {
            sort.Enabled = true;
            sort.needUpdate = true;
        }
        else sort = effect.AddComponent<UIFxSort>();
        sort.duration = s.TypeOf(4) == LuaType.Number ? (float)s.To<double>(4) : DefaultFxSortDuration;
        sort.parentCanvas = effect.GetComponentInParent<Canvas>(includeInactive: true);
        if (mask is not null) sort.mask = mask.GetComponent<RectTransform>();
        sort.offset = NarrowInt(s.CheckNumber(3, "AddUIFxSort"));
        return 0;
    }

    /// <summary>
    /// The component stays attached, disabled and cleared, which is why AddUIFxSort re-enables a
    /// sorter it finds and sets needUpdate.
    /// </summary>
    static int DisposeUIFxSort(LuaStack s)
    {
        CheckArgsCount(s, 1);
        SceneObject o = s.CheckObject<SceneObject>(1, "DisposeUIFxSort") ?? throw new ScriptUsageException("DisposeUIFxSort: no scene object given");
        if (o.GetComponent<UIFxSort>() is { } sort)
        {
            sort.Enabled = false;
            sort.Clear();
        }
        return 0;
    }
}
