using System.Diagnostics;
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Hosting;
using Engine.Lua;
using Engine.Platform;
using Engine.Tweening;
using Engine.UI;

// Two measurements, each against a baseline in the same run.
// 1. 1,000 tweens moving 1,000 transforms, one step per frame, against a plain loop that computes the same
//    eased values and writes the same positions, the two timed in alternate rounds. Reports µs per frame, the
//    ratio and bytes per frame.
// 2. A click (press and release) dispatched by the event system through a canvas of N interactable images to a
//    Lua function held by a UIClickLisnter, against a raw call of the same Lua function from the same place.
//    Rows for N = 500, 1,000 and 2,000, and for 2,000 with 5 and with 20 images stacked under the pointer (the
//    second column counts the images a raycast finds under the pointer: the stacked ones and any of the grid there).
// Run with: dotnet run -c Release --project bench/Widgets.Bench
Log.WriteToConsole = false;
const int Tweens = 1_000, Frames = 2_000, Rounds = 7;
string data = Path.Combine(Path.GetTempPath(), "widgets-bench-" + Environment.ProcessId);

Console.WriteLine($"Widgets.Bench: {Tweens} tweens, best of {Rounds} rounds of {Frames} frames");
Console.WriteLine();
Console.WriteLine("| case | µs per frame | ratio | bytes per frame |");
Console.WriteLine("|---|---:|---:|---:|");
{
    using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data });
    var targets = new Transform[Tweens];
    for (int i = 0; i < Tweens; i++) targets[i] = new SceneObject("t" + i).Transform;
    const float Dt = 1f / 60, Duration = 1e6f;
    var state = host.World.Tweens;
    for (int i = 0; i < Tweens; i++) Tween.MoveLocal(targets[i], new Vector3(i, 1, 2), Duration).SetEase(TweenEase.EaseInOutQuad);
    var from = new Vector3[Tweens];
    var to = new Vector3[Tweens];
    float[] passed = new float[Tweens];
    for (int i = 0; i < Tweens; i++) to[i] = new Vector3(i, 1, 2);
    state.Update(Dt, Dt);
    var (plain, tweened) = MeasurePair(() =>
    {
        for (int i = 0; i < Tweens; i++)
        {
            passed[i] += Dt;
            float share = Easing.Evaluate(TweenEase.EaseInOutQuad, passed[i] / Duration);
            targets[i].LocalPosition = from[i] + (to[i] - from[i]) * share;
        }
    }, () => state.Update(Dt, Dt));
    if (state.Count != Tweens) throw new InvalidOperationException($"{state.Count} tweens run, not {Tweens}");
    state.CancelAll();
    Row("plain loop, same values (baseline)", plain, plain);
    Row($"{Tweens} tweens", tweened, plain);
}

Console.WriteLine();
Console.WriteLine("| canvas | images under the pointer | µs per click | raw Lua call µs | ratio | idle frame pair µs |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|");
foreach (var (count, stacked) in new[] { (500, 1), (1_000, 1), (2_000, 1), (2_000, 5), (2_000, 20) }) ClickRow(count, stacked);
if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
return 0;

void ClickRow(int count, int stacked)
{
    var queue = new EventQueue();
    using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data }, new EventPump(queue));
    host.World.Screen.SetSize(1920, 1080);
    using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
    Client.LuaBindings.BindAll(lua);
    lua.DoString("clicks = 0 function onClick(o) clicks = clicks + 1 end");
    new SceneObject("events").AddComponent<EventSystem>();
    var canvas = new SceneObject("canvas").AddComponent<Canvas>();
    canvas.SceneObject.AddComponent<GraphicRaycaster>();
    SceneObject? target = null;
    for (int i = 0; i < count; i++)
    {
        var o = new SceneObject("cell" + i);
        o.Transform.SetParent(canvas.Transform, false);
        bool under = i >= count - stacked;
        var position = under ? Vector2.Zero : new Vector2(i % 40 * 46 - 920, i / 40 * 20 - 520);
        o.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, new Vector2(40, 16));
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        target = o;
    }
    using var function = lua.GetFunction("onClick")!;
    target!.AddComponent<UIClickLisnter>().SetOnClick(function);
    Canvas.ForceUpdateCanvases();
    queue.Push([PlatformEvent.MouseMove(960, 540)]);
    host.Tick();
    var hits = new List<RaycastResult>();
    EventSystem.RaycastAll(EventSystem.Current!.Pointer(0), hits);

    const int Clicks = 300;
    double click = double.MaxValue, idle = double.MaxValue, raw = double.MaxValue;
    for (int round = 0; round < Rounds; round++)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Clicks; i++)
        {
            queue.Push([PlatformEvent.MouseDown(0, 960, 540)]);
            host.Tick();
            queue.Push([PlatformEvent.MouseUp(0, 960, 540)]);
            host.Tick();
        }
        click = Math.Min(click, watch.Elapsed.TotalMicroseconds / Clicks);
        watch.Restart();
        for (int i = 0; i < Clicks; i++)
        {
            host.Tick();
            host.Tick();
        }
        idle = Math.Min(idle, watch.Elapsed.TotalMicroseconds / Clicks);
        watch.Restart();
        for (int i = 0; i < Clicks; i++) function.Call(target);
        raw = Math.Min(raw, watch.Elapsed.TotalMicroseconds / Clicks);
    }
    int clicks = lua.DoString<int>("return clicks");
    if (clicks != Rounds * Clicks * 2) throw new InvalidOperationException($"the Lua listener counted {clicks} calls, not {Rounds * Clicks * 2}");
    Console.WriteLine($"| {count:N0} images | {hits.Count} | {click:F1} | {raw:F2} | {click / raw:F0} | {idle:F1} |");
}

// Best of the rounds for each; every round times the baseline, then the measured case, so both see the same
// machine load. Both first run for half a second, long enough for the runtime to compile them at its final tier.
(double[] Baseline, double[] Measured) MeasurePair(Action baseline, Action measured)
{
    var warm = Stopwatch.StartNew();
    while (warm.ElapsedMilliseconds < 500)
    {
        for (int i = 0; i < 100; i++) baseline();
        for (int i = 0; i < 100; i++) measured();
    }
    double bestBaseline = double.MaxValue, bestMeasured = double.MaxValue;
    long bytesBaseline = 0, bytesMeasured = 0;
    for (int round = 0; round < Rounds; round++)
    {
        Time(baseline, ref bestBaseline, ref bytesBaseline);
        Time(measured, ref bestMeasured, ref bytesMeasured);
    }
    return ([bestBaseline, bytesBaseline / (double)(Rounds * Frames)], [bestMeasured, bytesMeasured / (double)(Rounds * Frames)]);
}

void Time(Action frame, ref double best, ref long bytes)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < Frames; i++) frame();
    best = Math.Min(best, watch.Elapsed.TotalMicroseconds / Frames);
    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
}

static void Row(string name, double[] m, double[] baseline) =>
    Console.WriteLine($"| {name} | {m[0]:F1} | {m[0] / baseline[0]:F2} | {m[1]:F1} |");
