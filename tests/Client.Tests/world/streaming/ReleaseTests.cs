/*
 * Drives streamed records through load, hiding and release on the hand-stepped clock of
 * StreamedScene, and checks when and how many go. Moving the camera to (1000, 1000), off the
 * ground, and running one frame gives the loaded records their stamps in closeDic. Timed release
 * then depends on the stamp, the dispose delay, the frame number and the limit per check. Turning
 * runUpdate off while frames pass lets records fall due without being released.
 */
using Engine;
using SceneSplit;
using static Client.Tests.Streaming.StreamedScene;

namespace Client.Tests.Streaming;

/// <summary>The timed release of records out of view, and the operations that change it.</summary>
public sealed class ReleaseTests : IDisposable
{
    readonly StreamedScene _scene = new();
    readonly List<QuadObjData> _near = [];

    public ReleaseTests()
    {
        // Nine records in the cell around (-150, 150), all in one view.
        for (int i = 0; i < 9; i++) _near.Add(_scene.Add(Record($"props/n{i}", -156 + i * 1.5f, 150, size: 1)));
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>Starts streaming, brings the nine records into view and completes their loads.</summary>
    void LoadAll()
    {
        // The order matters: the tree must exist before a frame can request loads, and Complete
        // asserts that each record is already pending (isLoading 1).
        _scene.Start();
        _scene.LookAt(-150, 150);
        _scene.Frame();
        _scene.Complete([.. _near]);
    }

    /// <summary>
    /// Counts state 2, a finished load; 1 is a pending request and 0 a record not loaded or
    /// released again.
    /// </summary>
    int Loaded => _near.Count(r => r.isLoading == 2);

    /// <summary>
    /// Target frame rate, frames between release checks, and random seed.
    /// </summary>
    public static TheoryData<int, int, int> Clocks => new()
    {
        { 60, 10, 1 },
        { 60, 10, 2 },
        { 60, 10, 3 },
        { 30, 5, 4 },
        { 30, 5, 5 },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void A_record_out_of_view_goes_one_to_three_seconds_after_its_delay_on_a_check_frame(int targetFps, int every, int seed)
    {
        App.TargetFrameRate = targetFps;
        _scene.World.Random.InitState(seed);
        var record = _near[0];
        LoadAll();
        _scene.LookAt(1000, 1000);
        _scene.Frame();
        float stamp = _scene.Tree.closeDic[record];
        float left = Time.RealtimeSinceStartup;
        // The stamp lies ahead of the moment of leaving by 1 to 3 seconds; DisposeTime comes on
        // top of it.
        Assert.InRange(stamp - left, 1f, 3f);

        float waited = _scene.RunUntil(() => record.isLoading == 0);
        // With a delay of 2 the release falls 3 to 5 seconds after leaving; the extra second
        // covers up to ten frames of 0.1 s until a check frame.
        Assert.InRange(waited, _scene.Splitter.DisposeTime + 1, _scene.Splitter.DisposeTime + 3 + 10 * 0.1f);
        Assert.Equal(0, Time.FrameCount % every);
        Assert.Null(record.prefab);
        Assert.Empty(record.matList!);
        Assert.DoesNotContain(record, _scene.Tree.closeDic.Keys);
    }

    [Fact]
    public void Nine_ready_records_go_five_at_one_check_and_four_at_the_next()
    {
        LoadAll();
        _scene.LookAt(1000, 1000);
        _scene.Splitter.runUpdate = true;
        _scene.Frame();
        // Nothing is released while streaming is off, however long the records wait.
        _scene.Splitter.runUpdate = false;
        // 60 frames of 0.1 s make 6 seconds, past the longest wait of 2 + 3, so all nine are due
        // when streaming resumes.
        for (int i = 0; i < 60; i++) _scene.Frame();
        Assert.Equal(9, Loaded);
        _scene.Splitter.runUpdate = true;
        _scene.RunUntil(() => Loaded < 9);
        Assert.Equal(4, Loaded);
        int frame = Time.FrameCount;
        _scene.RunUntil(() => Loaded < 4);
        Assert.Equal(0, Loaded);
        Assert.Equal(frame + 10, Time.FrameCount);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(2, 2)]
    public void The_release_count_per_check_can_change_and_is_at_least_one(int count, int perCheck)
    {
        LoadAll();
        // Counts below 1 are raised to 1, so 0 and -3 leave 8 of 9 loaded after the first check,
        // and 2 leaves 7.
        _scene.Splitter.ChangeDeleteMaxCount(count);
        Assert.Equal(perCheck, _scene.Tree.DeleteMaxCount);
        _scene.LookAt(1000, 1000);
        _scene.Frame();
        _scene.Splitter.runUpdate = false;
        for (int i = 0; i < 60; i++) _scene.Frame();
        _scene.Splitter.runUpdate = true;
        _scene.RunUntil(() => Loaded < 9);
        Assert.Equal(9 - perCheck, Loaded);
    }

    [Fact]
    public void Delay_zero_forgets_the_stamps_and_a_delay_set_again_stamps_the_records_out_of_view()
    {
        LoadAll();
        var forced = _near[8];
        _scene.Splitter.ForceLoadObject([forced.hierarchyPath]);
        _scene.LookAt(1000, 1000);
        _scene.Frame();
        Assert.Equal(8, _scene.Tree.closeDic.Count);

        // Zero turns timed release off: the stamps go, and 10 seconds of frames release nothing.
        _scene.Splitter.SetDisposeTime(0);
        Assert.Empty(_scene.Tree.closeDic);
        for (int i = 0; i < 100; i++) _scene.Frame();
        Assert.Equal(9, Loaded);

        // The eight records are stamped within this call, without a frame or a camera move.
        _scene.Splitter.SetDisposeTime(2);
        Assert.Equal(8, _scene.Tree.closeDic.Count);
        Assert.DoesNotContain(forced, _scene.Tree.closeDic.Keys);
        _scene.RunUntil(() => Loaded == 1);
        Assert.Equal(2, forced.isLoading);
    }

    [Fact]
    public void Forced_disposal_releases_every_waiting_record_at_once()
    {
        LoadAll();
        _scene.LookAt(1000, 1000);
        _scene.Frame();
        // Waits for no due stamp and ignores the limit of five: all nine go within the call.
        _scene.Splitter.ForceDisposeHide();
        Assert.Equal(0, Loaded);
        Assert.Empty(_scene.Tree.closeDic);
        Assert.Contains(_scene.Lines(LogType.Info), l => l == "QuadTree ForceDisposeHide");
    }

    [Fact]
    public void A_forced_path_loads_once_counts_once_and_is_never_released_by_time()
    {
        _scene.Start();
        var record = _near[3];
        _scene.Splitter.ForceLoadObject([]);
        Assert.Equal(0, record.isLoading);
        _scene.Splitter.ForceLoadObject([record.hierarchyPath, record.hierarchyPath, "props/none"]);
        Assert.Equal(1, record.isLoading);
        Assert.True(record.isIgnoreRemove);
        _scene.Complete(record);
        // Forcing a loaded record again must leave it at 2; a new request would put it back to 1.
        _scene.Splitter.ForceLoadObject([record.hierarchyPath]);
        Assert.Equal(2, record.isLoading);

        // Into view and out again: a forced record takes no stamp.
        _scene.LookAt(-150, 150);
        _scene.Frame();
        _scene.LookAt(1000, 1000);
        _scene.Frame();
        Assert.DoesNotContain(record, _scene.Tree.closeDic.Keys);
        for (int i = 0; i < 100; i++) _scene.Frame();
        Assert.Equal(2, record.isLoading);
        Assert.NotNull(record.prefab);
        Assert.Equal(1, _near.Count(r => r.isIgnoreRemove));
    }

    [Fact]
    public void A_forced_refresh_with_a_still_camera_only_checks_releases()
    {
        LoadAll();
        _scene.LookAt(1000, 1000);
        _scene.Frame();
        _scene.Splitter.runUpdate = false;
        while (Time.RealtimeSinceStartup < 8 || Time.FrameCount % 10 != 9) _scene.Frame();
        // The next frame number is a multiple of 10 and the records are overdue, so only the
        // cleared runUpdate keeps them loaded.
        int passes = _scene.Tree.checkFrame;
        _scene.Frame();
        Assert.Equal(9, Loaded);
        // Runs a release check while the frame number is still a multiple of 10, so five of nine
        // go; the unchanged checkFrame tells that no visibility pass was counted.
        _scene.Splitter.ForceTrigger();
        Assert.Equal(passes, _scene.Tree.checkFrame);
        Assert.Equal(4, Loaded);
        Assert.Contains(_scene.Lines(LogType.Info), l => l == "ForceTrigger:0");
    }

    [Fact]
    public void After_disable_and_enable_nothing_streams_until_the_scripts_switch_it_on()
    {
        _scene.Start();
        // Disabling clears runUpdate and enabling does not restore it.
        _scene.Splitter.Enabled = false;
        Assert.False(_scene.Splitter.runUpdate);
        _scene.Splitter.Enabled = true;
        _scene.LookAt(-150, 150);
        for (int i = 0; i < 10; i++) _scene.Frame();
        Assert.All(_near, r => Assert.False(r.isActive));
        _scene.Splitter.runUpdate = true;
        _scene.Frame();
        Assert.All(_near, r => Assert.Equal(1, r.isLoading));
    }
}
