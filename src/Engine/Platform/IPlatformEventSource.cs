namespace Engine.Platform;

/// <summary>Where platform events come from (the window system, or code that injects them).</summary>
public interface IPlatformEventSource
{
    /// <summary>Takes the next pending event; false when none is left for this frame.</summary>
    bool TryRead(out PlatformEvent e);
}
