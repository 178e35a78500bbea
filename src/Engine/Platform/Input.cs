using System.Numerics;

namespace Engine.Platform;

/// <summary>
/// This frame's keyboard, mouse, touch and text input of the current world. The host's event pump fills it
/// before each frame; positions are screen pixels with the origin at the bottom left.
/// </summary>
public static class Input
{
    /// <summary>The current world's input state.</summary>
    public static InputState State => World.Current.Input;

    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool AnyKey => State.AnyKey;
    public static bool AnyKeyDown => State.AnyKeyDown;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;

    /// <summary>A named axis ("Mouse X", "Mouse Y", "Mouse ScrollWheel", "Horizontal", "Vertical"), smoothed.</summary>
    public static float GetAxis(string axisName) => State.GetAxis(axisName);
    public static float GetAxisRaw(string axisName) => State.GetAxisRaw(axisName);

    /// <summary>A named button ("Jump", "Submit", "Cancel").</summary>
    public static bool GetButton(string buttonName) => State.GetButton(buttonName);
    public static bool GetButtonDown(string buttonName) => State.GetButtonDown(buttonName);
    public static bool GetButtonUp(string buttonName) => State.GetButtonUp(buttonName);

    /// <summary>Whether the left mouse button also reports one touch (off by default).</summary>
    public static bool LeftMouseAsTouch { get => State.LeftMouseAsTouch; set => State.LeftMouseAsTouch = value; }

    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static CompassSensor Compass => State.Compass;
    public static LocationService Location => State.Location;

    public static string InputString => State.InputString;
    public static string CompositionString => State.CompositionString;
    public static int CompositionCursor => State.CompositionCursor;
}
