/*
 * Tests a list that shows 1000 entries with five pooled items. A script sets up the scroll view,
 * the item template and an initialiser that labels an item and binds its click; a later pass, run
 * by a frame or by UpdateRender, assigns entries to items. Tests move the content by position,
 * drag or LocateRenderItemAtIndex, then compare two independent answers: VisibleEntries computes
 * what should show from the content's offset, and BoundEntries reads what the items hold.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>
/// A recycled vertical list built by a script: a scroll view 100x200 in the middle of the screen (screen y 200 to
/// 400), cells 100x40 with 10 between them, an item template with a label, and 1000 entries.
/// </summary>
public sealed class UIWrapContentTests : IDisposable
{
    /// <summary>
    /// A cell and its gap take 50 units. Cell size and spacing are set before InitRenderList
    /// because the pool is sized from them: 200 / 50 + 1 = 5 items. The content is anchored at its
    /// top left, so its y position grows as the list scrolls down. SetMaxIndex(1000) gives a count,
    /// and the entries run from 0 to 999.
    /// </summary>
    const string Build = """
        scroll = node(canvas, "Scroll", 0, 0, 100, 200)
        view = E.SceneObject.New("Viewport")
        view.Transform:SetParent(scroll.Transform, false)
        view:AddComponent(E.RectTransform):Set(Vector2.New(0, 0), Vector2.New(1, 1), Vector2.New(0.5, 0.5), Vector2.New(0, 0), Vector2.New(0, 0))
        view:AddComponent(E.RectMask)
        content = E.SceneObject.New("Content")
        content.Transform:SetParent(view.Transform, false)
        local top = Vector2.New(0, 1)
        contentRect = content:AddComponent(E.RectTransform)
        contentRect:Set(top, top, top, Vector2.New(0, 0), Vector2.New(100, 0))
        scrollRect = scroll:AddComponent(E.ScrollRect)
        scrollRect.Content = contentRect
        scrollRect.Viewport = view:GetComponent(E.RectTransform)
        scrollRect.Horizontal = false
        scrollRect.Inertia = false
        scrollRect.MovementType = E.MovementType.Clamped

        template = E.SceneObject.New("Item")
        template:AddComponent(E.RectTransform):Set(top, top, Vector2.New(0, 0), Vector2.New(0, 0), Vector2.New(100, 40))
        template:AddComponent(E.Image)
        local label = E.SceneObject.New("Label")
        label.Transform:SetParent(template.Transform, false)
        label:AddComponent(E.RectTransform)
        label:AddComponent(E.Text)

        list = content:AddComponent(UIWrapContent)
        list:SetCellSize(100, 40)
        list:SetSpacingSize(0, 10)
        pool = list:InitRenderList(template)
        list:SetOnInitializeItem(function(item, index, slot)
          item.Transform:Find("Label"):GetComponent(E.Text).Value = tostring(index)
          LuaUIEventListener.SetOnClick(item, function() record("clicked", index) end)
        end)
        list:SetMaxIndex(1000)
        """;

    readonly UIScreenWorld _ui = new();

    public UIWrapContentTests() => UIScreenWorld.Run(Build);

    public void Dispose() => _ui.Dispose();

    static UIWrapContent List => SceneObject.Find("Content")!.GetComponent<UIWrapContent>()!;

    /// <summary>The entries whose cells overlap the view (touching does not count), from the content's place.</summary>
    static List<int> VisibleEntries()
    {
        float y = List.mRectTransform!.AnchoredPosition.Y;
        var shown = new List<int>();
        for (int i = 0; i < 1000; i++)
        {
            float from = 50 * i, to = from + 40;
            // Both comparisons are strict. At y 0 entry 4 starts exactly at 200 and is left out,
            // giving 0 to 3; at y 25 it starts before 225 and entry 0 still ends after 25, so five
            // entries show.
            if (to > y && from < y + 200) shown.Add(i);
        }
        return shown;
    }

    /// <summary>The entries bound to shown items, checked against their places (and labels, when the initialiser writes them).</summary>
    static List<int> BoundEntries(bool labelled = true)
    {
        var bound = new List<int>();
        foreach (var item in List.mContentItemList)
        {
            // Inactive items are spare ones in the pool; they hold no entry that counts.
            if (!item.SceneObject.ActiveSelf) continue;
            int index = item.mCstRect!.mIndex;
            if (labelled)
                Assert.Equal(index.ToString(System.Globalization.CultureInfo.InvariantCulture),
                item.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Value);
            // The template's pivot is its bottom left corner, so an item lies 40 below the top of
            // its cell: entry 2 sits at -40 - 100 = -140.
            Assert.Equal(new Vector2(0, -40 - 50 * index), item.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition);
            bound.Add(index);
        }
        // Recycled items sit in the pool in any order of entries, so the result is sorted before
        // it is compared.
        bound.Sort();
        return bound;
    }

    [Fact]
    public void The_template_pool_is_view_over_stride_plus_one_hidden_until_the_first_pass_then_binds_the_visible_cells()
    {
        Assert.Equal("5 5 true", UIScreenWorld.Run("return #pool .. ' ' .. content.Transform.ChildCount .. ' ' .. tostring(pool[1].ActiveSelf == false)"));
        // The content is as high as all cells together, 1000 * 50, although only five items exist.
        Assert.Equal(new Vector2(100, 50_000), List.mRectTransform!.SizeDelta);
        Assert.True(SceneObject.Find("Scroll")!.GetComponent<ScrollRect>()!.Vertical);
        Assert.Empty(BoundEntries());

        _ui.Frame();
        Assert.Equal([0, 1, 2, 3], BoundEntries());

        // At 25 down, cell 4 enters and all five items are bound.
        List.mRectTransform.AnchoredPosition = new Vector2(0, 25);
        _ui.Frame();
        Assert.Equal([0, 1, 2, 3, 4], BoundEntries());
    }

    [Fact]
    public void Dragging_to_the_end_keeps_the_bound_entries_equal_to_the_visible_cells_with_a_pool_of_five()
    {
        _ui.Frame();
        int frames = 0;
        // The content can travel 50,000 - 200 = 49,800. The frame limit stops the loop if dragging
        // makes no progress, and the position check after it then fails.
        while (List.mRectTransform!.AnchoredPosition.Y < 49_800 && frames < 2000)
        {
            _ui.Frame(PlatformEvent.MouseMove(400, 205), PlatformEvent.MouseDown(0, 400, 205));
            for (int step = 1; step <= 4; step++)
            {
                // One drag runs from y 205 to 593, at most 388 units, so the end takes at least
                // 129 drags. Each move of 97 passes nearly two cells, and the bound entries must
                // match after every single one.
                _ui.Frame(PlatformEvent.MouseMove(400, 205 + 97 * step));
                Assert.Equal(VisibleEntries(), BoundEntries());
                frames++;
            }
            _ui.Frame(PlatformEvent.MouseUp(0, 400, 593));
        }
        Assert.Equal(49_800, List.mRectTransform.AnchoredPosition.Y);
        // Entry 995 ends at 49,790, above the view's top edge, so the last four entries remain.
        Assert.Equal([996, 997, 998, 999], BoundEntries());
        Assert.Equal(5, List.mContentItemList.Count);
        Assert.Equal(5, SceneObject.Find("Content")!.Transform.ChildCount);
    }

    [Fact]
    public void Clicking_the_item_that_shows_entry_5_reports_5_and_locate_tweens_for_its_delay()
    {
        // Entry 5 lies 250 to 290 below the content's top; locating 5 puts the content at 4 * 50 - 10 = 190.
        UIScreenWorld.Run("list:LocateRenderItemAtIndex(5, 0)");
        _ui.Frame();
        _ui.Frame();
        Assert.Equal(190, List.mRectTransform!.AnchoredPosition.Y);
        // With the content at 190, entry 3 ends exactly at the top edge and entry 8 starts at 400,
        // beyond the lower edge at 390.
        Assert.Equal([4, 5, 6, 7], BoundEntries());
        // The view's top is at screen y 400, so y 320 is 80 below it, or 270 in the content,
        // inside entry 5.
        _ui.Click(400, 320);
        Assert.Equal("clicked 5", UIScreenWorld.TakeCalls());

        UIScreenWorld.Run("list:LocateRenderItemAtIndex(500, 0.3)");
        // A locate with a delay puts the content back to 0 at once and travels from there to its
        // target.
        Assert.Equal(0, List.mRectTransform.AnchoredPosition.Y);
        _ui.Wait(0.2f);
        float halfway = List.mRectTransform.AnchoredPosition.Y;
        // The wide range allows for the tween's easing; a linear one would stand at about 16,600
        // after 0.2 of 0.3 seconds. The next wait brings the total to 0.35, past the end.
        Assert.InRange(halfway, 10_000, 24_000);
        _ui.Wait(0.15f);
        Assert.Equal(499 * 50 - 10, List.mRectTransform.AnchoredPosition.Y);
        _ui.Frame();
        Assert.Equal(VisibleEntries(), BoundEntries());
        Assert.Equal([499, 500, 501, 502], BoundEntries());

        // The check accepts the maximum index itself: 1000 passes, while 1001 and -1 raise an
        // error that carries the index.
        Assert.Equal("false Locate Index Error1001 | true | false Locate Index Error-1",
            UIScreenWorld.Run("""
                local a, e1 = pcall(list.LocateRenderItemAtIndex, list, 1001, 0)
                local b = pcall(list.LocateRenderItemAtIndex, list, 1000, 0)
                local c, e2 = pcall(list.LocateRenderItemAtIndex, list, -1, 0)
                return tostring(a) .. " " .. e1 .. " | " .. tostring(b) .. " | " .. tostring(c) .. " " .. e2
                """));
    }

    [Fact]
    public void Adding_and_removing_entries_resizes_frees_every_item_and_never_goes_below_none()
    {
        _ui.Frame();
        UIScreenWorld.Run("calls = {} list:SetOnInitializeItem(function(item, index, slot) record(index, slot) end)");
        // Adding zero entries changes no size but still frees every item, so the next frame calls
        // the initialiser again for all visible entries.
        UIScreenWorld.Run("list:AddItem(0)");
        Assert.Empty(BoundEntries());
        _ui.Frame();
        Assert.Equal("0 0|1 1|2 2|3 3", UIScreenWorld.TakeCalls());
        // Called for its own position checks; labels are skipped because this initialiser writes
        // none.
        BoundEntries(labelled: false);

        // Three entries take 150 units, less than the view's 200, so vertical scrolling is turned
        // off. Two more make 250 and turn it on again.
        UIScreenWorld.Run("list:SetMaxIndex(3)");
        Assert.Equal(150, List.mRectTransform!.SizeDelta.Y);
        Assert.False(SceneObject.Find("Scroll")!.GetComponent<ScrollRect>()!.Vertical);
        UIScreenWorld.Run("list:AddItem(2)");
        Assert.Equal("5 250", UIScreenWorld.Run("return list.maxIndex .. ' ' .. contentRect.SizeDelta.y"));
        Assert.True(SceneObject.Find("Scroll")!.GetComponent<ScrollRect>()!.Vertical);

        // Removing 9 of 5 entries stops at 0, and a negative count afterwards adds nothing back.
        UIScreenWorld.Run("list:RemoveItem(9)");
        Assert.Equal("0 0", UIScreenWorld.Run("return list.maxIndex .. ' ' .. contentRect.SizeDelta.y"));
        UIScreenWorld.Run("list:RemoveItem(-2)");
        Assert.Equal("0 0", UIScreenWorld.Run("return list.maxIndex .. ' ' .. contentRect.SizeDelta.y"));
        _ui.Frame();
        Assert.Empty(BoundEntries());
    }

    [Fact]
    public void Misuse_before_initialising_is_a_script_error_and_a_failing_initialiser_ends_the_pass_until_the_next()
    {
        Assert.Equal("false", UIScreenWorld.Run("""
            local fresh = E.SceneObject.New("Fresh"):AddComponent(UIWrapContent)
            return tostring(pcall(fresh.SetMaxIndex, fresh, 3))
            """));
        // A second InitRenderList returns nil instead of a new pool, yet mRenderItem now refers to
        // the object passed in.
        Assert.Equal("(nil)", UIScreenWorld.Run("return list:InitRenderList(scroll)"));
        Assert.Equal("true", UIScreenWorld.Run("return tostring(list.mRenderItem == scroll)"));

        // The error on entry 1 ends the pass before 2 and 3 are reached. Entry 1 counts as bound
        // all the same, so the next frame continues with 2 and 3 and does not call the initialiser
        // for it again.
        UIScreenWorld.Run("""
            calls = {}
            list:SetOnInitializeItem(function(item, index, slot)
              record(index)
              if index == 1 then error("no label") end
            end)
            ok = pcall(list.UpdateRender, list)
            """);
        Assert.Equal("0|1", UIScreenWorld.TakeCalls());
        Assert.Equal([0, 1], BoundEntries(labelled: false));
        _ui.Frame();
        Assert.Equal("2|3", UIScreenWorld.TakeCalls());
        Assert.Equal([0, 1, 2, 3], BoundEntries(labelled: false));
    }
}
