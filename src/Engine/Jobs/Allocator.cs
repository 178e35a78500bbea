namespace Engine.Jobs;

/// <summary>
/// How long a native collection lives: <see cref="Temp"/> within one call on one thread, <see cref="TempJob"/>
/// until the job that uses it completes, <see cref="Persistent"/> until disposed. All of them take their
/// storage from a shared pool and give it back when disposed.
/// </summary>
public enum Allocator : byte
{
    None = 0,
    Temp = 1,
    TempJob = 2,
    Persistent = 3,
}
