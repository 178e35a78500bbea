using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// The record of one pointer button: where the pointer is and was pressed, what it is over, what took the press
/// and the drag, and the count of quick successive clicks. The event system keeps one per button and passes it
/// to every handler of that button's events. Positions are screen pixels, origin at the bottom left.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>-1 left, -2 right, -3 middle (the mouse's pointers).</summary>
    public int PointerId { get; internal set; } = -1;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int Button { get; internal set; }

    public Vector2 Position { get; set; }

    /// <summary>The movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer was when the button went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The wheel's movement this frame.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The number of clicks in quick succession on the same object (1 for a single click).</summary>
    public int ClickCount { get; set; }

    /// <summary>The unscaled time of the last press that counted as a click.</summary>
    public float ClickTime { get; set; }

    /// <summary>The object under the pointer that received the enter event.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The objects that received enter and have not yet received exit, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>The object whose handler took the press (down or click), or null.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that took the previous press (what a quick second press must hit to count as a second click).</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The object directly under the pointer at the press, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that takes drag events of this press, or null.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The raycast hit under the pointer this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The raycast hit under the pointer when the button went down.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The camera of the canvas pressed on (null for overlays and when the press hit nothing).</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Camera;

    /// <summary>The camera of the canvas under the pointer now.</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Camera;

    /// <summary>Whether releasing the button now would be a click (false once a drag began).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Whether a drag is in progress.</summary>
    public bool Dragging { get; set; }

    /// <summary>Whether the drag waits for the event system's threshold (a potential-drag handler may turn it off).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Whether the pointer moved or the wheel turned this frame.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public override string ToString() =>
        $"pointer {PointerId}: position {Position}, delta {Delta}, press {PressPosition}, clicks {ClickCount}, enter {PointerEnter?.Name}, press {PointerPress?.Name}, drag {PointerDrag?.Name}{(Dragging ? " (dragging)" : "")}";
}
