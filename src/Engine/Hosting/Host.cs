namespace Engine.Hosting;

/// <summary>
/// Runs a world's frames: pump events, advance time, run the frame, render, present, pace.
/// A headless host is the same host with a manual clock, a null renderer and no window.
/// </summary>
public class Host : IDisposable
{
    double _lastFrameTime;
    double _spinMargin = 0.0002;

    public Host(World world, IClock clock, IRenderer renderer, IEventSource? events = null, IWindow? window = null)
    {
        World = world;
        Clock = clock;
        Renderer = renderer;
        Events = events;
        Window = window;
        world.Render += RenderHook;
        renderer.Attach(world);
        _lastFrameTime = clock.Now;
    }

    public World World { get; }
    public IClock Clock { get; }
    public IRenderer Renderer { get; }
    public IEventSource? Events { get; }
    public IWindow? Window { get; }

    /// <summary>True once the platform or the game asked to quit.</summary>
    public bool QuitRequested => _quit || World.App.IsQuitting;

    bool _quit;

    /// <summary>Runs one frame with the time the clock reports since the previous one.</summary>
    public void RunFrame()
    {
        if (Events is not null && !Events.Pump(World))
        {
            _quit = true;
            World.App.Quit();
        }
        double now = Clock.Now;
        float dt = (float)(now - _lastFrameTime);
        _lastFrameTime = now;
        World.Frame(dt, now);
    }

    /// <summary>
    /// How long before each frame's deadline the host stops sleeping and spins, to absorb a late wake-up
    /// (seconds; 0.2 ms by default). The host spins at most this long per frame.
    /// </summary>
    public double SpinMargin { get => _spinMargin; set => _spinMargin = double.IsFinite(value) ? Math.Max(0, value) : 0; }

    /// <summary>Runs frames until quit, paced to the application's target frame rate.</summary>
    public void Run() => RunPaced(int.MaxValue);

    /// <summary>
    /// Runs up to <paramref name="count"/> frames until quit, pacing to the target frame rate: each frame has a
    /// deadline one period after the previous one, so early or late wake-ups do not drift; after a stall longer
    /// than a frame the schedule restarts from now instead of racing to catch up. The wait for a deadline is
    /// one sleep to <see cref="SpinMargin"/> before it, then a spin to the deadline.
    /// </summary>
    protected int RunPaced(int count)
    {
        int ran = 0;
        double deadline = Clock.Now;
        while (ran < count && !QuitRequested)
        {
            RunFrame();
            ran++;
            if (ran == count) break;
            int fps = World.App.TargetFrameRate;
            if (fps <= 0) { deadline = Clock.Now; continue; }
            double period = 1.0 / fps;
            deadline += period;
            double now = Clock.Now;
            if (now > deadline + period) { deadline = now; continue; }
            if (deadline - now > SpinMargin) Clock.SleepUntil(deadline - SpinMargin);
            Clock.SpinUntil(deadline);
        }
        return ran;
    }

    void RenderHook()
    {
        Renderer.RenderFrame(World);
        Window?.Present();
    }

    public virtual void Dispose()
    {
        World.Render -= RenderHook;
        if (!World.App.IsQuitting) World.App.Quit();
        Renderer.Dispose();
        Window?.Dispose();
        World.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A host with no window and a manual clock: each <see cref="Tick"/> is one frame of exactly dt seconds.</summary>
public sealed class HeadlessHost : Host
{
    readonly ManualClock _clock;

    public HeadlessHost(EngineOptions? options = null, IEventSource? events = null)
        : this(new World(options), new ManualClock(), events) { }

    HeadlessHost(World world, ManualClock clock, IEventSource? events) : base(world, clock, new NullRenderer(), events)
    {
        _clock = clock;
    }

    public new NullRenderer Renderer => (NullRenderer)base.Renderer;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt = 1f / 60f)
    {
        _clock.Advance(dt);
        RunFrame();
    }

    public void RunFrames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Tick(dt);
    }

    /// <summary>Ticks until <paramref name="done"/> holds; fails naming the frame reached when it does not within <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> done, int maxFrames = 600, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            Tick(dt);
        }
        if (done()) return maxFrames;
        throw new TimeoutException($"Condition not met after {maxFrames} frames (frame count {World.Time.FrameCount}).");
    }
}
