/*
 * Runs the ShowFps window on a headless host with chosen frame lengths and injected mouse events.
 * Frame pushes events into the queue that the host's pump reads and then ticks once, so the events
 * of a call belong to that tick. The visibility switch is static and outlives a test, which is why
 * Dispose turns it back on.
 */
using Client.Tools;
using Engine;
using Engine.Hosting;
using Engine.Platform;

namespace Client.Tests.Tools;

/// <summary>The frame-rate window on a headless host: measured over real-time intervals, dragged anywhere on it, hidden by the switch.</summary>
[Collection("ShowFps switch")]
public sealed class ShowFpsTests : IDisposable
{
    readonly EventQueue _events = new();
    readonly HeadlessHost _host;
    readonly ShowFps _counter;

    public ShowFpsTests()
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "showfps-tests-" + Guid.NewGuid()) }, new EventPump(_events));
        Screen.SetSize(400, 300);
        _counter = new SceneObject("fps").AddComponent<ShowFps>();
    }

    public void Dispose()
    {
        ShowFps.isshow = true;
        _host.Dispose();
    }

    void Frame(params PlatformEvent[] events)
    {
        _events.Push(events);
        _host.Tick();
    }

    [Fact]
    public void It_sets_the_target_frame_rate_and_reports_the_frames_per_second_of_each_interval()
    {
        _host.RunFrames(2);
        Assert.Equal(30, App.TargetFrameRate);
        Assert.Equal(0, _counter.fps);
        // Forty frames last about 0.67 s here and 2 s in the next run, so an interval must close
        // within 0.67 s, and the last one must hold just slow frames to read near 20.
        _host.RunFrames(40, 1f / 60f);
        Assert.InRange(_counter.fps, 58, 62);
        _host.RunFrames(40, 1f / 20f);
        Assert.InRange(_counter.fps, 19, 21);
    }

    [Fact]
    public void The_whole_window_drags_it_and_the_switch_hides_it()
    {
        Frame();
        Assert.True(_host.World.Gui.DrawList.QuadCount > 5);
        Assert.Equal(new Rect(5, 5, 100, 30), _counter.windowRect);

        // pressed low in the window (below any title bar), moved 40 right and 20 down
        Frame(PlatformEvent.MouseDown(0, 50, 300 - 30));
        Assert.True(_host.World.Input.PointerConsumed);
        Frame(PlatformEvent.MouseMove(90, 300 - 50));
        Frame(PlatformEvent.MouseUp(0, 90, 300 - 50));
        Assert.Equal(new Rect(45, 25, 100, 30), _counter.windowRect);

        ShowFps.isshow = false;
        Frame();
        Assert.Equal(0, _host.World.Gui.DrawList.QuadCount);
    }
}
