/*
 * Times two things: the steady cost of a frame in four populated worlds, and the cost of switching
 * objects off and on and destroying them at three world sizes. Measure fills a host through a
 * callback, runs it past the warm-up, takes timed rounds, and then calls a baseline delegate that
 * returns nanoseconds in the same per-object unit. Lifecycle times its four steps in one host over
 * several rounds and returns a median for each. The small behaviour and callee classes at the end
 * do next to nothing, so that what is timed is mainly the calling machinery.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Hosting;

// Frame cost of the engine core, per object per frame, against a baseline measured in the same run:
// a plain loop making the same virtual call on the same number of objects held in an array.
// Run with: dotnet run -c Release --project bench/Engine.Bench
Log.WriteToConsole = false;
const int Frames = 2000, Warmup = 300, Rounds = 5, LifecycleRounds = 7;
var results = new List<(string Case, int Objects, double NsPerObject, double Baseline, double BytesPerFrame)>();

string data = Path.Combine(Path.GetTempPath(), "engine-bench-" + Environment.ProcessId);
try
{
    results.Add(Measure("10,000 behaviours, empty Update", 10_000, host =>
    {
        for (int i = 0; i < 10_000; i++) new SceneObject("b").AddComponent<EmptyUpdate>();
    }, RawVirtualCalls(10_000)));

    results.Add(Measure("100,000 scene objects, no behaviours", 100_000, host =>
    {
        for (int i = 0; i < 100_000; i++) _ = new SceneObject("o");
    }, EmptyWorldFrame()));

    results.Add(Measure("100,000 objects in 1,000 hierarchies", 100_000, host =>
    {
        // Each root gets 99 children, which makes 1,000 times 100 objects, the count passed to
        // Measure.
        for (int r = 0; r < 1_000; r++)
        {
            var root = new SceneObject("root");
            for (int i = 1; i < 100; i++) new SceneObject("child").Transform.SetParent(root.Transform, false);
        }
    }, EmptyWorldFrame()));

    results.Add(Measure("10,000 routines waiting a frame", 10_000, host =>
    {
        var owner = new SceneObject("owner").AddComponent<RoutineOwner>();
        // One behaviour owns all the routines, and each call to EveryFrame makes a separate
        // iterator.
        for (int i = 0; i < 10_000; i++) owner.StartRoutine(RoutineOwner.EveryFrame());
    }, RawIteratorSteps(10_000)));
}
finally
{
    // Deleting a folder that does not exist would throw, hence the check.
    if (Directory.Exists(data)) Directory.Delete(data, true);
}

Console.WriteLine();
Console.WriteLine($"{"case",-40} {"objects",9} {"ns/object/frame",16} {"µs/frame",9} {"baseline ns",12} {"ratio",7} {"bytes/frame",12}");
// Nanoseconds per object times objects, over 1000, is microseconds per frame: 10 ns for 10,000
// objects is 100 µs.
foreach (var r in results)
    Console.WriteLine($"{r.Case,-40} {r.Objects,9:N0} {r.NsPerObject,16:F3} {r.NsPerObject * r.Objects / 1000,9:F2} {r.Baseline,12:F3} {r.NsPerObject / r.Baseline,7:F2} {r.BytesPerFrame,12:F1}");
Console.WriteLine();
Console.WriteLine("baseline: 10,000-object cases use a raw virtual call (or iterator step) per object of one type in a plain loop;");
Console.WriteLine("the 100,000-object cases use one frame of an empty world, spread over the same object count.");

// How the cost of switching objects off and on and of destroying them grows with the number of objects: each
// object has one behaviour with an Update, so it sits in the world's lists of enabled and of updating behaviours.
int[] sizes = [1_000, 4_000, 16_000];
foreach (int n in sizes) Lifecycle(n);   // warm-up: every size once, so that no size runs before the code is fully compiled
// Results keep the order of sizes, so element 0 is the 1,000-object run that the last column
// divides by. A value near 1 there means the cost per object does not grow with the count.
var scaling = sizes.Select(n => (N: n, Costs: Lifecycle(n))).ToArray();
string[] steps = ["SetActive(false), each object", "SetActive(true), each object", "Destroy, each object", "Destroy a parent of all (children)"];
Console.WriteLine();
Console.WriteLine($"{"step (median of " + LifecycleRounds + " rounds)",-40} {"objects",9} {"ns/object",10} {"x at 1,000",11}");
for (int step = 0; step < steps.Length; step++)
    foreach (var (n, costs) in scaling)
        Console.WriteLine($"{steps[step],-40} {n,9:N0} {costs[step],10:F1} {costs[step] / scaling[0].Costs[step],11:F2}");
return;

double[] Lifecycle(int n)
{
    // One row per step, in the order of the step names printed in the table; the two orders must
    // change together.
    var samples = new double[4][];
    for (int i = 0; i < 4; i++) samples[i] = new double[LifecycleRounds];
    using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data });
    var objects = new SceneObject[n];
    // Round -1 goes through all the steps but its times are not stored.
    for (int round = -1; round < LifecycleRounds; round++)
    {
        // The array is refilled each round because the previous round destroyed its objects.
        for (int i = 0; i < n; i++) objects[i] = new SceneObject("o").AddComponent<EmptyUpdate>().SceneObject;
        host.RunFrames(2);
        // Switching off and on are separate passes over all objects, so the second starts with
        // every one of them inactive.
        double off = Time(() => { foreach (var o in objects) o.SetActive(false); });
        double on = Time(() => { foreach (var o in objects) o.SetActive(true); });
        host.Tick();
        // The tick is inside the timed action, so destruction work left to the frame is counted
        // too. The tick's own cost is spread over the n objects.
        double destroy = Time(() => { foreach (var o in objects) EngineObject.Destroy(o); host.Tick(); });

        var parent = new SceneObject("parent");
        for (int i = 0; i < n; i++)
        {
            var child = new SceneObject("c");
            child.AddComponent<EmptyUpdate>();
            child.Transform.SetParent(parent.Transform, false);
        }
        host.RunFrames(2);
        double tearDown = Time(() => { EngineObject.Destroy(parent); host.Tick(); });
        if (round < 0) continue;   // warm-up
        samples[0][round] = off;
        samples[1][round] = on;
        samples[2][round] = destroy;
        samples[3][round] = tearDown;
    }
    return samples.Select(Median).ToArray();

    // Returns nanoseconds per object, whatever the action does: it divides by the n of the
    // enclosing call.
    double Time(Action action)
    {
        long start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / n;
    }
}

(string, int, double, double, double) Measure(string name, int objects, Action<HeadlessHost> populate, Func<double> baselineNsPerObject)
{
    using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data });
    populate(host);
    // Untimed frames let start-up work and compilation settle before the first sample.
    host.RunFrames(Warmup);

    var samples = new double[Rounds];
    for (int r = 0; r < Rounds; r++)
    {
        long start = Stopwatch.GetTimestamp();
        host.RunFrames(Frames);
        // 2,000 frames of 10,000 objects in 200 ms come to 10 ns per object per frame.
        samples[r] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / Frames / objects;
    }
    // Allocation is taken over a further run of frames, outside the timed rounds. The cast to
    // double keeps fractions of a byte per frame.
    long before = GC.GetAllocatedBytesForCurrentThread();
    host.RunFrames(Frames);
    double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;

    var baseline = new double[Rounds];
    for (int r = 0; r < Rounds; r++) baseline[r] = baselineNsPerObject();
    return (name, objects, Median(samples), Median(baseline), bytes);
}

// Returns a delegate and runs nothing yet; Measure calls it once per round, after the engine's own
// samples.
Func<double> RawVirtualCalls(int count) => () => Baselines.VirtualCalls(count, Warmup, Frames);

Func<double> RawIteratorSteps(int count) => () => Baselines.IteratorSteps(count, Warmup, Frames);

Func<double> EmptyWorldFrame() => () =>
{
    using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = data });
    host.RunFrames(Warmup);
    long start = Stopwatch.GetTimestamp();
    host.RunFrames(Frames);
    // Spreads the frame over the 100,000 objects of the cases it is compared with: an empty frame
    // of 1 µs counts as 0.01 ns per object.
    return Stopwatch.GetElapsedTime(start).TotalNanoseconds / Frames / 100_000;
};

// Sorts a copy and takes the middle element. The round counts, 5 and 7, are odd, so this is the
// true median.
static double Median(double[] values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

static class Baselines
{
    /// <summary>
    /// The attribute has the method fully optimised at its first call, outside tiered compilation,
    /// so the timed loop does not start in slow code and no call profile is used to guess the
    /// callee's type.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double VirtualCalls(int count, int warmup, int frames)
    {
        var items = new Callee[count];
        for (int i = 0; i < count; i++) items[i] = new CalleeA();
        for (int f = 0; f < warmup; f++) foreach (var c in items) c.Tick();
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++) foreach (var c in items) c.Tick();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / frames / count;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double IteratorSteps(int count, int warmup, int frames)
    {
        var items = new IEnumerator<object?>[count];
        for (int i = 0; i < count; i++) items[i] = RoutineOwner.EveryFrame();
        // A step reads what the iterator yielded, as a scheduler must to know what it waits for.
        object? seen = null;
        // The warm-up advances the same iterators that are timed next. They never finish, so
        // MoveNext is true at every step.
        for (int f = 0; f < warmup; f++) foreach (var e in items) if (e.MoveNext()) seen = e.Current;
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++) foreach (var e in items) if (e.MoveNext()) seen = e.Current;
        double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds / frames / count;
        // Uses the last value read, so the compiler cannot treat the reads of Current as dead
        // code.
        GC.KeepAlive(seen);
        return ns;
    }
}

/// <summary>
/// The empty override is what gives the engine an Update to call on each object.
/// </summary>
sealed class EmptyUpdate : Behaviour
{
    protected override void Update() { }
}

sealed class RoutineOwner : Behaviour
{
    /// <summary>
    /// Yields null without end, so a routine started from it stays alive for the whole measurement.
    /// </summary>
    public static IEnumerator<object?> EveryFrame()
    {
        while (true) yield return null;
    }
}

/// <summary>
/// The baseline holds its items through this abstract type, which makes each Tick a virtual call.
/// </summary>
abstract class Callee
{
    public abstract void Tick();
}

sealed class CalleeA : Callee
{
    public override void Tick() { }
}
