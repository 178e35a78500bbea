/*
 * Runs the download task against real HTTP servers and checks its result fields, its log lines and
 * the file on disk. An nginx fixture shared by the class serves complete files and 404 answers,
 * while a small server owned by each test stalls on purpose. A test sets the limits, calls Init,
 * which must precede StartDownload, and then polls isDone or downloadedBytes while the transfer
 * runs in the background. In resultCode, 0 means no result yet, 1 success, 2 failure and 3 an idle
 * time-out.
 */
using System.Diagnostics;
using System.Net;
using Client.Net;
using Client.Tests.Shell;
using Engine;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>The file download task against Debian's nginx and the framework's own web server on 127.0.0.1.</summary>
public sealed class HttpClientDownloadTaskTests : IClassFixture<NginxFiles>, IDisposable
{
    readonly NginxFiles _files;
    readonly ShellTestWorld _w = new();
    readonly TestWebServer _server;
    /// <summary>
    /// Zero lifts the speed cap. With the default of 1048576 bytes a second, the 64 MiB file would
    /// need about 64 s and run past the 30 s that WaitDone allows.
    /// </summary>
    readonly HttpClientDownloadTask _task = new() { maxDownloadSpeed = 0 };
    /// <summary>
    /// Counts requests to the stalling routes. Server callbacks change it, hence the Interlocked
    /// calls, and xUnit builds a new instance for each test, so it starts at 0.
    /// </summary>
    int _stallRequests;

    public HttpClientDownloadTaskTests(NginxFiles files)
    {
        Engine.Log.WriteToConsole = false;
        _files = files;
        // Created here and not in a field initializer, because Handle is an instance method and
        // initializers cannot refer to the instance.
        _server = new TestWebServer(Handle);
    }

    public void Dispose()
    {
        // The task goes first, so that a transfer still running is ended before its server and its
        // target folder go away.
        _task.Dispose();
        _server.Dispose();
        _w.Dispose();
    }

    string Target(string name) => Path.Combine(_w.PersistentData, "downloads", name);

    /// <summary>
    /// A fixed seed gives the same 200,000 bytes on each run, so the served body can be compared
    /// with the saved file byte for byte.
    /// </summary>
    static readonly byte[] s_body = MakeBody();

    static byte[] MakeBody()
    {
        var body = new byte[200_000];
        new Random(9).NextBytes(body);
        return body;
    }

    /// <summary>
    /// Plays the misbehaving server. The endless delays end through the stop token, so each wait
    /// must be given that token or the handler would hang on.
    /// </summary>
    async Task Handle(HttpListenerContext c, CancellationToken stop)
    {
        var response = c.Response;
        switch (c.Request.Url!.AbsolutePath)
        {
            case "/stall-once":
                // The first answer stops half-way for longer than the idle limit; later ones are whole.
                response.ContentLength64 = s_body.Length;
                // Increment returns the new value, so the first request sees 1 and gets 100,000
                // bytes before the silence. A retry sees 2 or more and falls through to the whole
                // body.
                if (Interlocked.Increment(ref _stallRequests) == 1)
                {
                    await response.OutputStream.WriteAsync(s_body.AsMemory(0, s_body.Length / 2), stop);
                    await response.OutputStream.FlushAsync(stop);
                    await Task.Delay(Timeout.Infinite, stop);
                }
                await response.OutputStream.WriteAsync(s_body, stop);
                break;
            case "/stall":
                Interlocked.Increment(ref _stallRequests);
                // The header promises 200,000 bytes but 1000 are sent, so the client keeps waiting
                // for the rest. Tests rely on that exact 1000 to know that the transfer is under
                // way.
                response.ContentLength64 = s_body.Length;
                await response.OutputStream.WriteAsync(s_body.AsMemory(0, 1000), stop);
                await response.OutputStream.FlushAsync(stop);
                await Task.Delay(Timeout.Infinite, stop);
                break;
            default:
                await TestWebServer.Reply(c, 500, "no route");
                break;
        }
    }

    /// <summary>
    /// isDone also turns true after a failure, so callers must check resultCode themselves. The
    /// message names the URL when the wait runs out.
    /// </summary>
    void WaitDone(double seconds = 30) =>
        Assert.True(SpinWait.SpinUntil(() => _task.isDone, TimeSpan.FromSeconds(seconds)), $"not done after {seconds} s: {_task.Url}");

    List<string> Warnings(string prefix) => _w.Lines(LogType.Warning).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_64_MiB_file_from_nginx_matches_md5sum_and_the_digest_check_is_exact()
    {
        _task.isShowLog = true;
        _task.Init();
        // No download has finished yet, so even the correct digest must be refused.
        Assert.False(_task.CheckMd5(_files.Md5("big.bin")));
        string target = Target("big.bin");
        _task.StartDownload(_files.Url("big.bin"), target);
        WaitDone();

        string md5 = _files.Md5("big.bin");
        Assert.Equal((1, (string?)null, (ulong)NginxFiles.BigLength), (_task.resultCode, _task.errorMsg, _task.downloadedBytes));
        // The digest the task reports and the digest of the saved file are checked separately, so
        // a fault in writing to disk would show as well as one in hashing.
        Assert.Equal(md5, _task.downloadMd5);
        Assert.Equal(md5, NginxFiles.Md5Sum(target));
        Assert.True(_task.CheckMd5(md5));
        // The comparison is case-sensitive: the upper-case form of the same digest does not match.
        Assert.False(_task.CheckMd5(md5.ToUpperInvariant()));
        var info = _w.Lines(LogType.Info);
        Assert.Contains($"HttpClientDownloadTask DownloadFileAsync start GetAsync response StatusCode:OK,Url:{_files.Url("big.bin")}", info);
        Assert.Contains($"HttpClientDownloadTask DownloadFileWithRetryAsync Complete Url:{_files.Url("big.bin")},FilePath:{target}", info);
    }

    [Fact]
    public void The_speed_cap_paces_a_4_MiB_file_to_about_4_seconds()
    {
        _task.maxDownloadSpeed = 1 << 20;
        _task.Init();
        var watch = Stopwatch.StartNew();
        _task.StartDownload(_files.Url("four.bin"), Target("four.bin"));
        WaitDone();

        Assert.Equal(1, _task.resultCode);
        // 4 MiB at 1 MiB a second takes about 4 s. The lower limit proves that the cap works, and
        // the wider upper one leaves room for a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 3.6, 6.0);
        Assert.True(_task.CheckMd5(_files.Md5("four.bin")));
    }

    [Fact]
    public void A_404_warns_on_each_attempt_then_fails_with_no_file_left()
    {
        string target = Target("missing.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // A file already at the target must be gone too after the failure, so an old version
        // cannot pass for the new download.
        File.WriteAllText(target, "an older file");
        _task.Init();
        _task.StartDownload(_files.Url("missing.bin"), target);
        WaitDone();

        string url = _files.Url("missing.bin");
        var warnings = Warnings("HttpClientDownloadTask failed attempt");
        // Split at spaces, the warning starts "HttpClientDownloadTask", "failed", "attempt", so
        // index 3 holds the attempt number. The default of three attempts must give 1, 2, 3 in
        // order.
        Assert.Equal([1, 2, 3], warnings.Select(w => int.Parse(w.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.All(warnings, w => Assert.Contains($"failed for {url}: Response status code does not indicate success: 404 (Not Found)., StackTrace:\n", w, StringComparison.Ordinal));
        Assert.Equal(2, _task.resultCode);
        Assert.Equal("Response status code does not indicate success: 404 (Not Found).", _task.errorMsg);
        Assert.Null(_task.downloadMd5);
        Assert.False(File.Exists(target));
        // The notice about removing the unfinished file appears once for the whole download, not
        // once for each of the three attempts.
        Assert.Single(Warnings("已删除未完成的文件。"));

        // Clearing the log lets the count below cover the second run alone. That run reuses the
        // task without another Init.
        _w.ClearLog();
        _task.maxRetryCount = 1;
        _task.StartDownload(url, target);
        WaitDone();
        Assert.Single(Warnings("HttpClientDownloadTask failed attempt"));
        Assert.Equal(2, _task.resultCode);
    }

    [Fact]
    public void A_stall_longer_than_the_idle_limit_restarts_the_whole_file_and_the_last_stall_reports_3()
    {
        _task.downloadTimeoutSec = 1;
        _task.Init();
        string target = Target("stalled.bin");
        _task.StartDownload(_server.Url("stall-once"), target);
        WaitDone();

        // The first attempt received 100,000 bytes and the second starts from zero, so the count
        // must be 200,000 and not 300,000.
        Assert.Equal((1, (ulong)s_body.Length), (_task.resultCode, _task.downloadedBytes));
        Assert.Equal(s_body, File.ReadAllBytes(target));
        Assert.Equal(Client.Shell.CommonTools.GetMd5(s_body), _task.downloadMd5);
        Assert.Single(Warnings("HttpClientDownloadTask failed attempt 1 failed for"));

        // This route stalls on each request, so both attempts time out. The last one decides the
        // result: code 3, and the file from the earlier success is gone.
        _task.maxRetryCount = 2;
        _task.StartDownload(_server.Url("stall"), target);
        WaitDone();
        Assert.Equal((3, "no data was written for 1 s"), (_task.resultCode, _task.errorMsg));
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void Stopping_a_download_leaves_no_result_no_later_attempt_and_the_partial_file()
    {
        _task.downloadTimeoutSec = 1;
        _task.Init();
        string target = Target("stopped.bin");
        _task.StartDownload(_server.Url("stall"), target);
        // Waiting for the first 1000 bytes makes sure that the stop hits a running transfer and
        // not one that has yet to connect.
        Assert.True(SpinWait.SpinUntil(() => _task.downloadedBytes == 1000, TimeSpan.FromSeconds(5)));
        _task.StopDownloads();
        // StopDownloads resets the fields before it returns, so they are read at once without
        // waiting.
        Assert.Equal((0, 0UL), (_task.resultCode, _task.downloadedBytes));

        // Long enough for the idle limit to have ended the attempt and for the retries to have run.
        Thread.Sleep(2500);
        Assert.Equal((0, (string?)null, 1), (_task.resultCode, _task.errorMsg, _stallRequests));
        Assert.Empty(Warnings("HttpClientDownloadTask failed attempt"));
        // A stop differs from a failure: the partial file stays on disk with the bytes received so
        // far.
        Assert.Equal(1000, new FileInfo(target).Length);
    }

    [Fact]
    public void A_new_download_while_one_runs_is_the_only_one_published()
    {
        _task.downloadTimeoutSec = 1;
        _task.maxRetryCount = 1;
        _task.Init();
        string target = Target("switched.bin");
        _task.StartDownload(_server.Url("stall"), target);
        Assert.True(SpinWait.SpinUntil(() => _task.downloadedBytes == 1000, TimeSpan.FromSeconds(5)));
        // Both downloads write to the same path, so the first must let go of the file before the
        // second can fill it correctly.
        _task.StartDownload(_files.Url("four.bin"), target);
        WaitDone();
        // The replaced download would have reached its 1 s idle limit by now. Its late failure
        // must neither overwrite the result nor delete the new file.
        Thread.Sleep(1500);

        Assert.Equal((1, _files.Url("four.bin")), (_task.resultCode, _task.Url));
        Assert.True(_task.CheckMd5(_files.Md5("four.bin")));
        Assert.Equal(_files.Md5("four.bin"), NginxFiles.Md5Sum(target));
        Assert.Empty(Warnings("HttpClientDownloadTask failed attempt"));
        Assert.Empty(Warnings("已删除未完成的文件。"));
    }

    [Fact]
    public void A_new_download_does_not_wait_out_the_speed_cap_pause_of_the_one_it_replaces()
    {
        // At 1000 bytes a second the first chunk of 8092 bytes is followed by a pause of about 8 s.
        _task.maxDownloadSpeed = 1000;
        _task.Init();
        string target = Target("paused.bin");
        _task.StartDownload(_files.Url("big.bin"), target);
        Assert.True(SpinWait.SpinUntil(() => _task.downloadedBytes > 0, TimeSpan.FromSeconds(5)));
        var watch = Stopwatch.StartNew();
        // The cap is lifted before the second start, so a slow finish could come just from waiting
        // out the first download's pause. That pause of about 8 s is well above the 4 s allowed
        // below.
        _task.maxDownloadSpeed = 0;
        _task.StartDownload(_files.Url("four.bin"), target);
        WaitDone();

        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 4);
        Assert.Equal(1, _task.resultCode);
        Assert.Equal(_files.Md5("four.bin"), NginxFiles.Md5Sum(target));
    }

    /// <summary>
    /// Covers both ways to have no client: before Init and after Dispose. Each start logs one
    /// error, and Url stays null because the call returns without recording its arguments.
    /// </summary>
    [Fact]
    public void Starting_without_a_client_logs_and_changes_nothing()
    {
        _task.StartDownload(_files.Url("four.bin"), Target("none.bin"));
        _task.Init();
        _task.Dispose();
        _task.StartDownload(_files.Url("four.bin"), Target("none.bin"));

        Assert.Equal(2, _w.Lines(LogType.Error).Count(l => l == "httpClient is null"));
        Assert.Null(_task.Url);
        Assert.False(File.Exists(Target("none.bin")));
    }

    [Fact]
    public void The_scripts_drive_a_download_and_read_its_fields()
    {
        using var lua = new Engine.Lua.LuaState(new Engine.Lua.LuaStateOptions { OpenNativeModules = false });
        Client.LuaBindings.BindAll(lua);
        lua.SetGlobal("url", _files.Url("four.bin"));
        lua.SetGlobal("path", Target("lua.bin"));
        // Pins the defaults a script gets from New, in the order listed. The task is kept in a
        // global so that the later scripts can reach the same object.
        Assert.Equal("1048576 3 10 8092 false 0 nil 0 false", lua.DoString<string>("""
            task = HttpClientDownloadTask.New()
            local t = task
            return table.concat({ t.maxDownloadSpeed, t.maxRetryCount, t.downloadTimeoutSec, t.readBufferLen, tostring(t.isShowLog),
              t.resultCode, tostring(t.errorMsg), t.downloadedBytes, tostring(t.isDone) }, " ")
            """));
        lua.DoString("task.maxDownloadSpeed = 0 task.readBufferLen = 65536 task:Init() task:StartDownload(url, path)");
        // SpinUntil evaluates its condition on the calling thread, so the Lua state is still used
        // from this thread alone while the transfer runs.
        Assert.True(SpinWait.SpinUntil(() => lua.DoString<bool>("return task.isDone"), TimeSpan.FromSeconds(30)));

        lua.SetGlobal("md5", _files.Md5("four.bin"));
        // The fields are gathered before StopDownloads, which resets them. The script disposes its
        // own task, since the fixture's Dispose handles a different object.
        Assert.Equal($"1 {NginxFiles.FourLength} true false true {_files.Url("four.bin")} {Target("lua.bin")}", lua.DoString<string>("""
            local t = task
            local result = table.concat({ t.resultCode, t.downloadedBytes, tostring(t:CheckMd5(md5)), tostring(t:CheckMd5(md5:upper())),
              tostring(t.downloadMd5 == md5), t.Url, t.FilePath }, " ")
            t:StopDownloads()
            t:Dispose()
            return result
            """));
    }
}
