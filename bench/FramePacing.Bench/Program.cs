using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Silk.NET.OpenGL;

// How evenly frames are spaced at a target frame rate, and what the waiting costs: the engine's paced loop
// (headless and in a window) against a loop that keeps the same deadlines and sleeps to each with
// Thread.Sleep, measured in the same run. CPU is the process's CPU time over the row's wall time.
// Run the windowed rows under a display: xvfb-run -a dotnet run -c Release --project bench/FramePacing.Bench

const int Frames = 240;
int[] rates = [60, 120];
var rows = new List<(string Name, int Fps, Stats S)>();
foreach (int fps in rates)
{
    rows.Add(("deadline + Thread.Sleep (baseline)", fps, Measured(() => SleepLoop(fps), fps)));
    rows.Add(("Host.Run, real clock", fps, Measured(() => HostLoop(fps, window: false), fps)));
    if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        rows.Add(("WindowHost.Run, GL clear + swap", fps, Measured(() => HostLoop(fps, window: true), fps)));
}

Console.WriteLine($"Frame pacing, {Frames} frames per row; interval = time between frame starts, error = |interval - target|");
Console.WriteLine();
Console.WriteLine($"| {"loop",-34} | fps | target ms | mean ms | mean error ms | p99 error ms | max error ms | mean error vs baseline | CPU % of a core |");
Console.WriteLine($"|{new string('-', 36)}|-----|-----------|---------|---------------|--------------|--------------|------------------------|-----------------|");
foreach (var (name, fps, s) in rows)
{
    var baseline = rows.First(r => r.Fps == fps).S;
    Console.WriteLine($"| {name,-34} | {fps,3} | {1000.0 / fps,9:F3} | {s.Mean,7:F3} | {s.MeanError,13:F3} | {s.P99Error,12:F3} | {s.MaxError,12:F3} | {s.MeanError / baseline.MeanError,22:F3} | {s.CpuPercent,15:F2} |");
}

static Stats Measured(Func<(double[] Starts, double[] Cpu)> run, int fps)
{
    var (starts, cpu) = run();
    // CPU from the start of the third frame to the start of the last, over the same stretch of wall time.
    return Stats.Of(starts, fps, 100 * (cpu[^1] - cpu[2]) / (starts[^1] - starts[2]));
}


static (double[], double[]) SleepLoop(int fps)
{
    var watch = Stopwatch.StartNew();
    var starts = new double[Frames];
    var cpu = new double[Frames];
    double period = 1000.0 / fps, deadline = watch.Elapsed.TotalMilliseconds;
    for (int i = 0; i < Frames; i++)
    {
        starts[i] = watch.Elapsed.TotalMilliseconds;
        if (i == 2 || i == Frames - 1) cpu[i] = ProcessCpu.Ms();
        deadline += period;
        double left = deadline - watch.Elapsed.TotalMilliseconds;
        if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
    }
    return (starts, cpu);
}

static (double[], double[]) HostLoop(int fps, bool window)
{
    Log.ConsoleLevel = LogType.Warning;
    var options = new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "pacing-bench") };
    using Host host = window
        ? new WindowHost(new WindowOptions { Width = 320, Height = 240, Hidden = true }, gl => new ClearRenderer(gl), options)
        : new Host(new World(options), new RealClock(), new NullRenderer());
    host.World.App.TargetFrameRate = fps;
    var recorder = new SceneObject("recorder").AddComponent<FrameRecorder>();
    recorder.Starts = new double[Frames];
    recorder.Cpu = new double[Frames];
    host.Run();
    return (recorder.Starts, recorder.Cpu);
}

static class ProcessCpu
{
    public static double Ms() => Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
}

sealed class FrameRecorder : Behaviour
{
    public double[] Starts = [], Cpu = [];
    int _count;

    protected override void Update()
    {
        if (_count == 2 || _count == Starts.Length - 1) Cpu[_count] = ProcessCpu.Ms();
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

readonly record struct Stats(double Mean, double MeanError, double P99Error, double MaxError, double CpuPercent)
{
    /// <summary>Interval statistics after the first two frames (start-up).</summary>
    public static Stats Of(double[] starts, int fps, double cpuPercent)
    {
        double target = 1000.0 / fps;
        var intervals = starts.Zip(starts.Skip(1), (a, b) => b - a).Skip(2).ToArray();
        var errors = intervals.Select(i => Math.Abs(i - target)).Order().ToArray();
        return new Stats(intervals.Average(), errors.Average(), errors[(int)Math.Ceiling(errors.Length * 0.99) - 1], errors[^1], cpuPercent);
    }
}
