/*
 * Checks how a VariableJoystick turns a press and a drag into an input, and where its base and
 * handle go. AddJoystick builds the joystick and runs a frame, the Drags table feeds the main
 * theory, and ScreenCentre measures the results on the screen. The input is the pointer's offset
 * from the base's centre divided by 50, half the base's size, and is limited to a length of 1. A
 * Fixed base stays put, a Floating one jumps to the press, and a Dynamic one is also pulled along.
 * The remaining tests cover letting go, by release or by disabling, and touches.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Engine.Tests.UI.Widgets;

public sealed class VariableJoystickTests : PointerTest
{
    /// <summary>A joystick on the lower left quarter of the screen (x 0..400, y 0..300) with a 100x100 base at its centre (200, 150).</summary>
    VariableJoystick AddJoystick(JoystickType type)
    {
        var canvas = MakeCanvas();
        var area = AddImage(canvas, "joystick", new Vector2(-200, -150), new Vector2(400, 300));
        var background = AddImage(area, "background", Vector2.Zero, new Vector2(100, 100));
        var handle = AddImage(background, "handle", Vector2.Zero, new Vector2(20, 20));
        var joystick = area.SceneObject.AddComponent<VariableJoystick>();
        joystick.Background = background.RectTransform;
        joystick.Handle = handle.RectTransform;
        // Set before the frame below, so that the base is already shown or hidden as the type asks
        // when a test begins.
        joystick.JoystickType = type;
        Frame();
        return joystick;
    }

    static Vector2 ScreenCentre(RectTransform rect)
    {
        var c = rect.WorldCorners;
        // The middle of two opposite corners does not depend on the pivot or the anchors, which
        // AnchoredPosition would.
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>
    /// An offset of (30, -40) has length 50 and gives (0.6, -0.8), while 300 pixels up are cut to
    /// (0, 1). With a dead zone of 0.3, 10 pixels (0.2) give nothing and 20 give the full 0.4, not
    /// a rescaled value. The Fixed row measures from (200, 150) and not from the press: 25 / 50 and
    /// -10 / 50. In the Dynamic row the pointer goes 100 pixels, 50 beyond the radius, so the base
    /// follows by 50 to x 150.
    /// </summary>
    public static TheoryData<JoystickType, JoystickAxes, float, Vector2, Vector2, Vector2, Vector2> Drags => new()
    {
        // type, axes, dead zone, press, drag to, expected input, expected base centre
        { JoystickType.Floating, JoystickAxes.Both, 0, new(100, 80), new(150, 80), new(1, 0), new(100, 80) },
        { JoystickType.Floating, JoystickAxes.Both, 0, new(100, 80), new(125, 105), new(0.5f, 0.5f), new(100, 80) },
        { JoystickType.Floating, JoystickAxes.Both, 0, new(100, 80), new(130, 40), new(0.6f, -0.8f), new(100, 80) },
        { JoystickType.Floating, JoystickAxes.Both, 0, new(100, 80), new(100, 380), new(0, 1), new(100, 80) },
        { JoystickType.Floating, JoystickAxes.Horizontal, 0, new(100, 80), new(125, 105), new(0.5f, 0), new(100, 80) },
        { JoystickType.Floating, JoystickAxes.Vertical, 0, new(100, 80), new(125, 105), new(0, 0.5f), new(100, 80) },
        { JoystickType.Floating, JoystickAxes.Both, 0.3f, new(100, 80), new(110, 80), new(0, 0), new(100, 80) },
        { JoystickType.Floating, JoystickAxes.Both, 0.3f, new(100, 80), new(120, 80), new(0.4f, 0), new(100, 80) },
        { JoystickType.Fixed, JoystickAxes.Both, 0, new(210, 140), new(225, 140), new(0.5f, -0.2f), new(200, 150) },
        { JoystickType.Dynamic, JoystickAxes.Both, 0, new(100, 80), new(200, 80), new(1, 0), new(150, 80) },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void PressAndDragGiveTheAxesAndPlaceTheBaseAndHandle(JoystickType type, JoystickAxes axes, float deadZone,
                                                                 Vector2 press, Vector2 to, Vector2 expected, Vector2 baseCentre)
    {
        var joystick = AddJoystick(type);
        joystick.AxisOptions = axes;
        joystick.DeadZone = deadZone;

        Frame(PlatformEvent.MouseMove(press.X, press.Y));
        Frame(PlatformEvent.MouseDown(0, press.X, press.Y));
        Frame(PlatformEvent.MouseMove(to.X, to.Y));

        Assert.Equal(expected.X, joystick.Horizontal, 3);
        Assert.Equal(expected.Y, joystick.Vertical, 3);
        Assert.Equal(joystick.Direction, new Vector2(joystick.Horizontal, joystick.Vertical));
        var centre = ScreenCentre(joystick.Background!);
        Assert.Equal(baseCentre.X, centre.X, 2);
        Assert.Equal(baseCentre.Y, centre.Y, 2);
        var handle = ScreenCentre(joystick.Handle!);
        // The handle shows the resulting input, not the raw pointer: it stays centred inside the
        // dead zone and on an axis that is switched off.
        Assert.Equal(baseCentre.X + expected.X * 50, handle.X, 2);
        Assert.Equal(baseCentre.Y + expected.Y * 50, handle.Y, 2);
    }

    [Fact]
    public void AFloatingBaseShowsOnlyWhilePressedAndReleaseResetsEverything()
    {
        var joystick = AddJoystick(JoystickType.Floating);
        var background = joystick.Background!;
        Assert.False(background.SceneObject.ActiveSelf);
        // The place before the press, to which the release must bring the base back.
        var rest = background.AnchoredPosition;

        Frame(PlatformEvent.MouseMove(100, 80));
        Frame(PlatformEvent.MouseDown(0, 100, 80));
        Assert.True(background.SceneObject.ActiveSelf);
        // The base's centre is now under the pointer, so a press alone gives no input.
        Assert.Equal(Vector2.Zero, joystick.Direction);
        Frame(PlatformEvent.MouseMove(90, 60));
        // The pointer is 10 left and 20 down of the press: -10 / 50 and -20 / 50.
        Assert.Equal(new Vector2(-0.2f, -0.4f), joystick.Direction);

        // Released outside the joystick's area: it still lets go.
        Frame(PlatformEvent.MouseMove(700, 500));
        Frame(PlatformEvent.MouseUp(0, 700, 500));
        Assert.Equal(Vector2.Zero, joystick.Direction);
        Assert.Equal(Vector2.Zero, joystick.Handle!.AnchoredPosition);
        Assert.Equal(rest, background.AnchoredPosition);
        Assert.False(background.SceneObject.ActiveSelf);

        // Moving the pointer afterwards changes nothing.
        Frame(PlatformEvent.MouseMove(120, 80));
        Assert.Equal(Vector2.Zero, joystick.Direction);
    }

    [Fact]
    public void ATouchDrivesItAndAPressOutsideTheAreaDoesNot()
    {
        var joystick = AddJoystick(JoystickType.Floating);

        // The area ends at x 400 and y 300, so this finger starts outside it, and its later
        // movement must not count.
        Frame(PlatformEvent.TouchDown(3, 600, 400));
        Frame(PlatformEvent.TouchMove(3, 650, 400));
        Assert.Equal(Vector2.Zero, joystick.Direction);
        Frame(PlatformEvent.TouchUp(3, 650, 400));

        // A second finger with another id, 25 pixels up from its press, which gives 0.5.
        Frame(PlatformEvent.TouchDown(4, 300, 200));
        Frame(PlatformEvent.TouchMove(4, 300, 225));
        Assert.Equal(new Vector2(0, 0.5f), joystick.Direction);
        Frame(PlatformEvent.TouchUp(4, 300, 225));
        Assert.Equal(Vector2.Zero, joystick.Direction);
    }

    [Fact]
    public void DisablingItWhileHeldLetsGo()
    {
        var joystick = AddJoystick(JoystickType.Fixed);
        Frame(PlatformEvent.MouseMove(200, 150));
        Frame(PlatformEvent.MouseDown(0, 200, 150));
        Frame(PlatformEvent.MouseMove(200, 175));
        Assert.Equal(0.5f, joystick.Vertical, 3);
        // No release is sent: disabling alone must clear the input, and at once, since no frame
        // runs before the check.
        joystick.Enabled = false;
        Assert.Equal(Vector2.Zero, joystick.Direction);
        // Unlike a floating base, a fixed one stays visible when let go.
        Assert.True(joystick.Background!.SceneObject.ActiveSelf);
    }
}
