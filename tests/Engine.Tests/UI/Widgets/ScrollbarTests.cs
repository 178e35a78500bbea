/*
 * Checks that a Scrollbar and the ScrollRect it is assigned to keep each other in step.
 * AddScrollView joins the two, and the tests then act on one side, by wheel, handle drag or track
 * press, and read the other after a frame. Size is the part of the content in view and Value the
 * view's normalized position, 1 at the top. The last test uses a bar alone and checks the handle's
 * anchors, which the setters place without a frame.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Engine.Tests.UI.Widgets;

public sealed class ScrollbarTests : PointerTest
{
    /// <summary>
    /// A 200x200 vertical view at the screen's centre (y 200..400) over content 600 high, with a vertical bar
    /// 20 wide beside it (x 500..520, y 200..400): the bar's sliding area fills it and holds the handle.
    /// </summary>
    static (ScrollRect View, Scrollbar Bar) AddScrollView(float contentHeight = 600)
    {
        var canvas = MakeCanvas();
        var view = AddImage(canvas, "view", Vector2.Zero, new Vector2(200, 200));
        var content = AddImage(view, "content", Vector2.Zero, new Vector2(200, contentHeight));
        content.RectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new Vector2(0, contentHeight));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        // Without inertia the content stops with the input, so positions can be compared with
        // exact figures.
        scroll.Inertia = false;

        var track = AddImage(canvas, "bar", new Vector2(110, 0), new Vector2(20, 200));
        var area = AddImage(track, "sliding area", Vector2.Zero, new Vector2(20, 200));
        // Created without a size, because the bar sets the handle's anchors and these give it its
        // extent.
        var handle = AddImage(area, "handle", Vector2.Zero, Vector2.Zero);
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle.RectTransform;
        bar.Direction = SliderDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        return (scroll, bar);
    }

    static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        // Corner 0 is the lower left and corner 2 the upper right, which is enough for a rectangle
        // that is not rotated.
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    [Fact]
    public void TheHandleShowsThePartInViewAndFollowsTheContent()
    {
        var (view, bar) = AddScrollView();
        Frame();
        Assert.Equal(1 / 3f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);
        var handle = ScreenRect(bar.HandleRect!);
        // A third of the 200 high track is 66.67, and at value 1 the handle touches the top: 400 -
        // 66.67 = 333.33.
        Assert.Equal(333.33f, handle.YMin, 1);
        Assert.Equal(400f, handle.YMax, 1);

        view.ScrollSensitivity = 20;
        Frame(PlatformEvent.MouseMove(400, 300));
        // Ten notches of 20 scroll 200 of the 400 hidden pixels, which is half. The next frame
        // lets the bar take over the view's new position.
        Frame(PlatformEvent.MouseWheel(0, -10));
        Frame();
        Assert.Equal(view.VerticalNormalizedPosition, bar.Value, 4);
        Assert.Equal(0.5f, bar.Value, 3);
        // The handle has 200 - 66.67 = 133.33 of room, so at 0.5 its lower edge is at 200 + 66.67.
        Assert.Equal(266.67f, ScreenRect(bar.HandleRect!).YMin, 1);
    }

    [Fact]
    public void DraggingTheHandleMovesTheContentEvenWithTheBarsRuntimeListenersRemoved()
    {
        var (view, bar) = AddScrollView();
        var positions = new List<Vector2>();
        view.OnValueChanged.AddListener(positions.Add);
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);
        Frame();
        // Comes after a frame, when view and bar are already linked, so the drag below shows that
        // this link does not depend on the listeners removed here.
        bar.OnValueChanged.RemoveAllListeners();

        // Taken at its centre (y 366.7) and dragged down by half the room it has (200 - 66.7).
        Frame(PlatformEvent.MouseMove(510, 366.67f));
        Frame(PlatformEvent.MouseDown(0, 510, 366.67f));
        Frame(PlatformEvent.MouseMove(510, 333.33f));
        Frame(PlatformEvent.MouseMove(510, 300));
        Frame(PlatformEvent.MouseUp(0, 510, 300));
        Frame();

        // 66.67 pixels of 133.33 make 0.5. The whole way from the press counts, including the part
        // before the drag was recognised.
        Assert.Equal(0.5f, bar.Value, 2);
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 2);
        Assert.Equal(200f, view.Content!.AnchoredPosition.Y, 0);
        Assert.Equal(0.5f, positions[^1].Y, 2);
        // Also covers the first frame, which ran with the listener still attached: placing the bar
        // to match the view must not raise its event.
        Assert.Empty(values);
    }

    [Fact]
    public void PressingTheTrackPagesTowardsThePointerWhileHeldAndStopsThere()
    {
        var (view, bar) = AddScrollView();
        Frame();
        Frame(PlatformEvent.MouseMove(510, 220));
        Frame(PlatformEvent.MouseDown(0, 510, 220));
        // A page is the handle's size, 1/3 here, and the first is taken in the frame of the press.
        // The pointer at 220 is below the handle, whose lower edge goes from 333 to 289, then 244,
        // then 200.
        Assert.Equal(2 / 3f, bar.Value, 3);
        Frame();
        Assert.Equal(1 / 3f, bar.Value, 3);
        // More frames than pages are left. At value 0 the handle spans 200..267 and covers the
        // pointer, so paging ends there.
        for (int i = 0; i < 5; i++) Frame();
        Frame(PlatformEvent.MouseUp(0, 510, 220));
        Frame();
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
        Assert.Equal(400f, view.Content!.AnchoredPosition.Y, 0);
    }

    [Theory]
    [InlineData(ScrollbarVisibility.AutoHide, false)]
    [InlineData(ScrollbarVisibility.Permanent, true)]
    public void AnAutoHidingBarShowsOnlyWhileTheContentIsLargerThanTheView(ScrollbarVisibility visibility, bool shownWhenSmall)
    {
        var (view, bar) = AddScrollView(contentHeight: 150);
        view.VerticalScrollbarVisibility = visibility;
        Frame();
        Assert.Equal(shownWhenSmall, bar.SceneObject.ActiveSelf);
        // Content of 150 fits in the 200 high view, so the size stops at 1 and does not become 200
        // / 150.
        Assert.Equal(1f, bar.Size);

        // The view has to notice the growth and bring back a bar that may be inactive. The size
        // becomes 200 / 400 = 0.5.
        view.Content!.SizeDelta = new Vector2(0, 400);
        Frame();
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, bar.Size, 3);
    }

    /// <summary>
    /// The handle starts at value * (1 - size) along the direction: 0.25 * 0.8 = 0.2, and ends one
    /// size further, at 0.4. The reversed directions mirror this, so RightToLeft gives 1 - 0.4 =
    /// 0.6 to 1 - 0.2 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f, 0.2f, 0.2f, 0.4f)]
    [InlineData(SliderDirection.RightToLeft, 0.25f, 0.2f, 0.6f, 0.8f)]
    [InlineData(SliderDirection.BottomToTop, 1f, 0.5f, 0.5f, 1f)]
    [InlineData(SliderDirection.TopToBottom, 1f, 0.5f, 0f, 0.5f)]
    public void TheHandlesAnchorsSpanItsSizeAtItsValueAlongTheDirection(SliderDirection direction, float value, float size, float min, float max)
    {
        var canvas = MakeCanvas();
        var bar = AddImage(canvas, "bar", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Scrollbar>();
        var handle = AddImage(bar, "handle", Vector2.Zero, Vector2.Zero).RectTransform;
        bar.HandleRect = handle;
        bar.Direction = direction;
        bar.Size = size;
        bar.Value = value;
        int axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        Assert.Equal(min, handle.AnchorMin[axis], 4);
        Assert.Equal(max, handle.AnchorMax[axis], 4);
        // Across the direction the handle fills the whole track.
        Assert.Equal(0f, handle.AnchorMin[1 - axis]);
        Assert.Equal(1f, handle.AnchorMax[1 - axis]);
    }
}
