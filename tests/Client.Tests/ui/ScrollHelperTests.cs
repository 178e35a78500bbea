/*
 * Drives UICenterOnChild and NestedScrollRect with simulated mouse drags, direct calls from Lua
 * and plain ticks. The constructor builds the pager from a Lua script and runs one frame before
 * each test. Tests then move the content, read the reported events through TakeCalls, and let
 * further frames finish the snap. The order matters: the centred entry is reported as soon as it
 * is chosen, the finish only once the content has arrived.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>
/// A horizontal pager 600x200 in the middle of the screen (screen x 100 to 700, y 200 to 400) whose content holds
/// five 200-wide pages on a grid with 20 between them; the viewport's origin is its upper-left corner.
/// </summary>
public sealed class ScrollHelperTests : IDisposable
{
    /// <summary>
    /// The names without local are Lua globals that later chunks reuse. The function positions
    /// looks up center when it is called, so a test that assigns another component to center gets
    /// that one's list. The centre callback accepts a number or an object, because a recycled list
    /// reports an index and the grid a page. With inertia off, the content moves after a release
    /// only through the snap.
    /// </summary>
    const string Pager = """
        pager = node(canvas, "Pager", 0, 0, 600, 200)
        local view = E.SceneObject.New("PagerView")
        view.Transform:SetParent(pager.Transform, false)
        local topLeft = Vector2.New(0, 1)
        view:AddComponent(E.RectTransform):Set(Vector2.New(0, 0), Vector2.New(1, 1), topLeft, Vector2.New(0, 0), Vector2.New(0, 0))
        pages = E.SceneObject.New("Pages")
        pages.Transform:SetParent(view.Transform, false)
        pagesRect = pages:AddComponent(E.RectTransform)
        pagesRect:Set(topLeft, topLeft, topLeft, Vector2.New(0, 0), Vector2.New(1080, 200))
        local grid = pages:AddComponent(E.GridLayoutGroup)
        grid.CellSize = Vector2.New(200, 200)
        grid.Spacing = Vector2.New(20, 0)
        for i = 0, 4 do node(pages, "Page" .. i, 0, 0, 200, 200) end
        pagerRect = pager:AddComponent(E.ScrollRect)
        pagerRect.Content = pagesRect
        pagerRect.Viewport = view:GetComponent(E.RectTransform)
        pagerRect.Vertical = false
        pagerRect.Inertia = false
        center = pager:AddComponent(UICenterOnChild)
        center._scrollView = pagerRect
        center._container = pagesRect
        center:SetOnCenter(function(o) record("center", type(o) == "number" and o or o.Name) end)
        center:SetOnScrollFinish(function() record("finish") end)
        function positions()
          local list, out = center:GetChildrenPosList(), {}
          for i = 0, list.Count - 1 do out[#out + 1] = tostring(list[i]) end
          return table.concat(out, " ")
        end
        """;

    readonly UIScreenWorld _ui = new();

    public ScrollHelperTests()
    {
        UIScreenWorld.Run(Pager);
        // Lets the layout and the new components run once, so that page positions exist before a
        // test reads them.
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    static RectTransform Rect(string name) => SceneObject.Find(name)!.GetComponent<RectTransform>()!;

    /// <summary>
    /// Presses at the start, gives each step a frame of its own and releases where the last step
    /// ended. The total movement is step times steps, for example -50 * 4 = -200.
    /// </summary>
    void Drag(Vector2 from, Vector2 step, int steps)
    {
        _ui.Frame(PlatformEvent.MouseMove(from.X, from.Y), PlatformEvent.MouseDown(0, from.X, from.Y));
        var at = from;
        for (int i = 0; i < steps; i++)
        {
            at += step;
            _ui.Frame(PlatformEvent.MouseMove(at.X, at.Y));
        }
        _ui.Frame(PlatformEvent.MouseUp(0, at.X, at.Y));
    }

    [Fact]
    public void The_pager_centres_each_page_snaps_to_the_nearest_after_a_drag_and_reports_the_centre_then_the_finish()
    {
        // Page i has its centre at 100 + 220 * i in the content and the viewport's middle is at
        // 300, so the content must stand at 200 - 220 * i to centre it.
        Assert.Equal("200 -20 -240 -460 -680", UIScreenWorld.Run("return positions()"));
        Assert.Equal("1 Unrestricted", UIScreenWorld.Run("return center.m_AxisType .. ' ' .. tostring(pagerRect.MovementType == E.MovementType.Unrestricted and 'Unrestricted')"));

        // Dragging moves the content from 0 to about -200, which is nearer to -240 (Page2) than to
        // -20 (Page1).
        Drag(new Vector2(400, 300), new Vector2(-50, 0), 4);
        Assert.Equal("center Page2", UIScreenWorld.TakeCalls());
        // Gives the snap enough frames to arrive. The single finish recorded shows that it is not
        // reported again in the frames at rest.
        for (int i = 0; i < 30; i++) _ui.Frame();
        Assert.Equal("finish", UIScreenWorld.TakeCalls());
        Assert.Equal(-240, Rect("Pages").Transform.LocalPosition.X, 2);
        Assert.Equal(Vector2.Zero, SceneObject.Find("Pager")!.GetComponent<ScrollRect>()!.Velocity);
    }

    [Fact]
    public void A_drag_ending_halfway_centres_the_lower_entry_and_a_fast_snap_finishes_in_its_frame()
    {
        // 90 lies exactly between 200 and -20, 110 from each, so the tie must go to Page0. Calling
        // OnEndDrag directly keeps the position exact, which a simulated drag might not.
        UIScreenWorld.Run("""
            pagesRect.AnchoredPosition = Vector2.New(90, 0)
            scrolled = {}
            center:SetOnScroll(function(p) scrolled[#scrolled + 1] = p end)
            center:OnEndDrag(nil)
            """);
        Assert.Equal("center Page0", UIScreenWorld.TakeCalls());
        _ui.World.Host.Tick(1f / 30);
        Assert.Equal("finish", UIScreenWorld.TakeCalls());
        // One scroll report carrying the final position shows that the snap took a single tick,
        // with no steps in between.
        Assert.Equal("1 200", UIScreenWorld.Run("return #scrolled .. ' ' .. scrolled[1]"));

        // Valid indices are 0 to 4; the values just outside either end are ignored without any
        // report.
        UIScreenWorld.Run("center:SetLocateAtIndex(5) center:SetLocateAtIndex(-1)");
        Assert.Equal("", UIScreenWorld.TakeCalls());
        UIScreenWorld.Run("center:SetLocateAtIndex(3)");
        Assert.Equal("center Page3", UIScreenWorld.TakeCalls());
        _ui.World.Host.Tick(1f / 30);
        Assert.Equal(-460, Rect("Pages").Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void A_recycled_list_gets_indices_and_the_positions_follow_its_cells_and_a_missing_layout_is_logged()
    {
        UIScreenWorld.Run("""
            list = node(canvas, "List", 0, 0, 100, 400)
            local view = node(list, "ListView", 0, 0, 100, 400)
            rows = E.SceneObject.New("Rows")
            rows.Transform:SetParent(view.Transform, false)
            rows:AddComponent(E.RectTransform):Set(Vector2.New(0.5, 0.5), Vector2.New(0.5, 0.5), Vector2.New(0.5, 0.5), Vector2.New(0, 300), Vector2.New(100, 0))
            local sr = list:AddComponent(E.ScrollRect)
            sr.Content = rows:GetComponent(E.RectTransform)
            sr.Horizontal = false
            local wrap = rows:AddComponent(UIWrapContent)
            wrap:SetCellSize(100, 100)
            local row = E.SceneObject.New("Row")
            row:AddComponent(E.RectTransform)
            wrap:InitRenderList(row)
            wrap:SetMaxIndex(10)
            center = list:AddComponent(UICenterOnChild)
            center._scrollView = sr
            center:SetOnCenter(function(o) record("center", type(o) == "number" and o or o.Name) end)
            """);
        _ui.Frame();
        // Entry i is 150 + 100 * i, one step of the cell height for each of the ten indices
        // allowed by SetMaxIndex.
        Assert.Equal("150 250 350 450 550 650 750 850 950 1050", UIScreenWorld.Run("return positions()"));
        UIScreenWorld.Run("center:SetLocateAtIndex(4)");
        Assert.Equal("center 4", UIScreenWorld.TakeCalls());

        // Two faulty setups: a scroll rect whose content has neither kind of layout, and a
        // component without any scroll rect. Each must log its own message.
        UIScreenWorld.Run("""
            local bare = E.SceneObject.New("Bare")
            bare:AddComponent(E.RectTransform)
            local lone = node(canvas, "Lone", 0, 0, 10, 10):AddComponent(E.ScrollRect)
            lone.Content = bare:GetComponent(E.RectTransform)
            local c = lone.SceneObject:AddComponent(UICenterOnChild)
            c._scrollView = lone
            c:ReSet()
            E.SceneObject.New("Nothing"):AddComponent(UICenterOnChild):ReSet()
            """);
        var errors = _ui.World.Lines(LogType.Error);
        Assert.Contains(errors, l => l.Contains("CenterOnChild: No GridLayoutGroup or UIWrapContent on the ScrollRect's content", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("CenterOnChild: No ScrollRect", StringComparison.Ordinal));
    }

    [Fact]
    public void A_vertical_list_in_the_pager_keeps_a_steep_drag_and_hands_a_30_degree_drag_to_the_pager()
    {
        // The inner list stays inactive until both components are added and configured.
        // NestedScrollRect is added first, so this way it becomes active with its ScrollRect
        // already present.
        UIScreenWorld.Run("""
            inner = node(E.SceneObject.Find("Page0"), "Inner", 0, 0, 200, 200)
            inner:SetActive(false)
            innerRows = node(inner, "InnerRows", 0, 0, 200, 1000)
            """);
        var inner = SceneObject.Find("Page0")!.Transform.Find("Inner")!.SceneObject;
        var nested = inner.AddComponent<NestedScrollRect>();
        var scroll = inner.AddComponent<ScrollRect>();
        scroll.Content = inner.Transform.Find("InnerRows")!.SceneObject.GetComponent<RectTransform>();
        scroll.Horizontal = false;
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Unrestricted;
        inner.SetActive(true);
        _ui.Frame();
        var rows = scroll.Content!;
        var pages = Rect("Pages");
        Assert.Same(scroll, nested.thisScrollRect);

        var pagesBefore = pages.AnchoredPosition;
        // A step of (26, 15) is about 30 degrees from the horizontal, so the pager must take the
        // drag and the rows must not move at all.
        Drag(new Vector2(200, 300), new Vector2(26, 15), 3);
        Assert.Equal(Vector2.Zero, rows.AnchoredPosition);
        Assert.NotEqual(pagesBefore.X, pages.AnchoredPosition.X);
        Assert.Same(SceneObject.Find("Pager")!.GetComponent<ScrollRect>(), nested.anotherScrollRect);
        // Whichever rect took the drag, both must be usable for the next one.
        Assert.True(scroll.Enabled && nested.anotherScrollRect!.Enabled);

        // Waits for the pager to finish its snap. Otherwise its own movement would spoil the
        // comparison after the second drag.
        for (int i = 0; i < 30; i++) _ui.Frame();
        pagesBefore = pages.AnchoredPosition;
        // The middle of Page0 on screen: the viewport's left edge at 100, plus the content's
        // position, plus half a page of 100. The first drag ends below the halfway point of 90, so
        // the content rests at -20 and this gives 180.
        float innerX = pages.Transform.LocalPosition.X + 200;
        Drag(new Vector2(innerX, 250), new Vector2(0, 20), 3);
        Assert.True(rows.AnchoredPosition.Y > 0);
        Assert.Equal(pagesBefore, pages.AnchoredPosition);
    }
}
