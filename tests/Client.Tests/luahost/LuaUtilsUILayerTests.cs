/*
 * Drives the LuaUtils functions that hide and show panels, change layers, order canvases and sort
 * effects, then checks the resulting component state in C#. A test builds a small hierarchy with
 * Child, publishes it with Global and runs a chunk through LuaHostWorld.Eval, where a Lua error
 * surfaces as an exception. The UI layers and the hide tag are static in LuaUtilsWrap, so the
 * constructor saves them before changing them and Dispose writes them back. xUnit creates a new
 * instance for each case, so this happens around every row of a theory.
 */
using Client.LuaHost;
using Client.UI;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace Client.Tests.LuaHost;

/// <summary>
/// The library's UI layer, canvas and effect-sorting functions called from Lua on small panels. The show and hide
/// layers are set to 5 and 9 through "SetUILayerTag" before each case and put back afterwards.
/// </summary>
public sealed class LuaUtilsUILayerTests : IDisposable
{
    const int Show = 5, Hide = 9;

    readonly LuaHostWorld _world;
    /// <summary>
    /// The static values as they were before this case changed them.
    /// </summary>
    readonly (int Show, int Hide, string? Tag) _saved;

    /// <summary>
    /// The world must be started before Lua can be called, and the statics must be saved before
    /// SetUILayerTag overwrites them, or Dispose would put the test's own values back.
    /// </summary>
    public LuaUtilsUILayerTests()
    {
        _world = LuaHostWorld.StartedWithEngine();
        Layers.SetName(Show, "UI");
        Layers.SetName(Hide, "HideUI");
        _saved = (LuaUtilsWrap.ShowUILayer, LuaUtilsWrap.HideUILayer, LuaUtilsWrap.HideUITag);
        LuaHostWorld.Eval($"LuaUtils.SetUILayerTag({Show}, {Hide}, 'HideUI')");
    }

    /// <summary>
    /// Restores the statics even when a test fails, since xUnit disposes the instance either way,
    /// and ends the Lua world last.
    /// </summary>
    public void Dispose()
    {
        (LuaUtilsWrap.ShowUILayer, LuaUtilsWrap.HideUILayer, LuaUtilsWrap.HideUITag) = _saved;
        _world.Dispose();
    }

    /// <summary>
    /// Creates an object under the parent with its local placement kept. It does not set a layer,
    /// so tests that compare layers assign one themselves.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    static void Global(string name, object value) => LuaHostWorld.State.SetGlobal(name, value);

    [Fact]
    public void A_panel_is_hidden_and_shown_by_layer_and_a_hidden_subtree_stays_hidden()
    {
        // One subtree covers the distinct cases: a raycaster on the panel itself, an animator with
        // the default culling, one that culls completely, and a popup that gets hidden separately.
        var panel = new SceneObject("Panel") { Layer = Show };
        var raycaster = panel.AddComponent<GraphicRaycaster>();
        var list = Child(panel, "List");
        var always = list.AddComponent<Animator>();
        var culled = Child(panel, "Culled").AddComponent<Animator>();
        culled.CullingMode = AnimatorCullingMode.CullCompletely;
        var popup = Child(panel, "Popup");
        var popupItem = Child(popup, "Item");
        var popupRaycaster = popupItem.AddComponent<GraphicRaycaster>();
        Global("panel", panel);
        Global("popup", popup);

        // Hiding tags only the popup itself as far as checked here, but moves its child to layer 9
        // as well and disables the raycaster below it.
        LuaHostWorld.Eval("LuaUtils.SetUIIsActive(popup, false)");
        Assert.Equal(("HideUI", Hide, Hide, false), (popup.Tag, popup.Layer, popupItem.Layer, popupRaycaster.Enabled));

        // Hiding works through tag and layer, and the panel stays active. The default animator is
        // switched off, while the one set to CullCompletely is left running.
        LuaHostWorld.Eval("LuaUtils.SetUIIsActive(panel, false)");
        Assert.Equal(("HideUI", Hide, Hide, true), (panel.Tag, panel.Layer, list.Layer, panel.ActiveSelf));
        Assert.Equal((false, false, true), (raycaster.Enabled, always.Enabled, culled.Enabled));

        // Showing a panel that carries the hide tag also activates it, and 1 counts as true. The
        // popup was hidden by its own call and still has the tag, so its subtree stays on layer 9
        // with the raycaster off.
        panel.SetActive(false);
        LuaHostWorld.Eval("LuaUtils.SetUIIsActive(panel, 1)");
        Assert.Equal(("Untagged", Show, Show, true), (panel.Tag, panel.Layer, list.Layer, panel.ActiveSelf));
        Assert.Equal((Hide, Hide, false), (popup.Layer, popupItem.Layer, popupRaycaster.Enabled));
        Assert.Equal((true, true, true), (raycaster.Enabled, always.Enabled, culled.Enabled));

        // The panel no longer carries the hide tag, so this call leaves it inactive. It still
        // turns the raycaster and the animator back on.
        panel.SetActive(false);
        raycaster.Enabled = false;
        always.Enabled = false;
        LuaHostWorld.Eval("LuaUtils.SetUIIsActive(panel, true)");
        Assert.Equal((false, true, true), (panel.ActiveSelf, raycaster.Enabled, always.Enabled));

        // The target must be a SceneObject: a Transform and nil both raise, with the function's
        // name in the message.
        Assert.Contains("SetUIIsActive", Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval("LuaUtils.SetUIIsActive(panel.Transform, true)")).Message);
        Assert.Contains("SetUIIsActive", Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval("LuaUtils.SetUIIsActive(nil, true)")).Message);
    }

    /// <summary>
    /// Bad values are converted instead of refused. 3.9 is cut to 3, a non-numeric string or nil
    /// gives layer 0, the number 12 becomes the tag "12", and a boolean or a missing tag gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData("LuaUtils.SetUILayerTag(3, 4, 'Gone')", 3, 4, "Gone")]
    [InlineData("LuaUtils.SetUILayerTag(3.9, 'x', 12)", 3, 0, "12")]
    [InlineData("LuaUtils.SetUILayerTag(nil, 4, true)", 0, 4, null)]
    [InlineData("LuaUtils.SetUILayerTag(5, 9)", 5, 9, null)]
    public void The_ui_layers_and_hide_tag_are_replaced_leniently(string chunk, int show, int hide, string? tag)
    {
        LuaHostWorld.Eval(chunk);
        Assert.Equal((show, hide, tag), (LuaUtilsWrap.ShowUILayer, LuaUtilsWrap.HideUILayer, LuaUtilsWrap.HideUITag));
    }

    /// <summary>
    /// There are three outcomes: an object or a Transform applies the 7, the string '7' is not
    /// parsed and gives layer 0, and a Canvas component or nil leaves the subtree alone.
    /// </summary>
    [Theory]
    [InlineData("LuaUtils.SetLayers(root, 7)", 7)]
    [InlineData("LuaUtils.SetLayers(root.Transform, 7)", 7)]
    [InlineData("LuaUtils.SetLayers(root, '7')", 0)]
    [InlineData("LuaUtils.SetLayers(root:GetComponent(E.Canvas), 7)", 2)]
    [InlineData("LuaUtils.SetLayers(nil, 7)", 2)]
    public void SetLayers_puts_the_whole_subtree_inactive_nodes_included_on_a_layer(string chunk, int expected)
    {
        // Starting from layer 2 tells "unchanged" apart from both 7 and 0. Deep sits below an
        // inactive node, so a walk that skipped inactive objects would leave it at 2.
        var root = new SceneObject("Root") { Layer = 2 };
        root.AddComponent<Canvas>();
        var hidden = Child(root, "Hidden");
        hidden.Layer = 2;
        hidden.SetActive(false);
        var deep = Child(hidden, "Deep");
        deep.Layer = 2;
        Global("root", root);
        LuaHostWorld.Eval(chunk);
        Assert.Equal((expected, expected, expected), (root.Layer, hidden.Layer, deep.Layer));
    }

    [Fact]
    public void SetCanvasLayer_moves_only_the_canvases_and_sets_raycast_blocking_of_the_group()
    {
        var panel = new SceneObject("Panel") { Layer = 2 };
        var plain = Child(panel, "Plain");
        plain.Layer = 2;
        var nested = Child(panel, "Nested");
        nested.Layer = 2;
        nested.AddComponent<Canvas>();
        nested.SetActive(false);
        Global("panel", panel);

        // The panel is already on layer 2, so the call ends before a CanvasGroup is added.
        LuaHostWorld.Eval("LuaUtils.SetCanvasLayer(panel, 2)");
        Assert.Null(panel.GetComponent<CanvasGroup>());

        // Only Nested has a Canvas, so only it moves to 3, although it is inactive. The group
        // blocks raycasts only when the new layer is the UI layer.
        LuaHostWorld.Eval("LuaUtils.SetCanvasLayer(panel, 3)");
        Assert.Equal((2, 2, 3), (panel.Layer, plain.Layer, nested.Layer));
        Assert.Equal(LayerManager.UI == 3, panel.GetComponent<CanvasGroup>()!.BlocksRaycasts);

        // With a Canvas of its own the panel now moves too, while Plain still keeps layer 2.
        panel.AddComponent<Canvas>();
        // A negative value means there is no such layer to move to, so the step is skipped.
        if (LayerManager.UI >= 0)
        {
            Global("ui", LayerManager.UI);
            LuaHostWorld.Eval("LuaUtils.SetCanvasLayer(panel, ui)");
            Assert.Equal((LayerManager.UI, 2, LayerManager.UI), (panel.Layer, plain.Layer, nested.Layer));
            Assert.True(panel.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        }
        // Repeated calls reuse the group that the first layer change added.
        Assert.Single(panel.GetComponents<CanvasGroup>());
        Assert.Contains("SetCanvasLayer", Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval("LuaUtils.SetCanvasLayer(nil, 3)")).Message);
        Assert.Contains("SetCanvasLayer", Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval("LuaUtils.SetCanvasLayer(panel.Transform, 3)")).Message);
    }

    /// <summary>
    /// A panel (own canvas: order, override or none), a nested overriding canvas at 12 and a nested plain one at 3
    /// (a plain nested canvas reads the order of its root canvas).
    /// </summary>
    [Theory]
    [InlineData(10, true, 100, "100,true|102|100")]
    [InlineData(10, false, 100, "100,true|102|100")]
    [InlineData(null, false, 100, "none|112|3")]
    [InlineData(20, true, 5, "5,true|-3|5")]
    public void SetCanvasSortingOrder_shifts_the_overriding_nested_canvases_with_the_panel(int? own, bool overriding, int order, string expected)
    {
        var panel = new SceneObject("Panel");
        Canvas? ownCanvas = null;
        if (own is { } o)
        {
            ownCanvas = panel.AddComponent<Canvas>();
            ownCanvas.SortingOrder = o;
            ownCanvas.OverrideSorting = overriding;
        }
        var over = Child(panel, "Over").AddComponent<Canvas>();
        over.OverrideSorting = true;
        over.SortingOrder = 12;
        // Made inactive to show that the shift reaches inactive canvases as well.
        over.SceneObject.SetActive(false);
        var plain = Child(panel, "Plain").AddComponent<Canvas>();
        plain.SortingOrder = 3;
        Global("panel", panel);
        Global("order", order);
        // The shift is the new order minus the panel's own. From 10 to 100 it is 90, so 12 becomes
        // 102; from 20 to 5 it is -15, so 12 becomes -3. Without an own canvas the whole order is
        // added, 12 + 100 = 112, and Plain keeps its 3. The panel's canvas ends up overriding even
        // if it did not before.
        LuaHostWorld.Eval("LuaUtils.SetCanvasSortingOrder(panel, order)");
        string ownText = ownCanvas is null ? "none" : $"{ownCanvas.SortingOrder},{ownCanvas.OverrideSorting.ToString().ToLowerInvariant()}";
        Assert.Equal(expected, $"{ownText}|{over.SortingOrder}|{plain.SortingOrder}");
        Assert.Contains("no overload for method takes '1' arguments",
            Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval("LuaUtils.SetCanvasSortingOrder(panel)")).Message);
    }

    /// <summary>
    /// With 7 above, the panel's canvas goes to 7 + 1 = 8 and the nested one keeps its distance of
    /// 2, giving 10. An inactive enclosing canvas counts the same. With none above, the orders are
    /// 0 and 2.
    /// </summary>
    [Theory]
    [InlineData(7, true, "8,10")]
    [InlineData(7, false, "8,10")]
    [InlineData(null, true, "0,2")]
    public void SetCanvasSortingOrderInParent_stacks_the_canvases_above_the_nearest_enclosing_one(int? above, bool activeAbove, string expected)
    {
        var top = new SceneObject("Top");
        if (above is { } order) top.AddComponent<Canvas>().SortingOrder = order;
        top.SetActive(activeAbove);
        // Has no canvas, so the search for the enclosing one must go on past the direct parent.
        var middle = Child(top, "Middle");
        var panel = Child(middle, "Panel");
        var own = panel.AddComponent<Canvas>();
        own.OverrideSorting = true;
        var nested = Child(panel, "Nested").AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 2;
        Global("panel", panel);
        LuaHostWorld.Eval("LuaUtils.SetCanvasSortingOrderInParent(panel)");
        Assert.Equal(expected, $"{own.SortingOrder},{nested.SortingOrder}");
    }

    [Fact]
    public void SetCanvasSortingOrderInParent_needs_a_parent_only_when_there_are_canvases()
    {
        // Without canvases there is nothing to order, so the missing parent goes unnoticed; Root
        // has a canvas and no parent, and raises.
        Global("bare", new SceneObject("Bare"));
        LuaHostWorld.Eval("LuaUtils.SetCanvasSortingOrderInParent(bare)");
        var root = new SceneObject("Root");
        root.AddComponent<Canvas>();
        Global("root", root);
        Assert.Contains("parent", Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval("LuaUtils.SetCanvasSortingOrderInParent(root)")).Message);
    }

    [Fact]
    public void SetEnableView_switches_the_raycasters_on_only_for_flag_one_and_leaves_hidden_ones()
    {
        var panel = new SceneObject("Panel") { Layer = Show };
        var own = panel.AddComponent<GraphicRaycaster>();
        var inactive = Child(panel, "Inactive");
        inactive.SetActive(false);
        var deep = inactive.AddComponent<GraphicRaycaster>();
        var hiddenObject = Child(panel, "Hidden");
        var hidden = hiddenObject.AddComponent<GraphicRaycaster>();
        // The exemption depends on LayerManager knowing a hide layer. If the value is negative,
        // the object stays on its normal layer and its raycaster is switched off like the others,
        // which is why the assertion compares with this flag.
        bool hiddenKnown = LayerManager.HideUI >= 0;
        if (hiddenKnown) hiddenObject.Layer = LayerManager.HideUI;
        Global("panel", panel);

        LuaHostWorld.Eval("LuaUtils.SetEnableView(panel, 2)");
        Assert.Equal((false, false), (own.Enabled, deep.Enabled));
        Assert.Equal(hiddenKnown, hidden.Enabled);
        // The flag is cut to a whole number, so 1.5 counts as 1 and switches on; 2 and 0 both
        // switch off.
        LuaHostWorld.Eval("LuaUtils.SetEnableView(panel, 1.5)");
        Assert.Equal((true, true), (own.Enabled, deep.Enabled));
        LuaHostWorld.Eval("LuaUtils.SetEnableView(panel, 0)");
        Assert.False(own.Enabled);
        Assert.Contains("SetEnableView", Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval("LuaUtils.SetEnableView(nil, 1)")).Message);
    }

    [Fact]
    public void AddUIFxSort_configures_the_sorter_and_a_nil_mask_keeps_the_earlier_one()
    {
        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        // An inactive link between the effect and its canvas, so finding parentCanvas requires a
        // search that includes inactive parents.
        var holder = Child(canvasObject, "Holder");
        holder.SetActive(false);
        var effect = Child(holder, "Effect");
        var mask = Child(canvasObject, "Mask");
        var maskRect = mask.AddComponent<RectTransform>();
        Global("effect", effect);
        Global("mask", mask);

        // The third argument is the offset, cut from 2.7 to 2, and the missing fourth leaves the
        // duration at 0.35. The mask is passed as an object but stored as its RectTransform.
        LuaHostWorld.Eval("LuaUtils.AddUIFxSort(effect, mask, 2.7)");
        var sort = effect.GetComponent<UIFxSort>()!;
        Assert.Equal((0.35f, 2), (sort.duration, sort.offset));
        Assert.Same(canvas, sort.parentCanvas);
        Assert.Same(maskRect, sort.mask);

        // Both flags are cleared first to show that a second call reuses the component, enables it
        // and asks for an update again.
        sort.Enabled = false;
        sort.needUpdate = false;
        LuaHostWorld.Eval("LuaUtils.AddUIFxSort(effect, nil, -1, 2)");
        Assert.Same(sort, effect.GetComponent<UIFxSort>());
        Assert.Equal((true, true, 2f, -1), (sort.Enabled, sort.needUpdate, sort.duration, sort.offset));
        Assert.Same(maskRect, sort.mask);

        // Disposing keeps the component on the object but disables it and drops its references to
        // the canvas and the mask.
        LuaHostWorld.Eval("LuaUtils.DisposeUIFxSort(effect)");
        Assert.False(sort.Enabled);
        Assert.Null(sort.parentCanvas);
        Assert.Null(sort.mask);

        Assert.Contains("AddUIFxSort", Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval("LuaUtils.AddUIFxSort(nil, nil, 1)")).Message);
        Assert.Contains("AddUIFxSort", Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval("LuaUtils.AddUIFxSort(effect, 3, 1)")).Message);
        Assert.Contains("no overload for method takes '0' arguments", Assert.ThrowsAny<Exception>(() => LuaHostWorld.Eval("LuaUtils.DisposeUIFxSort()")).Message);
        // Mask has no sorter, and the call must pass without raising.
        LuaHostWorld.Eval("LuaUtils.DisposeUIFxSort(mask)");
    }
}
