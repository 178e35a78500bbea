/*
 * Checks how a button's state colours reach its target image as a tint that is kept apart from the
 * image's own colour. MakeButton builds the button with a 0.2 s fade, and Frame feeds in the mouse
 * events that change its selection state. The fade tests then advance time with Host.Tick and call
 * Canvas.ForceUpdateCanvases before they read the tint. The other tests cover changes that show at
 * once: a zero duration, enabling and disabling, a new target, and a new colour for the current
 * state.
 */
using System.Numerics;
using Engine.Platform;
using Engine.UI;

namespace Engine.Tests.UI.Events;

public sealed class SelectableTransitionTests : PointerTest
{
    static readonly Color s_brown = new(0.8f, 0.4f, 0.2f, 1);

    /// <summary>
    /// Allows 1e-4 per channel, because a faded tint comes out of float arithmetic and need not
    /// match exactly.
    /// </summary>
    static void AssertColor(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 1e-4f && MathF.Abs(expected.G - actual.G) < 1e-4f
                    && MathF.Abs(expected.B - actual.B) < 1e-4f && MathF.Abs(expected.A - actual.A) < 1e-4f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The normal colour stays at its default white, so a hover fades from 1 to 0.5. Screen point
    /// (400, 300) is the button's centre.
    /// </summary>
    static (Canvas Canvas, Button Button, Image Image) MakeButton()
    {
        var canvas = MakeCanvas();
        var button = AddButton(canvas, "b", Vector2.Zero, new Vector2(100, 100));
        var image = button.SceneObject.GetComponent<Image>()!;
        image.Color = s_brown;
        button.HighlightedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        button.PressedColor = new Color(0, 0, 0, 1);
        button.FadeDuration = 0.2f;
        return (canvas, button, image);
    }

    [Fact]
    public void TheTintFadesOverTheDurationOnUnscaledTimeOverTheGraphicsOwnColourWithoutRebuildingItsMesh()
    {
        var (canvas, button, image) = MakeButton();
        Frame();
        int rebuilds = image.RebuildCount;
        // With game time stopped, a fade driven by scaled time would stay at white.
        World.Current.Time.TimeScale = 0;

        Frame(PlatformEvent.MouseMove(400, 300));
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        // Half of the 0.2 s fade: 1 + (0.5 - 1) * 0.5 = 0.75.
        Host.Tick(0.1f);
        Canvas.ForceUpdateCanvases();

        AssertColor(new Color(0.75f, 0.75f, 0.75f, 1), image.TintColor);
        // The mesh carries own colour times tint, in red 0.8 * 0.75 = 0.6.
        AssertColor(s_brown * new Color(0.75f, 0.75f, 0.75f, 1), canvas.Batches[0].Mesh.Colors[0]);
        Assert.Equal(s_brown, image.Color);
        Assert.True(image.IsFading);

        // 0.25 s in total overshoots the fade, so the tint must stop at 0.5 and the graphic must
        // no longer count as fading.
        Host.Tick(0.15f);
        Canvas.ForceUpdateCanvases();
        AssertColor(new Color(0.5f, 0.5f, 0.5f, 1), image.TintColor);
        AssertColor(s_brown * new Color(0.5f, 0.5f, 0.5f, 1), canvas.Batches[0].Mesh.Colors[3]);
        Assert.False(image.IsFading);
        Assert.Equal(0, World.Current.UI.FadingGraphicCount);
        Assert.Equal(rebuilds, image.RebuildCount);
    }

    [Fact]
    public void ANewStateFadesFromTheTintReachedSoFar()
    {
        var (_, button, image) = MakeButton();
        Frame(PlatformEvent.MouseMove(400, 300));
        Host.Tick(0.1f);
        Canvas.ForceUpdateCanvases();
        AssertColor(new Color(0.75f, 0.75f, 0.75f, 1), image.TintColor);

        // Pressed is black: half way from 0.75 grey to black after another 0.1 s.
        Frame(PlatformEvent.MouseDown(0, 400, 300));
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Host.Tick(0.1f);
        Canvas.ForceUpdateCanvases();
        AssertColor(new Color(0.375f, 0.375f, 0.375f, 1), image.TintColor);
        // Two fades were started on this image, but the second replaced the first.
        Assert.Equal(1, World.Current.UI.FadingGraphicCount);
    }

    [Fact]
    public void EnablingShowsTheStateAtOnceAndDisablingClearsTheTint()
    {
        var (_, button, image) = MakeButton();
        button.DisabledColor = new Color(1, 1, 1, 0.5f);
        button.Interactable = false;
        // Only a quarter of the fade has run, so it is still under way when Enabled changes.
        Host.Tick(0.05f);
        Canvas.ForceUpdateCanvases();
        Assert.True(image.IsFading);

        button.Enabled = false;
        AssertColor(Color.White, image.TintColor);
        button.Enabled = true;
        AssertColor(new Color(1, 1, 1, 0.5f), image.TintColor);
        Assert.False(image.IsFading);
    }

    /// <summary>
    /// The hover tint is 0.5 times the multiplier, so 2 brings it back to 1. With None it stays
    /// white.
    /// </summary>
    [Theory]
    [InlineData(SelectableTransition.None, 1f, 1f)]
    [InlineData(SelectableTransition.ColorTint, 1f, 0.5f)]
    [InlineData(SelectableTransition.ColorTint, 2f, 1f)]
    public void TheTransitionAndTheMultiplierDecideTheTint(SelectableTransition transition, float multiplier, float expected)
    {
        var (_, button, image) = MakeButton();
        button.Transition = transition;
        button.ColorMultiplier = multiplier;
        button.FadeDuration = 0;
        Frame(PlatformEvent.MouseMove(400, 300));

        Assert.Equal(expected, image.TintColor.R, 4);
    }

    [Fact]
    public void ChangingTheTargetGraphicClearsTheOldOnesTint()
    {
        var (canvas, button, image) = MakeButton();
        button.FadeDuration = 0;
        var other = AddImage(canvas, "other", new Vector2(200, 0), new Vector2(50, 50));
        Frame(PlatformEvent.MouseMove(400, 300));
        AssertColor(new Color(0.5f, 0.5f, 0.5f, 1), image.TintColor);

        // The button is still highlighted, so the new target takes the grey without another frame.
        button.TargetGraphic = other;

        AssertColor(Color.White, image.TintColor);
        AssertColor(new Color(0.5f, 0.5f, 0.5f, 1), other.TintColor);
    }

    [Fact]
    public void SettingTheCurrentStatesColourShowsAtOnce()
    {
        var (_, button, image) = MakeButton();
        Frame();
        button.NormalColor = new Color(0.2f, 0.4f, 0.6f, 1);
        AssertColor(new Color(0.2f, 0.4f, 0.6f, 1), image.TintColor);

        // A disabled button applies no tint, so the new normal colour must not reach the image.
        button.Enabled = false;
        button.NormalColor = Color.Red;
        AssertColor(Color.White, image.TintColor);
    }
}
