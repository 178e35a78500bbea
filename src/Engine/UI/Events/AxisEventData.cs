using System.Numerics;

namespace Engine.UI;

/// <summary>The four directions a move (arrow keys) goes, or none.</summary>
public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}

/// <summary>A move of the selection: the direction and the raw axis values it came from.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>The axis values (-1, 0 or 1 per axis for keys; x to the right, y up).</summary>
    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
