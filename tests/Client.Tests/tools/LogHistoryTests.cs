/*
 * Exercises the log console's message store through its public calls. Capture queues a message
 * from whatever thread logs it, and Drain moves the queue into the lists that All, Collapsed,
 * Count and Visible read. A test therefore has to drain before it can expect new messages to show.
 * Sample builds the drained history of eight messages that the filter, refresh and copy tests
 * share, and they rely on its order and repeats.
 */
using Client.Tools;
using Engine;

namespace Client.Tests.Tools;

/// <summary>The log console's message store: capture from many threads at once, the collapsed list, filters and the size limit.</summary>
public sealed class LogHistoryTests
{
    [Fact]
    public void Messages_captured_on_many_threads_at_once_all_arrive_at_the_next_drain_with_their_thread()
    {
        var history = new LogHistory();
        // Eight workers log 500 messages each, so 4000 arrive in total. Even numbers are errors,
        // which gives 250 errors per worker and 2000 overall, and the other 2000 are plain logs.
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++) history.Capture($"worker {t} message {i}", "at Worker.Run()", i % 2 == 0 ? LogType.Error : LogType.Info);
        })).ToList();
        threads.ForEach(t => t.Start());
        // draining while the workers still log loses nothing
        while (threads.Any(t => t.IsAlive)) history.Drain();
        threads.ForEach(t => t.Join());
        // A worker can log between the last drain of the loop and its own end, so one more drain
        // after the joins collects that remainder.
        history.Drain();

        Assert.Equal(4000, history.All.Count);
        // Every text is unique, so 4000 distinct ones rule out a message stored twice in place of
        // a lost one.
        Assert.Equal(4000, history.All.Select(e => e.condition).Distinct().Count());
        Assert.Equal((2000, 2000, 0), (history.Count(LogKind.Error), history.Count(LogKind.Log), history.Count(LogKind.Warning)));
        // Draining happens on the test's thread, so its id would appear here if the id were taken
        // at the drain and not at the capture.
        Assert.DoesNotContain(history.All, e => e.threadId == Environment.CurrentManagedThreadId);
        Assert.Equal(8, history.All.Select(e => e.threadId).Distinct().Count());
        for (int t = 0; t < 8; t++)
        {
            var own = history.All.Where(e => e.condition.StartsWith($"worker {t} ", StringComparison.Ordinal)).Select(e => e.condition).ToList();
            // Workers may interleave with one another, but the messages of one worker must keep
            // the order in which it logged them.
            Assert.Equal(Enumerable.Range(0, 500).Select(i => $"worker {t} message {i}"), own);
        }
    }

    /// <summary>
    /// "disk full" comes three times with the stack of Save and once with that of Load. Collapsing
    /// compares the stack as well as the text, so these make two rows, and the eight messages make
    /// six.
    /// </summary>
    static LogHistory Sample()
    {
        var h = new LogHistory();
        h.Capture("disk full", "at Save()", LogType.Error);
        h.Capture("slow frame", "", LogType.Warning);
        h.Capture("disk full", "at Save()", LogType.Error);
        h.Capture("disk full", "at Load()", LogType.Error);
        h.Capture("loaded Level1", "", LogType.Info);
        h.Capture("Boom", "at Run()", LogType.Exception);
        h.Capture("check failed", "", LogType.Assert);
        h.Capture("disk full", "at Save()", LogType.Error);
        h.Drain();
        return h;
    }

    /// <summary>
    /// The rows with only errors switched on also list "Boom" and "check failed", so exceptions and
    /// asserts belong to the error group. "DISK" and "level" match in spite of their case.
    /// Collapsed rows stand where their first message came.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, true, "", "disk full,slow frame,disk full,disk full,loaded Level1,Boom,check failed,disk full")]
    [InlineData(true, true, true, true, "", "disk full x3,slow frame x1,disk full x1,loaded Level1 x1,Boom x1,check failed x1")]
    [InlineData(false, false, true, false, "", "slow frame")]
    [InlineData(false, true, false, false, "", "loaded Level1")]
    [InlineData(true, false, false, true, "", "disk full x3,disk full x1,Boom x1,check failed x1")]
    [InlineData(false, true, true, true, "DISK", "disk full,disk full,disk full,disk full")]
    [InlineData(true, true, true, false, "level", "loaded Level1 x1")]
    public void The_list_shows_the_switched_on_groups_collapsed_or_not_and_searched(bool collapse, bool log, bool warning, bool error, string search, string expected)
    {
        var visible = Sample().Visible(collapse, log, warning, error, search);
        Assert.Equal(expected, string.Join(',', visible.Select(e => collapse ? $"{e.condition} x{e.count}" : e.condition)));
    }

    [Fact]
    public void The_list_follows_new_messages_and_a_clear_and_keeps_the_newest_within_its_limit()
    {
        var h = Sample();
        var before = h.Visible(true, true, true, true);
        Assert.Equal(6, before.Count);
        h.Capture("slow frame", "", LogType.Warning);
        Assert.Equal(6, h.Visible(true, true, true, true).Count);
        // The captured warning is still queued, so the row fetched earlier keeps its count of 1
        // until the drain raises it to 2.
        Assert.Equal(1, before[1].count);
        h.Drain();
        Assert.Equal(2, h.Visible(true, true, true, true)[1].count);
        Assert.Equal(2, h.Count(LogKind.Warning));

        h.Clear();
        Assert.Empty(h.Visible(true, true, true, true));
        Assert.Equal(0, h.Count(LogKind.Error));

        var small = new LogHistory(maxEntries: 100);
        for (int i = 0; i < 250; i++) small.Capture("message " + i, "", i % 10 == 0 ? LogType.Error : LogType.Info);
        small.Drain();
        // The range leaves room for trimming a block of old entries at once, so the exact number
        // kept is not fixed.
        Assert.InRange(small.All.Count, 75, 100);
        Assert.Equal("message 249", small.All[^1].condition);
        // All these messages differ, so there is one collapsed row per entry. Trimming has to
        // remove the old rows and lower the counts per kind along with the entries.
        Assert.Equal(small.All.Count, small.Collapsed.Count);
        Assert.Equal(small.All.Count(e => e.kind == LogKind.Error), small.Count(LogKind.Error));
    }

    [Fact]
    public void The_copied_text_is_the_message_a_space_a_line_break_a_space_and_the_stack_trace() =>
        Assert.Equal("disk full \n at Save()", Sample().All[0].CopyText());
}
