using System.Diagnostics.CodeAnalysis;
using Engine.Lua;

/// <summary>How a queued play starts: after the states now playing complete, or at once.</summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scripts know the queue modes by their bare type name, as the layered animation component's.")]
public enum QueueMode
{
    CompleteOthers = 0,
    PlayNow = 2,
}
