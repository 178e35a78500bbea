/*
 * Plays mouse events into a vertical scroll view frame by frame and checks where its content ends
 * up. AddScrollView builds the view, and Drag turns a start and an end height into a press, evenly
 * spaced moves and a release. The tests then read AnchoredPosition.Y, which is 0 with the
 * content's top in view and 400 at its bottom, or the normalized position, which runs the other
 * way from 1 to 0. Forwarder covers the case where a child receives the drag and passes it up.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Engine.Tests.UI.Widgets;

public sealed class ScrollRectTests : PointerTest
{
    /// <summary>A 200x200 vertical view at the screen's centre (y 200..400) over content 600 high, its top at the view's top.</summary>
    static ScrollRect AddScrollView(MovementType movement)
    {
        var canvas = MakeCanvas();
        var view = AddImage(canvas, "view", Vector2.Zero, new Vector2(200, 200));
        var content = AddImage(view, "content", Vector2.Zero, new Vector2(200, 600));
        // Anchored to the view's top edge with a top pivot, so AnchoredPosition.Y is the distance
        // scrolled. The zero width is added to stretched anchors and gives the view's own width.
        content.RectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new Vector2(0, 600));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return scroll;
    }

    /// <summary>
    /// Each event gets its own frame, and the moves are spread evenly: Drag(250, 350, 4) visits
    /// 275, 300, 325 and 350. The first move that starts the drag is not followed by the content,
    /// so the number of steps changes the distance a test must expect.
    /// </summary>
    void Drag(float fromY, float toY, int steps)
    {
        Frame(PlatformEvent.MouseMove(400, fromY));
        Frame(PlatformEvent.MouseDown(0, 400, fromY));
        for (int i = 1; i <= steps; i++) Frame(PlatformEvent.MouseMove(400, fromY + (toY - fromY) * i / steps));
        Frame(PlatformEvent.MouseUp(0, 400, toY));
    }

    [Fact]
    public void DraggingUpMovesTheContentAndReportsTheNormalizedPosition()
    {
        var scroll = AddScrollView(MovementType.Clamped);
        scroll.Inertia = false;
        var positions = new List<Vector2>();
        scroll.OnValueChanged.AddListener(positions.Add);
        Frame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        Drag(250, 350, 4);

        // The drag begins at the first step past the threshold (y 275), so the content follows the last 75 pixels.
        Assert.Equal(75f, scroll.Content!.AnchoredPosition.Y, 1);
        // The content is 400 higher than the view, so 75 pixels give 1 - 75 / 400 = 0.8125.
        Assert.Equal(0.8125f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0.8125f, positions[^1].Y, 3);
        Assert.Equal(0f, positions[^1].X);
        Assert.True(positions.Count >= 3);
    }

    [Fact]
    public void ClampedContentStopsAtTheEdgeAndElasticContentSpringsBack()
    {
        var clamped = AddScrollView(MovementType.Clamped);
        // Pulls downwards while the top is already in view, so there is nothing to scroll to and
        // the clamped content must stay at 0.
        Drag(350, 250, 2);
        Assert.Equal(0f, clamped.Content!.AnchoredPosition.Y, 2);

        var elastic = AddScrollView(MovementType.Elastic);
        elastic.Inertia = false;
        Frame(PlatformEvent.MouseMove(400, 350));
        Frame(PlatformEvent.MouseDown(0, 400, 350));
        // The small move to 340 starts the drag, which leaves 90 pixels of pull for the next one.
        Frame(PlatformEvent.MouseMove(400, 340));
        Frame(PlatformEvent.MouseMove(400, 250));
        float pulled = elastic.Content!.AnchoredPosition.Y;
        // Past the edge, so negative, but by less than the 100 pixels the pointer travelled.
        Assert.InRange(pulled, -99f, -1f);
        Frame(PlatformEvent.MouseUp(0, 400, 250));
        // Without inertia, the way back to the edge comes from the elastic movement, which gets
        // 120 frames to settle to within rounding of 0.
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(0f, elastic.Content.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void ReleasedContentKeepsMovingWithInertiaAndSlowsDown()
    {
        var scroll = AddScrollView(MovementType.Clamped);
        // The drag moves the content by about 60 of its 400, leaving room to coast on without the
        // clamp stopping it.
        Drag(210, 290, 4);
        float atRelease = scroll.Content!.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 0);
        for (int i = 0; i < 10; i++) Frame();
        float later = scroll.Content.AnchoredPosition.Y;
        Assert.True(later > atRelease, $"{later} after {atRelease}");
        float speed = scroll.Velocity.Y;
        Frame();
        Assert.True(scroll.Velocity.Y < speed);
    }

    [Fact]
    public void SettingTheNormalizedPositionPlacesTheContent()
    {
        var scroll = AddScrollView(MovementType.Elastic);
        Frame();
        scroll.NormalizedPosition = new Vector2(0, 0);
        // Read without a frame in between: the setter itself must move the content. 0 is the
        // bottom, 600 - 200 = 400.
        Assert.Equal(400f, scroll.Content!.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200f, scroll.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void TheWheelScrollsTheView()
    {
        var scroll = AddScrollView(MovementType.Clamped);
        scroll.ScrollSensitivity = 10;
        // The pointer must be over the view before the wheel turns. Then -3 notches at a
        // sensitivity of 10 move the content up by 30.
        Frame(PlatformEvent.MouseMove(400, 300));
        Frame(PlatformEvent.MouseWheel(0, -3));
        Assert.Equal(30f, scroll.Content!.AnchoredPosition.Y, 2);
    }

    /// <summary>Takes the drags of its object and hands them on to the scroll view above.</summary>
    public sealed class Forwarder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Steps { get; private set; }
        /// <summary>
        /// Climbs from the row to the content and on to the view, so the object must sit exactly
        /// two levels below the ScrollRect.
        /// </summary>
        ScrollRect Scroll => Transform.Parent!.Parent!.SceneObject.GetComponent<ScrollRect>()!;
        public void OnBeginDrag(PointerEventData eventData) => Scroll.OnBeginDrag(eventData);
        public void OnDrag(PointerEventData eventData)
        {
            Steps++;
            Scroll.OnDrag(eventData);
        }
        public void OnEndDrag(PointerEventData eventData) => Scroll.OnEndDrag(eventData);
    }

    [Fact]
    public void A_child_that_takes_drags_can_forward_them_to_the_scroll_view()
    {
        var scroll = AddScrollView(MovementType.Clamped);
        scroll.Inertia = false;
        // Centred 200 above the content's middle, the row covers y 200..400 at the start, so the
        // press at 250 lands on it and not on the bare view.
        var row = AddImage(scroll.Content!, "row", new Vector2(0, 200), new Vector2(200, 200));
        var forwarder = row.SceneObject.AddComponent<Forwarder>();
        Drag(250, 350, 4);
        Assert.True(forwarder.Steps >= 3);
        // The same 75 as a direct drag gives: forwarding loses no movement.
        Assert.Equal(75f, scroll.Content!.AnchoredPosition.Y, 1);
    }
}
