/*
 * Drives interface components from Lua scripts inside a simulated screen and compares the string
 * each script returns with an expected one. Most scripts build their own objects, call the members
 * in question and join the results with spaces, so one assertion covers many members. The slider
 * test is different: it spreads over several scripts and lets time pass between them, so its
 * objects are kept in Lua globals instead of locals. The world is created for each test and
 * disposed after it.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>
/// The members of the interface components that the behaviour tests do not reach from Lua, called by a script:
/// the slide to an element, the recycled list built from its children, the tween list's bookkeeping, the
/// centring's drag step and event, and the tab bar's fields.
/// </summary>
public sealed class InterfaceScriptNamesTests : IDisposable
{
    readonly UIScreenWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void The_slider_centres_an_element_after_its_wait_over_its_limit_time()
    {
        // The variables slide, rowsObject, rows, sr and slider are deliberately not local, because
        // the later scripts of this test read rows and slider. The content is 1000 high and hangs
        // from the top of a 400 high view, which leaves 600 to scroll.
        UIScreenWorld.Run("""
            slide = node(canvas, "Slide", 0, 0, 100, 400)
            local view = node(slide, "SlideView", 0, 0, 100, 400)
            local top = Vector2.New(0.5, 1)
            rowsObject = E.SceneObject.New("SlideRows")
            rowsObject.Transform:SetParent(view.Transform, false)
            rows = rowsObject:AddComponent(E.RectTransform)
            rows:Set(top, top, top, Vector2.New(0, 0), Vector2.New(100, 1000))
            for i = 0, 9 do node(rowsObject, "Row" .. i, 0, 450 - 100 * i, 100, 100) end
            sr = slide:AddComponent(E.ScrollRect)
            sr.Content = rows
            sr.Viewport = view:GetComponent(E.RectTransform)
            sr.Horizontal = false
            slider = slide:AddComponent(ScrollRectAutoSlider)
            slider.scrollRect = sr
            slider.limitTime = 0.1
            """);
        _ui.Frame();
        UIScreenWorld.Run("slider:CenterOnItem(E.SceneObject.Find('Row5'):GetComponent(E.RectTransform))");
        _ui.Wait(0.09f);
        // At 0.09 seconds the slider is still in its wait, so the content has not moved at all.
        Assert.Equal("0", UIScreenWorld.Run("return rows.AnchoredPosition.y"));
        _ui.Wait(0.3f);
        var rows = SceneObject.Find("SlideRows")!.GetComponent<RectTransform>()!;
        // Row5 sits 50 below the middle of the content, so its centre is 500 + 50 = 550 below the
        // top. Putting it at the middle of the view, 200 down, takes 550 - 200 = 350.
        Assert.Equal(350, rows.AnchoredPosition.Y, 1);
        // The normalized position counts from the bottom, 1 being the top: 1 - 350 / 600 is about
        // 0.417.
        Assert.Equal(1 - 350f / 600, SceneObject.Find("Slide")!.GetComponent<ScrollRect>()!.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_script_reaches_the_remaining_members_of_the_list_the_tween_list_the_centring_and_the_tab_bar()
    {
        // The leading 2 is maxIndex, still 0 after minIndex was set to 3, plus 2. The block sizes
        // are cell plus spacing: 50 + 10 = 60 and 30 + 0 = 30. The direction becomes horizontal
        // because the ScrollRect has Vertical switched off. SetOnInitializeItem is also called on
        // the holder, which carries no UIWrapContent itself, and this must not stop the script.
        Assert.Equal("2 true 60 30 true true", UIScreenWorld.Run("""
            local holder = node(canvas, "Holder", 0, 0, 100, 100)
            local view = node(holder, "HolderView", 0, 0, 100, 100)
            local content = node(view, "HolderContent", 0, 0, 100, 100)
            node(content, "First", 0, 0, 10, 10)
            node(content, "Second", 0, 0, 10, 10)
            local sr = holder:AddComponent(E.ScrollRect)
            sr.Vertical = false
            local list = content:AddComponent(UIWrapContent)
            list.mCellSize = Vector2.New(50, 30)
            list.mSpacingSize = Vector2.New(10, 0)
            list:InitRenderList()
            UIWrapContent.SetOnInitializeItem(content, function() end)
            UIWrapContent.SetOnInitializeItem(holder, function() end)
            list.minIndex = 3
            list:InitScrollDirection()
            return list.maxIndex + 2 .. " " .. tostring(list.mHorizontal) .. " " .. list:GetBlockSizeX() .. " " .. list:GetBlockSizeY()
              .. " " .. tostring(list.onInitializeItem ~= nil) .. " " .. tostring(list.mRenderItem == nil)
            """));

        // Two items are added in groups 2 and 3, so RunGroup(2) starts the item at index 0 and
        // leaves index 1 idle; the "and 1 or 0" turns that into the second result. UseRotate
        // starts a tween directly from an item and hands it back, and its Id is asked for before
        // the list is cleared. After ClearTweenList both the count and the item list must be
        // empty.
        Assert.Equal("2 1 0 true true true", UIScreenWorld.Run("""
            local box = node(canvas, "Box", 0, 0, 10, 10)
            local tl = TweenListComponent.Get(box)
            local a, b = TweenListItem.New(), TweenListItem.New()
            a._gameobject, b._gameobject = box, box
            a._ltType, b._ltType = LTTweenType.Rotate, LTTweenType.Rotate
            a._mode_rotate = LTRotateMode.rotate_GameObject
            a._vtMode = LTVector3Mode.Z
            a._nGroup, b._nGroup = 2, 3
            tl:AddTweenItem(a)
            tl:AddTweenItem(b)
            local count = tl:GetCount()
            tl:RunGroup(2)
            local running = tl:IsTweening(0) and not tl:IsTweening(1) and 1 or 0
            tl:CancelTween(0, false)
            local spin = tl:UseRotate(b)
            local started = spin ~= nil and E.Tween.IsTweening(spin.Id)
            tl:ClearTweenList()
            tl._OnStart:AddListener(function() end)
            return count .. " " .. running .. " " .. tl:GetCount() .. " " .. tostring(started) .. " " .. tostring(tl.isAutoTweenList)
              .. " " .. tostring(tl._lstItems.Count == 0)
            """));

        // The order matters: the scroll handler overwrites heard and the centre handler appends to
        // it, so the drag has to come first. OnDrag must accept nil as its event. SetLocateAtIndex
        // counts from zero, so 1 is Cell1, and its event has to fire within the call, since the
        // script returns without letting a frame pass.
        Assert.Equal("drag 5 centred Cell1 1", UIScreenWorld.Run("""
            local pager = node(canvas, "Pager2", 0, 0, 100, 100)
            local cells = node(pager, "Cells", 0, 0, 100, 100)
            local grid = cells:AddComponent(E.GridLayoutGroup)
            grid.CellSize = Vector2.New(100, 100)
            node(cells, "Cell0", 0, 0, 100, 100)
            node(cells, "Cell1", 0, 0, 100, 100)
            local sr = pager:AddComponent(E.ScrollRect)
            sr.Content = cells:GetComponent(E.RectTransform)
            sr.Vertical = false
            local c = pager:AddComponent(UICenterOnChild)
            c._scrollView = sr
            c.centerSpeed = 5
            c:ReSet()
            local heard = ""
            c:SetOnScroll(function(p) heard = "drag " .. c.centerSpeed end)
            c:add_onCenter(function(o) heard = heard .. " centred " .. o.Name end)
            c:OnDrag(nil)
            c:SetLocateAtIndex(1)
            return heard .. " " .. c.m_AxisType
            """));

        // Setting the index field directly must show through getIndex, and each added toggle must
        // be counted in btnlist.
        Assert.Equal("1 2", UIScreenWorld.Run("""
            local bar = node(canvas, "Bar2", 0, 0, 10, 10):AddComponent(UITabBar)
            bar:addTabBtn(node(canvas, "T0", 0, 0, 10, 10):AddComponent(E.Toggle))
            bar:addTabBtn(node(canvas, "T1", 0, 0, 10, 10):AddComponent(E.Toggle))
            bar.index = 1
            return bar:getIndex() .. " " .. bar.btnlist.Count
            """));
    }
}
