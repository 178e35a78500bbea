/*
 * Exercises the log console and its floating window by clicking at GUI points in a headless world
 * and then checking console state, stored preferences and the quads drawn. A test makes the
 * console with AddLogConsole and opens it through the window or by calling doShow. Quads reflects
 * the last frame, so a change of state needs another frame before its drawing can be checked.
 * Preferences that affect start-up must be set before AddLogConsole. Two tests replace the world
 * in _w, one to simulate a restart and one to change the screen size.
 */
using System.Numerics;
using Client.Tools;
using Engine;
using TestSupport;
using W = Client.Tests.Tools.LogConsoleTestWorld;

namespace Client.Tests.Tools;

/// <summary>The log console and its floating window on a 1280x720 headless screen, driven by injected clicks.</summary>
public sealed class LogConsoleTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests dispose this world and put another in its place. Dispose
    /// then closes whichever is current.
    /// </summary>
    W _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>The console made and its window unfolded by a click on "展开" (at 100, 100).</summary>
    W Unfolded()
    {
        LogConsole.AddLogConsole();
        _w.Frame();
        // The folded button covers 100 to 180 on both axes, so 140, 140 is its centre.
        _w.Click(140, 140);
        Assert.True(W.Window.isopen);
        return _w;
    }

    /// <summary>The tool bar's buttons, 72 wide (twice the console's button size) from the left: clear, collapse, log, warn, error, info, copy.</summary>
    static Rect ToolbarButton(int index) => new(index * 72, 0, 72, 64);

    /// <summary>A button of the unfolded window, by its place inside the window.</summary>
    static Vector2 WindowButton(float x, float y) => W.Window.showBtnRect.Position + new Vector2(x + 75, y + 75);

    [Fact]
    public void The_console_is_made_once_from_its_template_kept_across_scene_loads_and_given_its_window()
    {
        // Two calls before any frame and one after it: neither a console just made nor one already
        // running may be doubled.
        LogConsole.AddLogConsole();
        LogConsole.AddLogConsole();
        _w.Frame();
        LogConsole.AddLogConsole();
        _w.Frame();

        var made = Assert.Single(SceneObject.FindAll<LogConsole>(includeInactive: true));
        Assert.Same(made, LogConsole.Instance);
        Assert.Equal("LogConsole", made.SceneObject.Name);
        Assert.Equal("DontDestroyOnLoad", made.SceneObject.Scene!.Name);
        Assert.Same(made, W.Window.reporter);
        Assert.NotNull(made.SceneObject.Scene);
        Assert.Single(SceneObject.FindAll<LogConsoleGUI>(includeInactive: true));
        Assert.False(made.show);

        // folded: only the button "展开", 80 by 80 at the window's corner
        Assert.Contains(new Rect(100, 100, 80, 80), W.Quads());
        // Nothing may be drawn outside the 80 by 80 button, so a folded window shows no part of
        // its unfolded content.
        Assert.DoesNotContain(W.Quads(), q => q.X < 100 || q.Y < 100 || q.XMax > 180 || q.YMax > 180);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    public void Only_the_preference_at_1_hides_the_console_for_good(int preference, bool made)
    {
        // Set before the console is asked for, since AddLogConsole decides by it. The value 2
        // shows that the test is for exactly 1, not for any non-zero value.
        Prefs.SetInt(LogConsole.HidePreference, preference);
        Assert.Equal(!made, LogConsole.HideForver);
        LogConsole.AddLogConsole();
        _w.Frame();
        Assert.Equal(made, LogConsole.Instance is not null);
        Assert.Equal(made, SceneObject.Find("LogConsole") is not null);
    }

    [Fact]
    public void The_window_unfolds_drags_opens_the_console_and_folds_back_where_it_was_dragged()
    {
        Unfolded();
        // the window's free corner (right of its buttons) drags it; the title bar does too
        _w.Drag(new Vector2(450, 300), new Vector2(470, 330));
        // The drag went 20 right and 30 down, so the corner moves from (100, 100) to (120, 130)
        // and the size stays 400 by 400.
        Assert.Equal(new Rect(120, 130, 400, 400), W.Window.showBtnRect);

        // WindowButton reads the window's current corner, so it follows the drag: 120 + 0 + 75 and
        // 130 + 100 + 75 give the point (195, 305).
        _w.Click(WindowButton(0, 100).X, WindowButton(0, 100).Y);
        var console = W.Console;
        Assert.True(console.show);
        Assert.Equal(LogConsolePage.Logs, console.currentView);
        Assert.Equal(1, Prefs.GetInt("LogConsole_show"));

        // the console's close button at the right end of the tool bar: back to the window, unfolded where it was
        _w.Click(1280 - 32, 32);
        Assert.False(console.show);
        // The window is drawn again only in a frame after the console has closed.
        _w.Frame();
        Assert.True(W.Window.isopen);
        Assert.Contains(new Rect(120, 130, 400, 400), W.Quads());

        _w.Click(WindowButton(0, 250).X, WindowButton(0, 250).Y);
        Assert.False(W.Window.isopen);
        _w.Frame();
        // Folding keeps the dragged corner and changes only the size.
        Assert.Contains(new Rect(120, 130, 80, 80), W.Quads());
    }

    [Fact]
    public void Hiding_for_this_run_removes_the_console_and_a_later_one_in_the_same_run_is_refused()
    {
        Unfolded();
        // Taken before the click, because W.Console throws once the instance is gone. It also
        // allows checking that the components have left their object.
        var holder = W.Console.SceneObject;
        _w.Click(WindowButton(150, 100).X, WindowButton(150, 100).Y);
        Assert.Null(LogConsole.Instance);
        Assert.Null(holder.GetComponent<LogConsole>());
        Assert.Null(holder.GetComponent<LogConsoleGUI>());
        // Hiding for this run must not write the lasting preference, otherwise the next run would
        // have no console either.
        Assert.False(LogConsole.HideForver);

        LogConsole.AddLogConsole();
        // Two frames leave time for a console created with a delay to show up.
        _w.Frame();
        _w.Frame();
        Assert.Null(LogConsole.Instance);
        Assert.Empty(SceneObject.FindAll<LogConsole>(includeInactive: true));
        Assert.Equal(0, World.Current.Gui.DrawList.QuadCount);
    }

    [Fact]
    public void Hiding_for_good_stores_the_preference_on_disk_and_the_next_run_makes_no_console()
    {
        Unfolded();
        _w.Click(WindowButton(150, 250).X, WindowButton(150, 250).Y);
        Assert.Null(LogConsole.Instance);
        Assert.True(LogConsole.HideForver);
        // A separate PrefsStore reads the file itself, so a value held only in the running world's
        // memory would fail here.
        Assert.Equal(1, new PrefsStore(Path.Combine(_w.PersistentData, "prefs.json")).GetInt("Debug_LogConsole_Hide"));

        string data = _w.PersistentData;
        // The first world is closed before the second opens on the same folder, which stands for
        // quitting and starting again.
        _w.Dispose();
        _w = new W(data);
        LogConsole.AddLogConsole();
        _w.Frame();
        Assert.Null(LogConsole.Instance);
        Assert.Null(SceneObject.Find("LogConsole"));
    }

    [Theory]
    [InlineData(0, 1280, 720)]
    [InlineData(40, 1920, 1080)]
    public void Every_region_of_the_console_lies_within_the_side_margins(int notch, int width, int height)
    {
        _w.Dispose();
        _w = new W(width: width, height: height);
        // The margin is set before the console is made. It applies on both sides, so 1920 with a
        // margin of 40 leaves 1840.
        LogConsole.notchWidth = notch;
        LogConsole.AddLogConsole();
        var console = W.Console;
        // A hundred long rows overflow the list in height and width, which puts the clipping to
        // the test.
        for (int i = 0; i < 100; i++) Log.Warning("a warning with a long text that would run past the screen's edge if it were not kept in its row " + i);
        console.doShow();
        _w.Frame();

        float w = width - 2 * notch;
        Assert.Equal(w, LogConsole.ScreenWidth);
        Assert.Equal(new Rect(notch, 0, w, height), console.screenRect);
        Assert.Equal(new Rect(notch, 0, w, 64), console.toolbarRect);
        // At 1280 by 720 the list runs from 64 to 540, 476 high, and the stack trace from 540 to
        // 688, 148 high.
        Assert.Equal(new Rect(notch, 64, w, 0.75f * height - 64), console.logsRect);
        Assert.Equal(new Rect(notch, 0.75f * height, w, 0.25f * height - 32), console.stackRect);
        Assert.Equal(new Rect(notch, height - 96, w, 96), console.detailRect);
        var quads = W.Quads();
        // Makes sure there is plenty drawn, since the margin check below would pass on an empty
        // frame.
        Assert.True(quads.Count > 100);
        Assert.DoesNotContain(quads, q => q.X < notch - 0.5f || q.XMax > notch + w + 0.5f);
    }

    [Fact]
    public void An_error_logged_on_a_worker_thread_is_listed_and_its_row_selects_it_for_the_stack_trace_and_copy()
    {
        LogConsole.AddLogConsole();
        var console = W.Console;
        console.doShow();
        var worker = new Thread(() => Log.Error("worker failed: socket closed"));
        worker.Start();
        // Joining first means the error has already been logged when the frame runs.
        worker.Join();
        _w.Frame();

        var entry = Assert.Single(console.History.All, e => e.condition == "worker failed: socket closed");
        Assert.Equal(LogType.Error, entry.type);
        // The entry must carry the worker's thread id, not that of the thread which draws the
        // list.
        Assert.NotEqual(World.Current.MainThreadId, entry.threadId);
        Assert.Contains("Thread", entry.stacktrace, StringComparison.Ordinal);

        // copy with nothing selected does nothing
        var copy = ToolbarButton(6);
        // With no selection the click neither calls the platform nor flips the copy toggle.
        _w.Click(copy);
        Assert.Empty(_w.Platform.Calls);
        Assert.True(console.showCopyButton);

        // The arguments are collapse, log, warning and error: nothing merged, all three groups
        // shown.
        var visible = console.History.Visible(false, true, true, true);
        int row = visible.ToList().IndexOf(entry);
        Assert.Equal(visible.Count - 1, row);
        // Rows are 32 high, so the first row's centre is 16 below the list's top and each further
        // row adds 32. With 476 of height, 14 whole rows fit.
        _w.Click(200, console.logsRect.Y + 16 + (row - FirstVisibleRow(console, visible.Count)) * 32);
        Assert.Same(entry, console.selectedLog);

        _w.Click(copy);
        Assert.Equal("CopyTextToClipboard:worker failed: socket closed \n " + entry.stacktrace, Assert.Single(_w.Platform.Calls));
        // A copy that goes through flips the toggle and stores it, here as 0. The button still
        // works while the toggle is off, and the second copy turns it on again.
        Assert.False(console.showCopyButton);
        Assert.Equal(0, Prefs.GetInt(LogConsole.CopyButtonPreference));
        _w.Click(copy);
        Assert.Equal(2, _w.Platform.Calls.Count);
        Assert.True(console.showCopyButton);
    }

    /// <summary>The list follows its newest entry: the first row shown is the one that leaves the last at the bottom.</summary>
    static int FirstVisibleRow(LogConsole console, int count) => Math.Max(0, count - (int)(console.logsRect.Height / 32));

    [Fact]
    public void The_tool_bar_switches_groups_collapse_and_search_and_keeps_them_in_the_preferences()
    {
        LogConsole.AddLogConsole();
        var console = W.Console;
        console.doShow();
        for (int i = 0; i < 3; i++) Log.Error("disk full");
        Log.Warning("slow frame");
        Log.Info("loaded");
        _w.Frame();
        // Without collapsing, the three equal errors count separately: 3 + 1 + 1 = 5.
        Assert.Equal(5, console.History.Visible(console.collapse, console.showLog, console.showWarning, console.showError).Count);

        _w.Click(ToolbarButton(1));
        _w.Click(ToolbarButton(4));  // errors off
        Assert.True(console.collapse);
        Assert.False(console.showError);
        // With errors off, the only repeated message is gone, so collapsing has nothing left to
        // merge and two entries remain.
        Assert.Equal(["slow frame", "loaded"], console.History.Visible(console.collapse, console.showLog, console.showWarning, console.showError).Select(e => e.condition));
        Assert.Equal((1, 0), (Prefs.GetInt("LogConsole_collapse"), Prefs.GetInt("LogConsole_showError")));

        // The field starts right of the seven buttons, at 504. The click gives it the focus that
        // the text input needs.
        _w.Click(7 * 72 + 20, 32);  // the search field
        // Upper case on purpose: the filter has to find "slow frame" regardless of case.
        _w.Frame(Engine.Platform.PlatformEvent.TextInput("SLOW"));
        Assert.Equal("SLOW", console.filterText);
        _w.Frame();
        // one row left: glyphs in the first row of the list, none in the second
        Assert.Contains(W.Quads(), q => q.Y >= 64 && q.YMax <= 96 && q.Width < 20);
        // The second row is empty because "loaded" does not match the filter.
        Assert.DoesNotContain(W.Quads(), q => q.Y >= 96 && q.YMax <= 128);

        _w.Click(ToolbarButton(0));
        Assert.Empty(console.History.All);
        // Clearing must drop the selection too, or the trace view would keep showing an entry no
        // longer in the list.
        Assert.Null(console.selectedLog);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(5, false)]
    public void The_copy_toggle_is_read_from_its_preference_where_a_missing_key_means_on(int? stored, bool on)
    {
        // For null nothing is written, so the key is really absent. Only a missing key or 1 means
        // on; 5 counts as off.
        if (stored is { } v) Prefs.SetInt("LogConsole_showCopyBotton", v);
        LogConsole.AddLogConsole();
        Assert.Equal(on, W.Console.showCopyButton);
    }

    [Fact]
    public void A_console_open_at_the_last_quit_opens_again_when_it_starts()
    {
        Prefs.SetInt("LogConsole_show", 1);
        LogConsole.AddLogConsole();
        // Checked before any frame has run: the stored state is already applied when the console
        // is made.
        Assert.True(W.Console.show);
        _w.Frame();
        // The tool bar spans the full width at the top, so its quad shows that the console itself
        // is drawn and not just the window.
        Assert.Contains(W.Quads(), q => q == new Rect(0, 0, 1280, 64));
    }

    [Fact]
    public void The_master_switch_hides_the_window_and_the_open_console_without_changing_them()
    {
        Unfolded();
        LogConsoleGUI.IsShow = false;
        _w.Frame();
        Assert.Equal(0, World.Current.Gui.DrawList.QuadCount);
        // Opening while the switch is off still changes the state but draws nothing. The console
        // appears once the switch is back on.
        W.Console.doShow();
        _w.Frame();
        Assert.Equal(0, World.Current.Gui.DrawList.QuadCount);

        // Also needed for later tests, since the switch is static.
        LogConsoleGUI.IsShow = true;
        _w.Frame();
        Assert.True(W.Console.show);
        Assert.Contains(new Rect(0, 0, 1280, 64), W.Quads());
        W.Console.Close();
        _w.Frame();
        // The window was unfolded before the console opened and must return that way, at its old
        // place.
        Assert.True(W.Window.isopen);
        Assert.Contains(new Rect(100, 100, 400, 400), W.Quads());
    }

    /// <summary>
    /// Sits on the console's own object, where doShow calls it, and throws to break the opening
    /// halfway.
    /// </summary>
    sealed class FailingListener : Behaviour, ILogConsoleShown
    {
        public void OnShowLogConsole() => throw new InvalidOperationException("listener broke");
    }

    [Fact]
    public void A_failure_while_opening_is_logged_and_the_console_stays_as_far_as_it_got()
    {
        LogConsole.AddLogConsole();
        var console = W.Console;
        console.SceneObject.AddComponent<FailingListener>();
        using var log = new LogCapture();
        console.doShow();
        // The console is marked as shown before the listeners are called, so their failure does
        // not undo it.
        Assert.True(console.show);
        Assert.Contains(log.Errors, e => e.StartsWith("LogConsole.doShow: System.InvalidOperationException: listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void The_info_page_shows_the_screen_and_the_message_counts_and_goes_back_to_the_list()
    {
        LogConsole.AddLogConsole();
        var console = W.Console;
        console.doShow();
        Log.Error("one");
        _w.Frame();
        _w.Click(ToolbarButton(5));
        Assert.Equal(LogConsolePage.Info, console.currentView);
        Assert.Contains("Screen: 1280 x 720, side margin 0", console.InfoLines());
        Assert.Contains(console.InfoLines(), l => l.StartsWith("Messages: ", StringComparison.Ordinal) && l.Contains("1 errors", StringComparison.Ordinal));
        _w.Frame();
        // The info page covers the whole screen, not only the area below the tool bar.
        Assert.Contains(W.Quads(), q => q == new Rect(0, 0, 1280, 720));

        // the frame-time graph: one bar a frame, 25 ms filling half of its 50 ms height
        _w.Host.RunFrames(130, 0.025f);
        var list = World.Current.Gui.DrawList;
        // The draw list holds four vertices a quad, so the colour at i * 4 belongs to quad i. The
        // bars are picked out by their colour.
        var bars = W.Quads().Where((q, i) => list.Colors[i * 4] == new Color(0.35f, 0.8f, 0.4f, 0.9f)).ToList();
        // After 130 frames only the latest 120 have a bar. Frames of other lengths from earlier in
        // the test have dropped out, so the bars can be expected to be equally high.
        Assert.Equal(120, bars.Count);
        var graph = bars[0];
        Assert.All(bars, b => Assert.Equal(graph.Height, b.Height, 0.01f));
        Assert.True(graph.Height > 40, $"bars {graph.Height} high");
        // Looks for the graph's background: twice as high as a bar and with the same bottom edge,
        // which puts 25 ms at half of the scale.
        Assert.Contains(W.Quads(), q => Math.Abs(q.Height - 2 * graph.Height) < 0.01f && Math.Abs(q.YMax - graph.YMax) < 0.01f);
        _w.Click(ToolbarButton(0));  // back
        Assert.Equal(LogConsolePage.Logs, console.currentView);
    }

    [Fact]
    public void The_list_follows_the_newest_entry_until_the_wheel_scrolls_it_back_and_again_once_scrolled_to_its_end()
    {
        LogConsole.AddLogConsole();
        var console = W.Console;
        console.doShow();
        for (int i = 0; i < 100; i++) Log.Warning("warning " + i);
        _w.Frame();
        var visible = console.History.Visible(false, true, true, true);
        // The cast rounds down: 476 / 32 gives 14 whole rows.
        int fit = (int)(console.logsRect.Height / 32);
        float firstRowY = console.logsRect.Y + 16;
        string FirstRow()
        {
            // Clicking the top row selects it, so the selection tells which entry is displayed
            // there.
            _w.Click(300, firstRowY);
            return console.selectedLog!.condition;
        }

        // With 14 rows fitting, the top one is warning 86 and the bottom one warning 99.
        Assert.Equal("warning " + (100 - fit), FirstRow());
        // three notches up: three rows a notch
        _w.Frame(Engine.Platform.PlatformEvent.MouseMove(300, 720 - 300), Engine.Platform.PlatformEvent.MouseWheel(0, 3));
        Assert.Equal("warning " + (100 - fit - 9), FirstRow());
        Log.Warning("warning 100");
        _w.Frame();
        // Still warning 77 (86 - 9): once scrolled back, a new entry must not move the rows being
        // read.
        Assert.Equal("warning " + (100 - fit - 9), FirstRow());

        // Fifty notches go far past the end. The list stops there and follows new entries again.
        _w.Frame(Engine.Platform.PlatformEvent.MouseMove(300, 720 - 300), Engine.Platform.PlatformEvent.MouseWheel(0, -50));
        Log.Warning("warning 101");
        _w.Frame();
        // The warnings now run from 0 to 101, so the top row is 102 - 14 = 88.
        Assert.Equal("warning " + (102 - fit), FirstRow());
    }

    [Fact]
    public void The_wheel_over_the_stack_trace_view_scrolls_its_lines()
    {
        LogConsole.AddLogConsole();
        var console = W.Console;
        console.doShow();
        _w.Frame();
        // a long trace whose lines grow longer downwards: scrolled to its end the view holds more glyphs
        console.History.Capture("long trace", string.Join('\n', Enumerable.Range(1, 40).Select(n => "at " + new string('x', n))), LogType.Error);
        _w.Frame();
        _w.Click(300, console.logsRect.Y + 16);
        Assert.Equal("long trace", console.selectedLog!.condition);
        var view = console.stackRect;
        // Counts only small quads lying wholly inside the trace view, which leaves out its
        // background and the text of other regions.
        int Glyphs() => W.Quads().Count(q => q.Y >= view.Y && q.YMax <= view.YMax && q.Width < 20 && q.Height < 30);

        _w.Frame();
        int top = Glyphs();
        // The pointer is 40 below the view's top edge, so the wheel goes to the trace and not to
        // the list above it.
        _w.Frame(Engine.Platform.PlatformEvent.MouseMove(300, 720 - (view.Y + 40)), Engine.Platform.PlatformEvent.MouseWheel(0, -30));
        _w.Frame();
        int end = Glyphs();
        // Line n holds n times "x", so the last lines carry far more glyphs than the first ones.
        Assert.True(end > 2 * top, $"{top} glyphs at the top of the trace, {end} at its end");
        // A quad at the right edge, shorter than the view and starting below its middle, marks the
        // scroll position near the end.
        Assert.Contains(W.Quads(), q => q.XMax == view.XMax && q.Height < view.Height && q.Y > view.Y + view.Height / 2);
    }
}
