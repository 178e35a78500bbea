using System.Collections.Concurrent;

namespace Engine.Platform;

/// <summary>
/// Platform events pushed from code, delivered by the event pump before the next frame exactly like the
/// window system's events (tests, input replay, automation). Any thread may push.
/// </summary>
public sealed class EventQueue : IPlatformEventSource
{
    readonly ConcurrentQueue<PlatformEvent> _events = new();

    public void Push(in PlatformEvent e) => _events.Enqueue(e);

    public void Push(params ReadOnlySpan<PlatformEvent> events)
    {
        foreach (var e in events) _events.Enqueue(e);
    }

    public bool TryRead(out PlatformEvent e) => _events.TryDequeue(out e);
}
