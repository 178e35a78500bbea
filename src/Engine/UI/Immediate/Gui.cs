/*
 * Passes each call to the GUI of the world current at that moment and keeps no state of its own.
 */
using System.Numerics;

namespace Engine.UI.Immediate;

/// <summary>The immediate-mode GUI of the current world (see <see cref="ImmediateGui"/>).</summary>
public static class Gui
{
    static ImmediateGui Current => World.Current.Gui;

    /// <summary>
    /// Null becomes a fresh default skin, because controls read their styles from it unchecked.
    /// </summary>
    public static GuiSkin Skin { get => Current.Skin; set => Current.Skin = value ?? new GuiSkin(); }
    public static float ScreenWidth => Current.ScreenWidth;
    public static float ScreenHeight => Current.ScreenHeight;

    public static void Label(Rect rect, string text, GuiStyle? style = null) => Current.Label(rect, text, style);
    public static void Box(Rect rect, string text = "", GuiStyle? style = null) => Current.Box(rect, text, style);
    /// <summary>
    /// The id comes from call order within the window, so adding or dropping an earlier control
    /// between press and release can lose the click.
    /// </summary>
    public static bool Button(Rect rect, string text, GuiStyle? style = null) => Current.Button(rect, text, style);
    public static bool Toggle(Rect rect, bool value, string text, GuiStyle? style = null) => Current.Toggle(rect, value, text, style);
    public static string TextField(Rect rect, string text, int maxLength = 0, GuiStyle? style = null) => Current.TextField(rect, text, maxLength, style);
    public static Rect BeginWindow(int id, Rect rect, string title, GuiStyle? style = null) => Current.BeginWindow(id, rect, title, style);
    /// <summary>
    /// Restores the outer origin and id counter; without it later controls stay relative to this
    /// window.
    /// </summary>
    public static void EndWindow() => Current.EndWindow();
    /// <summary>
    /// Call it after the window's controls, since the first taker keeps the press.
    /// </summary>
    public static void DragWindow() => Current.DragWindow();
    /// <summary>
    /// With height 100 and content 300, offset 190 wheeled down one notch gives 230, clamped to
    /// 200.
    /// </summary>
    public static float VerticalScrollbar(Rect rect, float offset, float contentHeight, float wheelStep = 40f, GuiStyle? style = null) =>
        Current.VerticalScrollbar(rect, offset, contentHeight, wheelStep, style);
    public static Vector2 CalcSize(string text, GuiStyle? style = null) => Current.CalcSize(text, style);
}
