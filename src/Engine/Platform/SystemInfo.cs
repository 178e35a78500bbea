using System.Runtime.CompilerServices;

namespace Engine.Platform;

/// <summary>
/// Facts about the machine the current world runs on. <see cref="SystemMemorySize"/> is measured once per world
/// and may be overridden (tests and quality presets that want to see how a smaller device behaves).
/// </summary>
public static class SystemInfo
{
    sealed class State
    {
        public int? MemoryMb;
    }

    static readonly ConditionalWeakTable<World, State> s_states = new();

    /// <summary>The machine's memory in megabytes (physical memory, or the process's limit when it has a lower one).</summary>
    public static int SystemMemorySize
    {
        get
        {
            var state = s_states.GetOrCreateValue(World.Current);
            return state.MemoryMb ??= (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        }
        set => s_states.GetOrCreateValue(World.Current).MemoryMb = Math.Max(0, value);
    }
}
