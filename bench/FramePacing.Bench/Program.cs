using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Silk.NET.OpenGL;

// How evenly frames are spaced at a target frame rate: the engine's paced loop (headless and in a window)
// against a plain loop that sleeps one period after each frame, measured in the same run.
// Run the windowed rows under a display: xvfb-run -a dotnet run -c Release --project bench/FramePacing.Bench

const int Frames = 240;
int[] rates = [60, 120];
var rows = new List<(string Name, int Fps, Stats S)>();
foreach (int fps in rates)
{
    rows.Add(("sleep one period (baseline)", fps, Stats.Of(SleepLoop(fps), fps)));
    rows.Add(("Host.Run, real clock", fps, Stats.Of(HostLoop(fps, window: false), fps)));
    if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        rows.Add(("WindowHost.Run, GL clear + swap", fps, Stats.Of(HostLoop(fps, window: true), fps)));
}

Console.WriteLine($"Frame pacing, {Frames} frames per row; interval = time between frame starts, error = |interval - target|");
Console.WriteLine();
Console.WriteLine($"| {"loop",-32} | fps | target ms | mean ms | mean error ms | p99 error ms | max error ms | mean error vs baseline |");
Console.WriteLine($"|{new string('-', 34)}|-----|-----------|---------|---------------|--------------|--------------|------------------------|");
foreach (var (name, fps, s) in rows)
{
    var baseline = rows.First(r => r.Fps == fps).S;
    Console.WriteLine($"| {name,-32} | {fps,3} | {1000.0 / fps,9:F3} | {s.Mean,7:F3} | {s.MeanError,13:F3} | {s.P99Error,12:F3} | {s.MaxError,12:F3} | {s.MeanError / baseline.MeanError,22:F3} |");
}

static double[] SleepLoop(int fps)
{
    var watch = Stopwatch.StartNew();
    var starts = new double[Frames];
    for (int i = 0; i < Frames; i++)
    {
        starts[i] = watch.Elapsed.TotalMilliseconds;
        Thread.Sleep(TimeSpan.FromSeconds(1.0 / fps));
    }
    return starts;
}

static double[] HostLoop(int fps, bool window)
{
    Log.ConsoleLevel = LogType.Warning;
    var options = new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "pacing-bench") };
    using Host host = window
        ? new WindowHost(new WindowOptions { Width = 320, Height = 240, Hidden = true }, gl => new ClearRenderer(gl), options)
        : new Host(new World(options), new RealClock(), new NullRenderer());
    host.World.App.TargetFrameRate = fps;
    var recorder = new SceneObject("recorder").AddComponent<FrameRecorder>();
    recorder.Starts = new double[Frames];
    host.Run();
    return recorder.Starts;
}

sealed class FrameRecorder : Behaviour
{
    public double[] Starts = [];
    int _count;

    protected override void Update()
    {
        Starts[_count++] = Time.RealtimeSinceStartup * 1000.0;
        if (_count == Starts.Length) App.Quit();
    }
}

sealed class ClearRenderer(GlContext context) : IRenderer
{
    public void RenderFrame(World world)
    {
        var (w, h) = context.DrawableSize;
        context.Gl.Viewport(0, 0, (uint)w, (uint)h);
        context.Gl.ClearColor(0.1f, 0.2f, 0.3f, 1);
        context.Gl.Clear(ClearBufferMask.ColorBufferBit);
    }

    public void Dispose() { }
}

readonly record struct Stats(double Mean, double MeanError, double P99Error, double MaxError)
{
    /// <summary>Interval statistics after the first two frames (start-up).</summary>
    public static Stats Of(double[] starts, int fps)
    {
        double target = 1000.0 / fps;
        var intervals = starts.Zip(starts.Skip(1), (a, b) => b - a).Skip(2).ToArray();
        var errors = intervals.Select(i => Math.Abs(i - target)).Order().ToArray();
        return new Stats(intervals.Average(), errors.Average(), errors[(int)Math.Ceiling(errors.Length * 0.99) - 1], errors[^1]);
    }
}
