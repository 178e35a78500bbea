using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// Sleeps with the finest timer the platform gives. On Linux it sleeps to an absolute time on the monotonic
/// clock (clock_nanosleep with TIMER_ABSTIME: no rounding to milliseconds, and an interrupted sleep resumes to
/// the same deadline); elsewhere it uses SDL's nanosecond delay, which on Windows is a high-resolution
/// waitable timer.
/// </summary>
internal static class DeadlineSleep
{
    const int ClockMonotonic = 1, TimerAbsTime = 1, EIntr = 4;

    /// <summary>Sleeps for about <paramref name="seconds"/> from now (nothing when it is not positive).</summary>
    public static void Sleep(double seconds)
    {
        if (!(seconds > 0)) return;
        if (OperatingSystem.IsLinux()) SleepLinux(seconds);
        else SDL.SDL3.SDL_DelayNS((ulong)(seconds * 1e9));
    }

    static void SleepLinux(double seconds)
    {
        if (clock_gettime(ClockMonotonic, out var now) != 0) throw new InvalidOperationException("clock_gettime(CLOCK_MONOTONIC) failed.");
        long ns = now.Nanoseconds + (long)(seconds * 1e9);
        var deadline = new TimeSpec { Seconds = now.Seconds + ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        int result;
        while ((result = clock_nanosleep(ClockMonotonic, TimerAbsTime, in deadline, IntPtr.Zero)) == EIntr) { }
        if (result != 0) throw new InvalidOperationException($"clock_nanosleep failed with error {result}.");
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", ExactSpelling = true)]
    static extern int clock_gettime(int clock, out TimeSpec time);

    [DllImport("libc", ExactSpelling = true)]
    static extern int clock_nanosleep(int clock, int flags, in TimeSpec request, IntPtr remaining);
}
