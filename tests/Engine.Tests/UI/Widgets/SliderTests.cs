/*
 * Drives a Slider by mouse, touch, keys and code and checks its value, its events and the anchors
 * of its fill and handle. AddSlider builds the slider, and the tests record OnValueChanged in a
 * list, so that a missing, repeated or needless event shows up as well as a wrong value. With the
 * slider at x 300..500, a pointer at x stands for (x - 300) / 200 of the range, before direction,
 * limits and snapping are applied. One test also submits to a selected Toggle by key.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Engine.Tests.UI.Widgets;

public sealed class SliderTests : PointerTest
{
    /// <summary>A 200x20 slider centred on the screen (x 300..500) with a fill and a handle in their own areas.</summary>
    static Slider AddSlider(Component parent, SliderDirection direction = SliderDirection.LeftToRight)
    {
        var background = AddImage(parent, "slider", Vector2.Zero, new Vector2(200, 20));
        var fillArea = AddImage(background, "fill area", Vector2.Zero, new Vector2(200, 20));
        var fill = AddImage(fillArea, "fill", Vector2.Zero, Vector2.Zero);
        var handleArea = AddImage(background, "handle area", Vector2.Zero, new Vector2(200, 20));
        var handle = AddImage(handleArea, "handle", Vector2.Zero, new Vector2(10, 20));
        // The slider stretches the handle's anchors across the bar, so the height here is an
        // addition to the area's 20 and has to be 0.
        handle.RectTransform.SizeDelta = new Vector2(10, 0);
        var slider = background.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.Direction = direction;
        return slider;
    }

    /// <summary>
    /// All rows press at a quarter of the width. From the left that reads 0.25, from the right
    /// 0.75, and a vertical slider ignores x and takes the height.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 350f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 350f, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 350f, 0.5f)]
    public void APressJumpsToThePointerAndTheFillAndHandleFollow(SliderDirection direction, float x, float expected)
    {
        var canvas = MakeCanvas();
        var slider = AddSlider(canvas, direction);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        Frame(PlatformEvent.MouseMove(x, 300));
        Frame(PlatformEvent.MouseDown(0, x, 300));

        Assert.Equal(expected, slider.Value, 3);
        // One event for the press, carrying the final value.
        Assert.Equal([expected], values);
        var fill = slider.FillRect!;
        var handle = slider.HandleRect!;
        switch (direction)
        {
            case SliderDirection.LeftToRight:
                Assert.Equal((0f, 0.25f), (fill.AnchorMin.X, fill.AnchorMax.X));
                Assert.Equal(x - 300, handle.AnchorMin.X * 200, 1);
                break;
            case SliderDirection.RightToLeft:
                // The fill grows from the end where the value is 0, here the right: from 1 - 0.75
                // = 0.25 to 1. The handle still stands under the pointer.
                Assert.Equal((0.25f, 1f), (fill.AnchorMin.X, fill.AnchorMax.X));
                Assert.Equal(x - 300, handle.AnchorMin.X * 200, 1);
                break;
            default:
                // A vertical slider 20 high reads the pointer's height: the middle of it.
                Assert.Equal((0f, 0.5f), (fill.AnchorMin.Y, fill.AnchorMax.Y));
                // At y 300 in a slider spanning y 290..310, the pointer is at 0.5.
                Assert.Equal(0.5f, handle.AnchorMax.Y);
                break;
        }
    }

    [Fact]
    public void ADragMovesTheValueAndWholeNumbersSnap()
    {
        var canvas = MakeCanvas();
        var slider = AddSlider(canvas);
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        Frame(PlatformEvent.MouseMove(300, 300));
        // Pressed at the left end, where the value is already 0, so no event is expected for the
        // press.
        Frame(PlatformEvent.MouseDown(0, 300, 300));
        Frame(PlatformEvent.MouseMove(342, 300));
        Frame(PlatformEvent.MouseMove(447, 300));
        Frame(PlatformEvent.MouseMove(700, 300));
        Frame(PlatformEvent.MouseUp(0, 700, 300));

        // 42 / 200 * 10 = 2.1 snaps to 2, 147 / 200 * 10 = 7.35 snaps to 7, and x 700 is beyond
        // the end and stops at 10. The release adds nothing.
        Assert.Equal([2f, 7f, 10f], values);
        Assert.Equal(1f, slider.NormalizedValue);
    }

    [Fact]
    public void SettingTheValueClampsItAndRaisesTheEventOnlyOnChange()
    {
        var canvas = MakeCanvas();
        var slider = AddSlider(canvas);
        slider.MinValue = -1;
        slider.MaxValue = 3;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        slider.Value = 5;
        slider.Value = 7;
        slider.NormalizedValue = 0.5f;
        // 5 is clamped to 3 and raises the event; 7 is clamped to 3 again, which is no change.
        // Normalized 0.5 lies halfway from -1 to 3, at 1.
        Assert.Equal([3f, 1f], values);
    }

    [Fact]
    public void ArrowKeysAlongTheSliderStepItsValueAndASubmitFlipsASelectedToggle()
    {
        var canvas = MakeCanvas();
        var slider = AddSlider(canvas);
        slider.Value = 0.5f;
        var toggle = AddImage(canvas, "toggle", new Vector2(0, 100), new Vector2(30, 30)).SceneObject.AddComponent<Toggle>();
        // Keys go to the selected widget, so the slider has to be selected before the arrows are
        // sent.
        slider.Select();
        Frame(PlatformEvent.KeyDown(KeyCode.RightArrow));
        Frame(PlatformEvent.KeyUp(KeyCode.RightArrow));
        // One press is a tenth of the 0..1 range.
        Assert.Equal(0.6f, slider.Value, 4);
        Frame(PlatformEvent.KeyDown(KeyCode.LeftArrow));
        Frame(PlatformEvent.KeyUp(KeyCode.LeftArrow));
        Frame(PlatformEvent.KeyDown(KeyCode.LeftArrow));
        Frame(PlatformEvent.KeyUp(KeyCode.LeftArrow));
        // Two steps down from 0.6. The second works only if the first left the slider selected, so
        // an arrow along its direction must not move the selection to a neighbour.
        Assert.Equal(0.4f, slider.Value, 4);

        toggle.Select();
        Frame(PlatformEvent.KeyDown(KeyCode.Return));
        Frame(PlatformEvent.KeyUp(KeyCode.Return));
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void AFingerDragsTheSliderAsTheMouseDoes()
    {
        var canvas = MakeCanvas();
        var slider = AddSlider(canvas);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Frame(PlatformEvent.TouchDown(3, 320, 300));
        Frame(PlatformEvent.TouchMove(3, 400, 300));
        Frame(PlatformEvent.TouchMove(3, 480, 300));
        Frame(PlatformEvent.TouchUp(3, 480, 300));
        // The touch at 320 already sets (320 - 300) / 200 = 0.1, before any movement. Rounding is
        // needed because the lists are compared for exact equality.
        Assert.Equal([0.1f, 0.5f, 0.9f], values.Select(v => MathF.Round(v, 3)));
    }
}
