using System.Numerics;

namespace Engine.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen during this frame.</summary>
public readonly record struct Touch
{
    /// <summary>Small number for the finger, stable while it stays down; the lowest free one is given to a new finger.</summary>
    public int FingerId { get; init; }
    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 Position { get; init; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 DeltaPosition { get; init; }
    public TouchPhase Phase { get; init; }
    public float Pressure { get; init; }
}
