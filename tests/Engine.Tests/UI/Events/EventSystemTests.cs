/*
 * Feeds mouse events through whole frames and checks which object receives them, in what order and
 * with what effect on buttons. A test builds a canvas, attaches click listeners or a Recorder,
 * then sends events with Frame or Click; the log or a counter is compared at the end. Events go in
 * separate frames, because drag deltas, hover and click counts depend on what the pointer did in
 * the frames before. Positions are screen pixels, and a rectangle at the canvas centre lies around
 * (400, 300).
 */
using System.Numerics;
using Engine.Platform;
using Engine.UI;

namespace Engine.Tests.UI.Events;

public sealed class EventSystemTests : PointerTest
{
    // A canvas at scale 2: a button at canvas (50, 25) of 80x40 units covers screen x 420..580, y 310..390.
    [Theory]
    [InlineData(560f, 380f, 1)]
    [InlineData(425f, 315f, 1)]
    [InlineData(590f, 350f, 0)]
    [InlineData(460f, 300f, 0)]
    public void AClickOnAButtonInAScaledCanvasCallsItsListenerOnce(float x, float y, int calls)
    {
        var canvas = MakeCanvas(scale: 2);
        var button = AddButton(canvas, "ok", new Vector2(50, 25), new Vector2(80, 40));
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);

        // The two frames after the click bring no new input, so a listener called again from stale
        // button state would show up in the count.
        Click(new Vector2(x, y));
        Frame();
        Frame();

        Assert.Equal(calls, clicked);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ADragPastTheThresholdBeginsDragsAndEndsWithoutAClick()
    {
        var canvas = MakeCanvas();
        var button = AddButton(canvas, "knob", Vector2.Zero, new Vector2(100, 100));
        var rec = button.SceneObject.AddComponent<Recorder>();
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);

        Frame(PlatformEvent.MouseMove(400, 300));
        Frame(PlatformEvent.MouseDown(0, 400, 300));
        // Five pixels from the press are not yet a drag. The move still counts as the pointer's
        // last position, which the next delta is measured from.
        Frame(PlatformEvent.MouseMove(405, 300));
        Assert.DoesNotContain("knob:begin", rec.Log);
        Frame(PlatformEvent.MouseMove(420, 300));
        Frame(PlatformEvent.MouseMove(430, 300));
        Frame(PlatformEvent.MouseMove(400, 300));
        Frame(PlatformEvent.MouseUp(0, 400, 300));

        // The deltas are per move, not from the press: 420 - 405 = 15, 430 - 420 = 10, 400 - 430 =
        // -30. The first drag comes in the same frame as the begin, and the release gives up, drop
        // and end in that order.
        Assert.Equal(["knob:enter", "knob:select", "knob:down", "knob:begin", "knob:drag 15", "knob:drag 10", "knob:drag -30", "knob:up", "knob:drop", "knob:end"], rec.Log);
        // The pointer is released on the button and at the very point of the press, so only the
        // drag in between can have cancelled the click.
        Assert.Equal(0, clicked);
        var record = rec.Records[^1];
        // The press position survives the moves, and an overlay canvas has no event camera.
        Assert.Equal(new Vector2(400, 300), record.PressPosition);
        Assert.Null(record.PressEventCamera);
        Assert.False(record.Dragging);
    }

    [Fact]
    public void AMoveBelowTheThresholdStillClicksAndQuickClicksCount()
    {
        var canvas = MakeCanvas();
        var rec = AddButton(canvas, "b", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();

        Frame(PlatformEvent.MouseDown(0, 400, 300));
        // Nine pixels stay below the threshold, so the press still ends as a click.
        Frame(PlatformEvent.MouseMove(409, 300));
        Frame(PlatformEvent.MouseUp(0, 409, 300));
        Frame(PlatformEvent.MouseDown(0, 409, 300));
        Frame(PlatformEvent.MouseUp(0, 409, 300));
        // Thirty idle frames are long enough for the series to lapse: the count goes 1, 2 and then
        // back to 1.
        Host.RunFrames(30);
        Frame(PlatformEvent.MouseDown(0, 409, 300));
        Frame(PlatformEvent.MouseUp(0, 409, 300));

        Assert.Equal(["b:click1", "b:click2", "b:click1"], rec.Log.Where(l => l.StartsWith("b:click", StringComparison.Ordinal)));
        Assert.DoesNotContain("b:begin", rec.Log);
    }

    [Fact]
    public void ReleasingOffThePressedObjectIsNoClick()
    {
        var canvas = MakeCanvas();
        var a = AddButton(canvas, "a", new Vector2(-100, 0), new Vector2(50, 50));
        var b = AddButton(canvas, "b", new Vector2(100, 0), new Vector2(50, 50));
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        b.OnClick.AddListener(() => clicks++);
        var ra = a.SceneObject.AddComponent<Recorder>();

        // The press lands on a (x 275..325) and the release on b (475..525). Neither is clicked,
        // yet the release is reported to a, the object that was pressed.
        Frame(PlatformEvent.MouseDown(0, 300, 300));
        Frame(PlatformEvent.MouseUp(0, 500, 300));

        Assert.Equal(0, clicks);
        Assert.Contains("a:up", ra.Log);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void ACanvasGroupThatDoesNotBlockRaycastsLetsTheClickThrough(bool blocks, int backClicks)
    {
        var canvas = MakeCanvas();
        var back = AddButton(canvas, "back", Vector2.Zero, new Vector2(200, 200));
        var front = AddImage(canvas, "front", Vector2.Zero, new Vector2(300, 300));
        var inner = AddImage(front, "inner", Vector2.Zero, new Vector2(100, 100));
        // The group sits on the front image and covers its child "inner" too, so one flag takes
        // both out of the way or leaves both in it.
        front.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = blocks;
        int clicked = 0;
        back.OnClick.AddListener(() => clicked++);

        Click(new Vector2(400, 300));

        Assert.Equal(backClicks, clicked);
        var hits = new List<RaycastResult>();
        // The pointer still stands where Click left it, so this raycast sees what the click saw.
        EventSystem.RaycastAll(EventSystem.Pointer(0), hits);
        var backImage = back.SceneObject.GetComponent<Image>()!;
        // Hits are listed from the topmost down: the child before its parent, and the sibling
        // drawn beneath them last.
        Graphic[] expected = blocks ? [inner, front, backImage] : [backImage];
        Assert.Equal(expected, hits.Select(h => h.Graphic!));
    }

    [Theory]
    [InlineData(0, 0, "second")]
    [InlineData(1, 0, "first")]
    [InlineData(0, 1, "second")]
    public void TheCanvasDrawnOnTopTakesThePointer(int firstOrder, int secondOrder, string expected)
    {
        var first = MakeCanvas("first");
        var second = MakeCanvas("second");
        first.SortingOrder = firstOrder;
        second.SortingOrder = secondOrder;
        var clicked = new List<string>();
        AddButton(first, "a", Vector2.Zero, new Vector2(100, 100)).OnClick.AddListener(() => clicked.Add("first"));
        AddButton(second, "b", Vector2.Zero, new Vector2(100, 100)).OnClick.AddListener(() => clicked.Add("second"));

        // Both buttons cover the point. With equal orders the canvas created later wins, and a
        // higher order outweighs that.
        Click(new Vector2(400, 300));

        Assert.Equal([expected], clicked);
    }

    [Fact]
    public void EventsReachTheNearestHandlerUpTheHierarchyAndEnterAndExitFollowThePointer()
    {
        var canvas = MakeCanvas();
        var log = new List<string>();
        var panel = AddImage(canvas, "panel", Vector2.Zero, new Vector2(300, 300));
        // Both recorders write to one list, so the order of events between the two objects can be
        // compared.
        panel.SceneObject.AddComponent<Recorder>().Log = log;
        // The label has no recorder of its own: events on it climb to the panel, which therefore
        // logs the press and the click.
        var label = AddImage(panel, "label", new Vector2(-50, 0), new Vector2(50, 50));
        var icon = AddImage(panel, "icon", new Vector2(50, 0), new Vector2(50, 50));
        icon.SceneObject.AddComponent<Recorder>().Log = log;

        Frame(PlatformEvent.MouseMove(350, 300));
        Frame(PlatformEvent.MouseDown(0, 350, 300));
        Frame(PlatformEvent.MouseUp(0, 350, 300));
        // Going from the label to the icon stays within the panel, so the panel logs no exit. Only
        // leaving it altogether at x = 700 gives both exits, the icon's first.
        Frame(PlatformEvent.MouseMove(450, 300));
        Frame(PlatformEvent.MouseWheel(0, 2));
        Frame(PlatformEvent.MouseMove(700, 300));

        Assert.Equal(["panel:enter", "panel:down", "panel:up", "panel:click1", "icon:enter", "icon:scroll 2", "icon:exit", "panel:exit"], log);
        // Nothing is under the pointer any more, so its hover state must be empty.
        Assert.Null(EventSystem.Pointer(0).PointerEnter);
        Assert.Empty(EventSystem.Pointer(0).Hovered);
        Assert.NotNull(label);
    }

    [Fact]
    public void ButtonStatesFollowThePointerAndTheCanvasGroup()
    {
        var canvas = MakeCanvas();
        var button = AddButton(canvas, "b", Vector2.Zero, new Vector2(100, 100));
        var image = button.SceneObject.GetComponent<Image>()!;
        button.HighlightedColor = Color.Yellow;
        button.PressedColor = Color.Red;
        button.SelectedColor = Color.Blue;
        // Without a fade the tint is at its target in the same frame, so it can be compared at
        // once.
        button.FadeDuration = 0;

        Frame(PlatformEvent.MouseMove(400, 300));
        Assert.Equal((SelectionState.Highlighted, Color.Yellow), (button.CurrentSelectionState, image.TintColor));
        Frame(PlatformEvent.MouseDown(0, 400, 300));
        Assert.Equal((SelectionState.Pressed, Color.Red), (button.CurrentSelectionState, image.TintColor));
        Frame(PlatformEvent.MouseUp(0, 400, 300));
        // The pointer still hovers over the button, but being selected takes precedence over the
        // highlight.
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
        Assert.Same(button.SceneObject, EventSystem.CurrentSelectedObject);
        // A press on empty space clears the selection.
        Frame(PlatformEvent.MouseDown(0, 10, 10));
        Assert.Null(EventSystem.CurrentSelectedObject);
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);

        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        // The group is on the canvas above the button, so the button is disabled through
        // inheritance without being changed itself.
        canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        // Ends the press begun at (10, 10), so the click that follows starts from a released mouse
        // button.
        Frame(PlatformEvent.MouseUp(0, 10, 10));
        Click(new Vector2(400, 300));
        Assert.Equal(0, clicked);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
    }

    [Theory]
    [InlineData(375f, "nested")]
    [InlineData(425f, "after")]
    [InlineData(320f, "before")]
    public void ANestedCanvasWithItsOwnRaycasterTakesThePointerWhereItIsDrawnOnTop(float x, string expected)
    {
        var canvas = MakeCanvas();
        var clicked = new List<string>();
        // Hierarchy order: "before" (x 300..400), the nested canvas with "nested" (x 350..450), then "after" (x 400..500).
        AddButton(canvas, "before", new Vector2(-50, 0), new Vector2(100, 100)).OnClick.AddListener(() => clicked.Add("before"));
        var nestedObject = new SceneObject("nested canvas");
        nestedObject.Transform.SetParent(canvas.Transform, false);
        nestedObject.AddComponent<RectTransform>();
        var nested = nestedObject.AddComponent<Canvas>();
        // The nested canvas has a raycaster of its own, so the hits of two raycasters must be
        // merged into one order.
        nestedObject.AddComponent<GraphicRaycaster>();
        AddButton(nested, "nested", Vector2.Zero, new Vector2(100, 100)).OnClick.AddListener(() => clicked.Add("nested"));
        AddButton(canvas, "after", new Vector2(50, 0), new Vector2(100, 100)).OnClick.AddListener(() => clicked.Add("after"));

        // At 375 "before" and "nested" overlap and at 425 "nested" and "after"; the later one in
        // the hierarchy wins both times. At 320 only "before" is hit.
        Click(new Vector2(x, 300));

        Assert.Equal([expected], clicked);
        // The nested canvas does not sort on its own, so its place in the hierarchy alone decides
        // what it covers.
        Assert.False(nested.OverrideSorting);
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(EventSystem.Pointer(0), hits);
        // Depths have to fall along the whole list, across both canvases, and not just within the
        // hits of one raycaster.
        Assert.Equal(hits.Select(h => h.Depth).OrderDescending(), hits.Select(h => h.Depth));
    }
}
