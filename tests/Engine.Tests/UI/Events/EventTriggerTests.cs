/*
 * Plays mouse input into a world and checks which listeners an EventTrigger calls, and in what
 * order. Each test puts a trigger on a 100 x 100 image in the middle of the screen, adds
 * listeners, then sends one event per frame, starting at (400, 300). The listeners write to a
 * local list or counter, which the asserts compare with the full expected result.
 */
using System.Numerics;
using Engine.Platform;
using Engine.UI;

namespace Engine.Tests.UI.Events;

public sealed class EventTriggerTests : PointerTest
{
    [Fact]
    public void ADragOverATriggerCallsItsDragEntriesWithEachStepAndNothingElse()
    {
        var canvas = MakeCanvas();
        var trigger = AddImage(canvas, "handle", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<EventTrigger>();
        var calls = new List<string>();
        trigger.GetOrAdd(EventTriggerType.Drag).AddListener(e => calls.Add("drag " + ((PointerEventData)e).Delta.X));
        trigger.GetOrAdd(EventTriggerType.EndDrag).AddListener(_ => calls.Add("end"));
        trigger.GetOrAdd(EventTriggerType.PointerClick).AddListener(_ => calls.Add("click"));
        // A second entry for the same event runs too, after the first.
        trigger.Triggers.Add(new EventTriggerEntry { EventID = EventTriggerType.Drag });
        trigger.Triggers[^1].Callback.AddListener(_ => calls.Add("second"));

        Frame(PlatformEvent.MouseMove(400, 300));
        Frame(PlatformEvent.MouseDown(0, 400, 300));
        // The pointer goes from 400 to 420 to 430, which gives the deltas 20 and 10 in the
        // expected list.
        Frame(PlatformEvent.MouseMove(420, 300));
        Frame(PlatformEvent.MouseMove(430, 300));
        Frame(PlatformEvent.MouseUp(0, 430, 300));

        Assert.Equal(["drag 20", "second", "drag 10", "second", "end"], calls);
        // Two entries now carry Drag; GetOrAdd has to return the first one's callback and add no
        // third.
        Assert.Same(trigger.GetOrAdd(EventTriggerType.Drag), trigger.Triggers[0].Callback);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AListenerThatRemovesItsEntryDoesNotStopTheEvent()
    {
        var canvas = MakeCanvas();
        var trigger = AddImage(canvas, "handle", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<EventTrigger>();
        int downs = 0;
        trigger.GetOrAdd(EventTriggerType.PointerDown).AddListener(_ => { downs++; trigger.Triggers.Clear(); });

        Frame(PlatformEvent.MouseMove(400, 300));
        Frame(PlatformEvent.MouseDown(0, 400, 300));
        Frame(PlatformEvent.MouseUp(0, 400, 300));
        // The first press emptied Triggers, so this one finds no entry and the count stays at 1.
        Frame(PlatformEvent.MouseDown(0, 400, 300));

        Assert.Equal(1, downs);
        Assert.Empty(Errors);
    }
}
