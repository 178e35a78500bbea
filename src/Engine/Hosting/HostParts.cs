using System.Diagnostics;

namespace Engine.Hosting;

/// <summary>Where frame time comes from.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Waits until <paramref name="time"/> (a real clock sleeps; a manual one jumps).</summary>
    void WaitUntil(double time);
}

/// <summary>A clock that moves only when told: deterministic frames for tests.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds) => Now += Math.Max(0, seconds);

    public void WaitUntil(double time)
    {
        if (time > Now) Now = time;
    }
}

/// <summary>Wall-clock time with frame pacing: sleeps most of the wait, then spins the last stretch.</summary>
public sealed class RealClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

    public void WaitUntil(double time)
    {
        while (true)
        {
            double left = time - Now;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.SpinWait(64);
        }
    }
}

/// <summary>Draws the world once per frame.</summary>
public interface IRenderer : IDisposable
{
    void RenderFrame(World world);
}

/// <summary>A renderer that draws nothing and counts frames (headless hosts).</summary>
public sealed class NullRenderer : IRenderer
{
    public int FramesRendered { get; private set; }

    public void RenderFrame(World world) => FramesRendered++;

    public void Dispose() { }
}

/// <summary>Feeds platform events (input, window, focus) into the world before each frame.</summary>
public interface IEventSource
{
    /// <summary>Handles pending events; returns false when the platform asked to quit.</summary>
    bool Pump(World world);
}

/// <summary>A window the host presents frames to.</summary>
public interface IWindow : IDisposable
{
    int Width { get; }
    int Height { get; }
    string Title { get; set; }
    void Present();
}
