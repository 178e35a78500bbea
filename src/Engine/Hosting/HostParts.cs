using System.Diagnostics;

namespace Engine.Hosting;

/// <summary>Where frame time comes from, and how the host waits for a frame's deadline.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Sleeps until about <paramref name="time"/>; may wake a little late (a manual clock jumps there).</summary>
    void SleepUntil(double time);

    /// <summary>Waits until <paramref name="time"/> without giving up the core (a manual clock jumps there).</summary>
    void SpinUntil(double time);
}

/// <summary>A clock that moves only when told: deterministic frames for tests.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds) => Now += Math.Max(0, seconds);

    public void SleepUntil(double time) => SpinUntil(time);

    public void SpinUntil(double time)
    {
        if (time > Now) Now = time;
    }
}

/// <summary>Wall-clock time; sleeps with the platform's finest timer.</summary>
public sealed class RealClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

    public void SleepUntil(double time) => Platform.DeadlineSleep.Sleep(time - Now);

    public void SpinUntil(double time)
    {
        while (Now < time) Thread.SpinWait(20);
    }
}

/// <summary>Draws the world once per frame.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Takes <paramref name="world"/> as the world it renders, before its first frame (the host calls it once).</summary>
    void Attach(World world) { }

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
