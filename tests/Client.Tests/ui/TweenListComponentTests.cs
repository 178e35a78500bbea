/*
 * Checks TweenListComponent, which holds a list of tween items and runs them singly by index or
 * all together. Setup runs in Lua before each test and leaves the globals panel, badge, icon and
 * list, along with a function item that adds a tween for a target. The list sits on the panel,
 * while its items may move other objects. Tests start tweens from a chunk, let time pass with
 * _ui.Wait, then read the targets and the completions recorded by the _OnComplete listener.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>Tween lists filled and run by a script on three targets under the canvas: "Panel", "Badge" and "Icon".</summary>
public sealed class TweenListComponentTests : IDisposable
{
    /// <summary>
    /// The helper item appends to the list, so the first item made has index 0, the second index 1.
    /// A delay left out is nil and becomes 0.
    /// </summary>
    const string Setup = """
        panel = node(canvas, "Panel", 0, 0, 200, 200)
        badge = node(canvas, "Badge", 100, 0, 50, 50)
        icon = node(canvas, "Icon", -100, 0, 50, 50)
        list = TweenListComponent.Get(panel)
        function item(target, kind, time, delay)
          local it = TweenListItem.New()
          it._gameobject = target
          it._ltType = kind
          it._fTime = time
          it._fDelay = delay or 0
          list:AddTweenItem(it)
          return it
        end
        list._OnComplete:AddListener(function(it) record("complete", it._gameobject.Name) end)
        """;

    readonly UIScreenWorld _ui = new();

    public TweenListComponentTests() => UIScreenWorld.Run(Setup);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void RunAllTween_completes_once_with_the_longest_item_counting_its_delay_and_the_first_of_equal_ones()
    {
        // The run lengths are 0.2 + 1 = 1.2 for the badge, 1 for the icon and 1.2 for the panel.
        // The badge and the panel tie for the longest and the badge was added first, so it is the
        // one completion reports.
        UIScreenWorld.Run("""
            local move = item(badge, LTTweenType.UIMove, 0.2, 1)
            move._mode_move = LTCoordMode.Local
            move._vtFromValue = Vector3.New(100, 0, 0)
            move._vtValue = Vector3.New(100, 80, 0)
            local fade = item(icon, LTTweenType.Alpha, 1)
            fade._fFromValue = 1
            fade._fValue = 0.5
            local spin = item(panel, LTTweenType.Rotate, 1.2)
            spin._vtFromValue = Vector3.New(0, 0, 90)
            list:RunAllTween()
            """);
        Assert.Equal("true 0", UIScreenWorld.Run("return tostring(list:IsTweening()) .. ' ' .. icon:GetComponent(E.CanvasGroup).Alpha - 1"));
        // A second run while the items are still going must not lead to a second completion.
        UIScreenWorld.Run("list:RunAllTween()");
        // At 1.0 seconds the two longest items are still going, so nothing is reported. The next
        // wait brings the total to 1.4, past their end at 1.2.
        _ui.Wait(1.0f);
        Assert.Equal("", UIScreenWorld.TakeCalls());
        _ui.Wait(0.4f);
        Assert.Equal("complete Badge", UIScreenWorld.TakeCalls());
        Assert.Equal(new Vector2(100, 80), Rect("Badge").AnchoredPosition);
        Assert.Equal(0.5f, SceneObject.Find("Icon")!.GetComponent<CanvasGroup>()!.Alpha);
        _ui.Wait(0.5f);
        Assert.Equal("", UIScreenWorld.TakeCalls());
        Assert.Equal("false", UIScreenWorld.Run("return tostring(list:IsTweening())"));
    }

    [Fact]
    public void Cancel_stops_every_item_and_a_running_item_restarts_only_when_it_may()
    {
        UIScreenWorld.Run("""
            a = item(badge, LTTweenType.Move, 1)
            a._mode_move = LTCoordMode.LocalAppend
            a._vtValue = Vector3.New(0, 100, 0)
            b = item(icon, LTTweenType.Scale, 1)
            b._vtFromValue = Vector3.New(2, 2, 2)
            b._nGroup = 3
            list:RunAllTween()
            """);
        _ui.Wait(0.5f);
        // Item 0 is still running and may not be restarted, so RunTween gives nil; once
        // _bMoveOnTweening is set, the same call gives a tween.
        Assert.Equal("nil true", UIScreenWorld.Run("return tostring(list:RunTween(0)) .. ' ' .. tostring(list:IsGroupTweening(3))"));
        UIScreenWorld.Run("a._bMoveOnTweening = true");
        Assert.Equal("true", UIScreenWorld.Run("return tostring(list:RunTween(0) ~= nil)"));

        UIScreenWorld.Run("list:CancelAllTween(false)");
        // Read after the cancel, so the later comparison shows that the badge stays where it was
        // stopped. The wait of 1.5 seconds outlasts both one-second tweens, and no completion is
        // recorded for them either.
        float y = Rect("Badge").Transform.LocalPosition.Y;
        _ui.Wait(1.5f);
        Assert.Equal("false false", UIScreenWorld.Run("return tostring(list:IsTweening()) .. ' ' .. tostring(list:IsTweening(1))"));
        Assert.Equal(y, Rect("Badge").Transform.LocalPosition.Y);
        Assert.Equal("", UIScreenWorld.TakeCalls());

        // Indexes 7 and -1 lie outside the list, and index 2 is the new item, which has no target.
        // The three cases give nil without a script error.
        Assert.Equal("nil nil nil", UIScreenWorld.Run("""
            local loose = TweenListItem.New()
            list:AddTweenItem(loose)
            return tostring(list:RunTween(7)) .. " " .. tostring(list:RunTween(-1)) .. " " .. tostring(list:RunTween(2))
            """));
    }

    [Fact]
    public void Modes_outside_their_lists_make_no_tween_after_their_first_step_and_canvas_fades_add_a_group()
    {
        // Mode 9 matches no move mode, so no tween is made, yet the badge already stands at the
        // start value (7, 8): that step comes before the mode is looked at.
        Assert.Equal("nil 7 8", UIScreenWorld.Run("""
            local m = item(badge, LTTweenType.UIMove, 0.5)
            m._mode_move = 9
            m._vtFromValue = Vector3.New(7, 8, 0)
            local p = badge:GetComponent(E.RectTransform)
            return tostring(list:RunTween(0)) .. " " .. p.AnchoredPosition.x .. " " .. p.AnchoredPosition.y
            """));
        // The panel has no CanvasGroup until an Alpha item runs on it. That item is the second one
        // added, hence index 1.
        Assert.Null(SceneObject.Find("Panel")!.GetComponent<CanvasGroup>());
        Assert.Equal("true", UIScreenWorld.Run("""
            local f = item(panel, LTTweenType.Alpha, 0.5)
            return tostring(list:RunTween(1) ~= nil)
            """));
        Assert.NotNull(SceneObject.Find("Panel")!.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void A_whole_vector_scale_returns_to_the_scale_it_had_and_disabling_restores_the_scale_at_creation()
    {
        // The item has a start value but no end value set, so it runs from 1 back to the 3 that
        // the icon had when it was started.
        UIScreenWorld.Run("""
            icon.Transform.LocalScale = Vector3.New(3, 3, 3)
            local s = item(icon, LTTweenType.Scale, 0.2)
            s._vtFromValue = Vector3.New(1, 1, 1)
            list:RunTween(0)
            """);
        // The start value is applied by RunTween itself, before any frame has passed.
        Assert.Equal(Vector3.One, SceneObject.Find("Icon")!.Transform.LocalScale);
        _ui.Wait(0.3f);
        Assert.Equal(new Vector3(3, 3, 3), SceneObject.Find("Icon")!.Transform.LocalScale);

        var panel = SceneObject.Find("Panel")!;
        panel.Transform.LocalScale = new Vector3(5, 5, 5);
        // The list sits on the panel, whose scale was 1 when the component was added. Disabling it
        // writes that 1 back over the 5 set since.
        UIScreenWorld.Run("list.Enabled = false");
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
    }

    [Fact]
    public void DelayRunAllTween_squashes_the_object_for_exactly_one_frame_and_does_nothing_on_an_inactive_one()
    {
        UIScreenWorld.Run("item(badge, LTTweenType.Rotate, 0.2) list:DelayRunAllTween()");
        var panel = SceneObject.Find("Panel")!;
        // The x scale drops to 0 at once, and the next frame both restores it and starts the
        // items.
        Assert.Equal(new Vector3(0, 1, 1), panel.Transform.LocalScale);
        _ui.Frame();
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal("true", UIScreenWorld.Run("return tostring(list:IsTweening(0))"));
        _ui.Wait(0.3f);
        Assert.Equal("complete Badge", UIScreenWorld.TakeCalls());

        panel.SetActive(false);
        UIScreenWorld.Run("list:DelayRunAllTween()");
        // Had the call acted on the inactive panel, x would be 0 here, with no frame run since to
        // restore it.
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
    }

    static RectTransform Rect(string name) => SceneObject.Find(name)!.GetComponent<RectTransform>()!;
}
