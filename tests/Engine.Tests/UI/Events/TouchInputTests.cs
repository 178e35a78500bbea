/*
 * Drives buttons with touch events and checks the callbacks they receive. A Recorder on a button
 * logs the callbacks in order, and one Frame call delivers one batch of platform events. The
 * platform's finger ids, such as 77, are mapped to pointer ids that start at 0, and it is these
 * that the tests look up.
 */
using System.Numerics;
using Engine.Platform;
using Engine.UI;

namespace Engine.Tests.UI.Events;

public sealed class TouchInputTests : PointerTest
{
    [Fact]
    public void ATapClicksOnceWithTheFingersOwnRecordAndEndsWithExit()
    {
        // At scale 2 the button's centre (50, 25) lies at screen (400 + 50 * 2, 300 + 25 * 2) =
        // (500, 350).
        var canvas = MakeCanvas(scale: 2);
        var button = AddButton(canvas, "ok", new Vector2(50, 25), new Vector2(80, 40));
        var rec = button.SceneObject.AddComponent<Recorder>();
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);

        Frame(PlatformEvent.TouchDown(77, 500, 350));
        Assert.True(EventSystem.IsTouchOverGameObject(0));
        Frame(PlatformEvent.TouchUp(77, 500, 350));
        Frame();

        Assert.Equal(1, clicked);
        Assert.Equal(["ok:enter", "ok:select", "ok:down", "ok:up", "ok:click1", "ok:exit"], rec.Log);
        Assert.All(rec.Records, r => Assert.Equal(0, r.PointerId));
        Assert.False(EventSystem.IsTouchOverGameObject(0));
        Assert.Null(EventSystem.Pointer(0).PointerEnter);
    }

    [Fact]
    public void TwoFingersPressTwoButtonsAndAFingerThatMovesPastTheThresholdDragsWithoutClicking()
    {
        var canvas = MakeCanvas();
        var a = AddButton(canvas, "a", new Vector2(-200, 0), new Vector2(100, 100));
        var b = AddButton(canvas, "b", new Vector2(200, 0), new Vector2(100, 100));
        var ra = a.SceneObject.AddComponent<Recorder>();
        var rb = b.SceneObject.AddComponent<Recorder>();
        var clicks = new List<string>();
        a.OnClick.AddListener(() => clicks.Add("a"));
        b.OnClick.AddListener(() => clicks.Add("b"));

        // Both fingers land in one frame. The second press selects b, which is why a's log shows a
        // deselect before its drag.
        Frame(PlatformEvent.TouchDown(1, 200, 300), PlatformEvent.TouchDown(2, 600, 300));
        // 30 pixels pass the drag threshold but stay inside a (x 150 to 250), so a also receives
        // the drop.
        Frame(PlatformEvent.TouchMove(1, 230, 300));
        Frame(PlatformEvent.TouchUp(1, 230, 300), PlatformEvent.TouchUp(2, 600, 300));

        Assert.Equal(["b"], clicks);
        Assert.Equal(["a:enter", "a:select", "a:down", "a:deselect", "a:begin", "a:drag 30", "a:up", "a:drop", "a:end", "a:exit"], ra.Log);
        Assert.Contains("b:click1", rb.Log);
        Assert.Equal([0, 1], rb.Records.Select(r => r.PointerId).Concat(ra.Records.Select(r => r.PointerId)).Distinct().Order());
    }

    [Fact]
    public void ACancelledTouchIsNoClickAndNoDrop()
    {
        var canvas = MakeCanvas();
        var button = AddButton(canvas, "b", Vector2.Zero, new Vector2(100, 100));
        var rec = button.SceneObject.AddComponent<Recorder>();
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);

        Frame(PlatformEvent.TouchDown(5, 400, 300));
        // A cancel still sends up and exit, so a pressed control is released.
        Frame(PlatformEvent.TouchCancel(5));

        Assert.Equal(0, clicked);
        Assert.Equal(["b:enter", "b:select", "b:down", "b:up", "b:exit"], rec.Log);
    }

    [Fact]
    public void MouseEventsEchoedFromATouchAreLeftAlone()
    {
        var canvas = MakeCanvas();
        var button = AddButton(canvas, "b", Vector2.Zero, new Vector2(100, 100));
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);

        // The touch and its mouse echo press the same spot; counting both would give two clicks.
        Frame(PlatformEvent.TouchDown(9, 400, 300), PlatformEvent.MouseDown(0, 400, 300));
        Frame(PlatformEvent.TouchUp(9, 400, 300), PlatformEvent.MouseUp(0, 400, 300));
        Frame();
        Assert.Equal(1, clicked);

        // A click from the mouse alone must still count once the touch is over.
        Click(new Vector2(400, 300));
        Assert.Equal(2, clicked);
    }
}
