using Engine;
using Engine.Animation;
using Engine.Lua;
using Engine.UI;

namespace Client.LuaHost;

// Showing and hiding UI panels by layer: a hidden panel stays active, sits on the hide layer with the hide tag on
// its root, and has its raycasters and always-animating animators switched off.
public static partial class LuaUtilsWrap
{
    static int? s_showUILayer;
    static int? s_hideUILayer;
    static string? s_hideUITag = "HideUI";

    /// <summary>The layer of visible UI (the layer "UI" until the scripts set another).</summary>
    public static int ShowUILayer
    {
        get => s_showUILayer ??= LayerManager.UI;
        set => s_showUILayer = value;
    }

    /// <summary>The layer of hidden UI (the layer "HideUI" until the scripts set another).</summary>
    public static int HideUILayer
    {
        get => s_hideUILayer ??= LayerManager.HideUI;
        set => s_hideUILayer = value;
    }

    /// <summary>The tag on the root of a hidden panel; absent when the scripts set neither a string nor a number.</summary>
    public static string? HideUITag
    {
        get => s_hideUITag;
        set => s_hideUITag = value;
    }

    static partial void AddUIGroup(Dictionary<string, LuaHostFunction> functions)
    {
        functions["SetLayers"] = SetLayers;
        functions["SetUIIsActive"] = SetUIIsActive;
        functions["SetUILayerTag"] = SetUILayerTag;
        functions["SetEnableView"] = SetEnableView;
        AddCanvasFunctions(functions);
        AddWidgetFunctions(functions);
        AddSdfTextFunctions(functions);
    }

    static int SetLayers(LuaStack s)
    {
        object? o = ObjectAt(s, 1);
        Transform? t = o switch
        {
            SceneObject so => so.Transform,
            Transform tr => tr,
            _ => null,
        };
        LayerManager.SetTransformLayers(t, LenientInt(s, 2));
        return 0;
    }

    static int SetUIIsActive(LuaStack s)
    {
        SceneObject o = ObjectAt(s, 1) as SceneObject ?? throw new ScriptUsageException("SetUIIsActive: no scene object given");
        bool show = s.To<bool>(2);
        if (show)
        {
            o.Tag = "Untagged";
            if (o.Layer != ShowUILayer)
            {
                if (!o.ActiveSelf) o.SetActive(true);
                ShowSubtree(o.Transform);
            }
        }
        else
        {
            o.Tag = HideUITag ?? "";
            if (o.Layer != HideUILayer) LayerManager.SetTransformLayers(o.Transform, HideUILayer);
        }
        int visible = ShowUILayer;
        foreach (var raycaster in o.GetComponentsInChildren<GraphicRaycaster>(includeInactive: true))
            raycaster.Enabled = raycaster.SceneObject.Layer == visible;
        foreach (var animator in o.GetComponentsInChildren<Animator>(includeInactive: true))
            if (animator.CullingMode == AnimatorCullingMode.AlwaysAnimate) animator.Enabled = animator.SceneObject.Layer == visible;
        return 0;
    }

    /// <summary>Puts the node and its descendants on the show layer, leaving out every subtree whose root carries the hide tag.</summary>
    static void ShowSubtree(Transform node)
    {
        if (node.SceneObject.Tag == HideUITag) return;
        node.SceneObject.Layer = ShowUILayer;
        for (int i = 0; i < node.ChildCount; i++) ShowSubtree(node.GetChild(i));
    }

    static int SetUILayerTag(LuaStack s)
    {
        ShowUILayer = LenientInt(s, 1);
        HideUILayer = LenientInt(s, 2);
        HideUITag = s.TypeOf(3) is LuaType.String or LuaType.Number ? s.To<string>(3) : null;
        return 0;
    }

    static int SetEnableView(LuaStack s)
    {
        SceneObject o = s.CheckObject<SceneObject>(1, "SetEnableView") ?? throw new ScriptUsageException("SetEnableView: no scene object given");
        bool enable = NarrowInt(s.CheckNumber(2, "SetEnableView")) == 1;
        int hidden = LayerManager.HideUI;
        foreach (var raycaster in o.GetComponentsInChildren<GraphicRaycaster>(includeInactive: true))
            if (raycaster.SceneObject.Layer != hidden) raycaster.Enabled = enable;
        return 0;
    }

    /// <summary>A number argument narrowed to an integer; any other value reads as 0.</summary>
    static int LenientInt(LuaStack s, int index) => s.TypeOf(index) == LuaType.Number ? NarrowInt(s.To<double>(index)) : 0;
}
