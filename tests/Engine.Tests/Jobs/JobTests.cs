/*
 * Runs small jobs through the job system and checks their results, order, failures and clean-up.
 * The job structs write into NativeArrays whose memory the test shares, so results are read from
 * the test's own array once the job is complete. A job is started with Schedule, which returns a
 * JobHandle for Complete or for use as a dependency, or with Run, which does the work at once.
 * Arrays are disposed after completion, as a running job may still use them.
 */
using System.Numerics;
using Engine.Jobs;

namespace Engine.Tests.Jobs;

public sealed class JobTests : EngineTest
{
    struct Square : IJobParallelFor
    {
        public NativeArray<int> Values;

        public void Execute(int index) => Values[index] = index * index;
    }

    /// <summary>
    /// Reads what is already there, so it gives the right result only if the job that fills the
    /// array has finished. Each index touches its own element alone, which lets batches run side by
    /// side.
    /// </summary>
    struct AddOne : IJobParallelFor
    {
        public NativeArray<int> Values;

        public void Execute(int index) => Values[index] += 1;
    }

    /// <summary>
    /// Owns its Input but not its Result: completion disposes the job and with it the input, while
    /// the caller reads and frees the result.
    /// </summary>
    struct Sum : IJob, IDisposable
    {
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "The job system disposes the job, which returns its input.")]
        public NativeArray<int> Input;
        public NativeArray<long> Result;

        public void Execute()
        {
            long s = 0;
            for (int i = 0; i < Input.Length; i++) s += Input[i];
            Result[0] = s;
        }

        public void Dispose() => Input.Dispose();
    }

    /// <summary>
    /// Notes the height it was given before changing it, so a test can tell which position the job
    /// worked from.
    /// </summary>
    struct Lift : IJobParallelForTransform
    {
        public float Height;
        public NativeArray<float> SeenY;

        public void Execute(int index, TransformAccess transform)
        {
            SeenY[index] = transform.Position.Y;
            transform.Position += new Vector3(0, Height, 0);
            transform.LocalScale = new Vector3(2, 2, 2);
        }
    }

    struct Fails : IJob
    {
        public void Execute() => throw new InvalidOperationException("bad input");
    }

    /// <summary>
    /// Throws before the write, so index 777 and whatever follows it in the same batch keep their
    /// 0.
    /// </summary>
    struct FailsAtOneIndex : IJobParallelFor
    {
        public NativeArray<int> Seen;

        public void Execute(int index)
        {
            if (index == 777) throw new InvalidOperationException("bad index");
            Seen[index] = 1;
        }
    }

    [Fact]
    public void Parallel_work_fills_every_index_and_a_dependent_job_sees_the_result()
    {
        var values = new NativeArray<int>(10_000, Allocator.TempJob);
        var first = new Square { Values = values }.Schedule(values.Length, 64);
        // The batch sizes 64 and 100 do not line up, so only the dependency keeps an AddOne batch
        // from reaching elements before Square has.
        var second = new AddOne { Values = values }.Schedule(values.Length, 100, first);
        // Completing the last job of a chain completes what it depends on.
        second.Complete();
        Assert.True(first.IsCompleted);
        for (int i = 0; i < values.Length; i++) Assert.Equal(i * i + 1, values[i]);
        // Completing twice must do nothing more.
        second.Complete();

        var direct = new Square { Values = values };
        // Covers indices 0 to 2, so element 3 keeps 3 x 3 + 1 = 10 from the jobs before.
        direct.Run(3);
        Assert.Equal([0, 1, 4, 10], values.AsSpan()[..4].ToArray());
        values.Dispose();
        Assert.False(values.IsCreated);
    }

    [Fact]
    public void A_disposable_job_is_disposed_when_it_completes_or_runs()
    {
        var input = new NativeArray<int>([1, 2, 3, 4], Allocator.TempJob);
        var result = new NativeArray<long>(1, Allocator.TempJob);
        var job = new Sum { Input = input, Result = result };
        job.Run();
        Assert.Equal(10, result[0]);
        Assert.False(job.Input.IsCreated);

        // The input is made in place and the test keeps no reference to it, so the job has to free
        // it.
        var scheduled = new Sum { Input = new NativeArray<int>([5, 6], Allocator.TempJob), Result = result }.Schedule();
        scheduled.Complete();
        Assert.Equal(11, result[0]);
        result.Dispose();
    }

    [Fact]
    public void Transforms_change_only_when_the_job_completes_on_the_main_thread()
    {
        var objects = Enumerable.Range(0, 40).Select(i =>
        {
            var o = new SceneObject("t" + i);
            o.Transform.Position = new Vector3(i, i * 0.5f, 0);
            return o.Transform;
        }).ToArray();
        using var transforms = new TransformAccessArray(objects);
        var seen = new NativeArray<float>(objects.Length, Allocator.TempJob);
        // The job works on poses taken at this point, and its writes are held back until Complete.
        var handle = new Lift { Height = 10, SeenY = seen }.Schedule(transforms);
        // Moves an object after scheduling. The job must not see this, and its own result replaces
        // it on completion.
        objects[3].Position = new Vector3(100, 100, 100);
        while (!handle.IsCompleted) Thread.Yield();
        // The work has ended by now, yet the scene is untouched: IsCompleted alone applies
        // nothing.
        Assert.Equal(new Vector3(100, 100, 100), objects[3].Position);
        Assert.Equal(Vector3.One, objects[0].LocalScale);

        // An object destroyed while the job is open must be passed over without shifting the
        // results of the others: object 7 still gets 3.5 + 10 = 13.5.
        EngineObject.DestroyImmediate(objects[5].SceneObject);
        handle.Complete();
        // 1.5 is object 3's height when the job was scheduled, not the 100 written later.
        Assert.Equal(1.5f, seen[3]);
        Assert.Equal(new Vector3(3, 11.5f, 0), objects[3].Position);
        Assert.Equal(new Vector3(7, 13.5f, 0), objects[7].Position);
        Assert.Equal(new Vector3(2, 2, 2), objects[7].LocalScale);
        seen.Dispose();
    }

    /// <summary>
    /// Schedules a job in Update and leaves it open on purpose, so that the frame itself has to
    /// complete it.
    /// </summary>
    sealed class Scheduler : Behaviour
    {
        public JobHandle Handle;
        public NativeArray<int> Values;
        public bool SeenDuringLate;

        protected internal override void Update()
        {
            Values = new NativeArray<int>(1000, Allocator.TempJob);
            Handle = new Square { Values = Values }.Schedule(Values.Length, 10);
        }

        /// <summary>
        /// Shows that Update had already stored a handle when the late updates ran.
        /// </summary>
        protected internal override void LateUpdate() => SeenDuringLate = Handle != default;
    }

    [Fact]
    public void Jobs_left_open_are_completed_after_the_frames_late_updates()
    {
        var s = new SceneObject("s").AddComponent<Scheduler>();
        // A single tick, so Values is allocated once and can be freed below.
        Host.Tick();
        Assert.True(s.SeenDuringLate);
        Assert.Equal(0, World.Jobs.OpenCount);
        Assert.True(s.Handle.IsCompleted);
        Assert.Equal(999 * 999, s.Values[999]);
        s.Values.Dispose();
    }

    [Fact]
    public void A_failing_job_is_logged_when_completed_and_the_frame_goes_on()
    {
        var h = new Fails().Schedule();
        // The exception does not come out of Complete; it ends up in the error log with the job's
        // type name.
        h.Complete();
        Assert.Contains(Errors, e => e.Contains("job 'Fails' failed: bad input"));
        Assert.True(h.IsCompleted);
    }

    [Fact]
    public void A_failing_batch_of_parallel_work_is_logged_and_the_other_batches_still_run()
    {
        var seen = new NativeArray<int>(2000, Allocator.Persistent);
        var h = new FailsAtOneIndex { Seen = seen }.Schedule(2000, 100);
        h.Complete();
        Assert.Contains(Errors, e => e.Contains("job 'FailsAtOneIndex' failed: bad index"));
        Assert.True(h.IsCompleted);
        // With batches of 100 the failure falls in 700 to 799: 700 to 776 were written before it,
        // 777 to 799 never were, and the other nineteen batches are full.
        for (int i = 0; i < 2000; i++)
            Assert.Equal(i is >= 700 and < 800 && i >= 777 ? 0 : 1, seen[i]);
        seen.Dispose();
    }

    /// <summary>
    /// The system reuses job records, so a handle must tell its own job from a later one in the
    /// same record. Otherwise completing the first handle again would apply the second job's writes
    /// too early.
    /// </summary>
    [Fact]
    public void A_handle_of_a_completed_job_stays_complete_when_its_record_serves_the_next_job()
    {
        var objects = Enumerable.Range(0, 8).Select(i => new SceneObject("r" + i).Transform).ToArray();
        using var transforms = new TransformAccessArray(objects);
        var seen = new NativeArray<float>(objects.Length, Allocator.TempJob);
        var first = new Lift { Height = 1, SeenY = seen }.Schedule(transforms);
        first.Complete();
        Assert.Equal(1f, objects[0].Position.Y);

        var second = new Lift { Height = 5, SeenY = seen }.Schedule(transforms);
        Assert.NotEqual(first, second);
        Assert.True(first.IsCompleted);
        while (!second.IsCompleted) Thread.Yield();
        first.Complete();
        // Completing the old handle must not finish the job that now uses its record.
        Assert.Equal(1f, objects[0].Position.Y);
        second.Complete();
        // The second job starts from the 1 that the first left and adds 5.
        Assert.Equal(6f, objects[0].Position.Y);
        Assert.Equal(1f, seen[0]);
        seen.Dispose();
    }

    [Fact]
    public void A_job_after_combined_dependencies_sees_both_results()
    {
        var a = new NativeArray<int>(3000, Allocator.TempJob);
        var b = new NativeArray<int>(3000, Allocator.TempJob);
        var first = new Square { Values = a }.Schedule(a.Length, 50);
        var second = new Square { Values = b }.Schedule(b.Length, 70);
        var both = JobHandle.CombineDependencies(first, second);
        // The default handle stands for no job and adds nothing, so the combination is the same
        // handle.
        Assert.Equal(both, JobHandle.CombineDependencies(both, default));
        // Needs only the first job's array but waits for both, as does the fourth job; different
        // batch sizes again leave the order to the dependency.
        var third = new AddOne { Values = a }.Schedule(a.Length, 90, both);
        var fourth = new AddOne { Values = b }.Schedule(b.Length, 30, both);
        JobHandle.CombineDependencies(third, fourth).Complete();
        Assert.True(first.IsCompleted && second.IsCompleted && both.IsCompleted && third.IsCompleted && fourth.IsCompleted);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(i * i + 1, a[i]);
            Assert.Equal(i * i + 1, b[i]);
        }
        a.Dispose();
        b.Dispose();
    }

    [Fact]
    public void Scheduling_and_completing_again_allocates_no_record_per_job()
    {
        var values = new NativeArray<int>(4096, Allocator.TempJob);
        var objects = Enumerable.Range(0, 64).Select(i => new SceneObject("a" + i).Transform).ToArray();
        using var transforms = new TransformAccessArray(objects);
        var seen = new NativeArray<float>(objects.Length, Allocator.TempJob);
        // One frame's worth of work: a parallel job, a transform job after it, one after both, and
        // a direct Run. Height 0 keeps the objects in place over the many repeats.
        void Frame()
        {
            var squares = new Square { Values = values }.Schedule(values.Length, 256);
            var lift = new Lift { Height = 0, SeenY = seen }.Schedule(transforms, squares);
            new AddOne { Values = values }.Schedule(values.Length, 512, JobHandle.CombineDependencies(squares, lift)).Complete();
            var inline = new Lift { Height = 0, SeenY = seen };
            inline.Run(transforms);
        }
        // Warm-up, so that pools and buffers have grown before the measurement.
        for (int i = 0; i < 50; i++) Frame();
        const int Frames = 200;
        // Counts the allocations of this thread, the one that schedules and completes, not those
        // of worker threads.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) Frame();
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
        // A record, task or delegate made per job would be tens of bytes each frame.
        Assert.True(perFrame < 16, $"{perFrame} bytes a frame");
        // Square overwrites the array in each frame, so the added 1 does not pile up.
        Assert.Equal(4095 * 4095 + 1, values[4095]);
        values.Dispose();
        seen.Dispose();
    }

    [Fact]
    public void Native_lists_grow_and_remove_by_swapping_the_last()
    {
        // Starts with room for two, so a hundred additions force it to grow several times with its
        // contents kept.
        var list = new NativeList<int>(2, Allocator.Temp);
        for (int i = 0; i < 100; i++) list.Add(i);
        // The last element, 99, moves into slot 0 and the length drops to 99; the order is not
        // kept.
        list.RemoveAtSwapBack(0);
        Assert.Equal(99, list.Length);
        Assert.Equal(99, list[0]);
        list.Resize(120);
        // Slots added by Resize read as zero.
        Assert.Equal(0, list[110]);
        // The index is checked against the length, so 120 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[120]);
        list.Dispose();
    }
}
