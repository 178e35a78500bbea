using System.Diagnostics;

namespace Engine.Jobs;

/// <summary>
/// The job system's worker threads (one fewer than the cores: the thread that completes a job works too) and
/// the list of jobs that have batches left for them. A posted job wakes one sleeping worker; a worker that
/// joins a job with batches still unclaimed wakes up to two more, so a job spreads over as many workers as it
/// keeps busy in a few steps of waking. A worker out of work looks for more for a short while before it
/// sleeps, so the next job of a chain finds it awake. A job leaves the list once all its batches are claimed
/// or when it is completed, so a worker never picks up a job that is already done.
/// </summary>
internal static class JobWorkers
{
    static readonly List<JobWork> s_ready = [];
    static readonly SemaphoreSlim s_wake = new(0);
    static readonly long s_lookBeforeSleeping = Stopwatch.Frequency / 20_000;
    static int s_sleeping, s_listed;
    static bool s_started;

    /// <summary>Lists a released job with batches for the workers.</summary>
    public static void Post(JobWork work)
    {
        lock (s_ready)
        {
            if (!s_started) StartWorkers();
            work.Hold();
            work._posted = true;
            s_ready.Add(work);
            s_listed = s_ready.Count;
        }
        Wake(Math.Min(2, work.UnclaimedBatches));
    }

    /// <summary>Takes a job off the list (it is being completed).</summary>
    public static void Withdraw(JobWork work)
    {
        lock (s_ready)
        {
            if (!work._posted) return;
            work._posted = false;
            s_ready.Remove(work);
            s_listed = s_ready.Count;
            work.LetGo();
        }
    }

    static void Wake(int count)
    {
        int n = Math.Min(count, Volatile.Read(ref s_sleeping));
        if (n > 0) s_wake.Release(n);
    }

    /// <summary>Watches the list for a moment (about 50 µs); true when a job was listed meanwhile.</summary>
    static bool LookForWork()
    {
        long until = Stopwatch.GetTimestamp() + s_lookBeforeSleeping;
        do
        {
            if (Volatile.Read(ref s_listed) > 0) return true;
            Thread.SpinWait(20);
        }
        while (Stopwatch.GetTimestamp() < until);
        return false;
    }

    static void StartWorkers()
    {
        s_started = true;
        for (int i = 0; i < Math.Max(1, Environment.ProcessorCount - 1); i++)
            new Thread(Work) { IsBackground = true, Name = "Job worker " + i }.Start();
    }

    static void Work()
    {
        while (true)
        {
            var work = Join(out int more);
            if (work is null)
            {
                if (LookForWork()) continue;
                Interlocked.Increment(ref s_sleeping);
                bool empty;
                lock (s_ready) empty = s_ready.Count == 0;
                if (empty) s_wake.Wait();
                Interlocked.Decrement(ref s_sleeping);
                continue;
            }
            Wake(Math.Min(2, more));
            work.ClaimBatches();
            work.LetGo();
        }
    }

    /// <summary>The first listed job with a batch unclaimed, held for this worker; jobs with none left leave the list.</summary>
    static JobWork? Join(out int more)
    {
        more = 0;
        lock (s_ready)
        {
            while (s_ready.Count > 0)
            {
                var work = s_ready[0];
                int unclaimed = work.UnclaimedBatches;
                if (unclaimed > 0)
                {
                    work.Hold();
                    more = unclaimed - 1;
                    return work;
                }
                work._posted = false;
                s_ready.RemoveAt(0);
                s_listed = s_ready.Count;
                work.LetGo();
            }
        }
        return null;
    }
}
