using System.Runtime;

namespace Engine;

/// <summary>How the managed heap is collected: not at all, as the runtime sees fit, or only when asked.</summary>
public enum GarbageCollectorMode
{
    /// <summary>No collection until an allocation budget is spent; the runtime then collects and the mode is back to enabled.</summary>
    Disabled = 0,
    Enabled = 1,

    /// <summary>Full collections only when asked for (or when memory runs low); the young generations still collect.</summary>
    Manual = 2,
}

/// <summary>The process's garbage-collection mode, read back from the runtime each time.</summary>
public static class GarbageCollector
{
    /// <summary>What the process may allocate while collection is disabled.</summary>
    public const long DisabledBudgetBytes = 16L * 1024 * 1024;

    public static GarbageCollectorMode Mode
    {
        get => GCSettings.LatencyMode switch
        {
            GCLatencyMode.NoGCRegion => GarbageCollectorMode.Disabled,
            GCLatencyMode.LowLatency => GarbageCollectorMode.Manual,
            _ => GarbageCollectorMode.Enabled,
        };
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The modes are 0 disabled, 1 enabled and 2 manual.");
            if (value == Mode) return;
            if (Mode == GarbageCollectorMode.Disabled) EndDisabled();
            GCSettings.LatencyMode = value == GarbageCollectorMode.Manual ? GCLatencyMode.LowLatency : GCLatencyMode.Interactive;
            if (value == GarbageCollectorMode.Disabled && !GC.TryStartNoGCRegion(DisabledBudgetBytes))
                Log.Warning("GarbageCollector: the runtime collected instead of disabling collection");
        }
    }

    static void EndDisabled()
    {
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException)
        {
            // The runtime ended the region itself when the budget ran out.
        }
    }
}
