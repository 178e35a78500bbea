/*
 * Checks downloads that continue from the bytes already on disk, along with the handlers and the
 * stand-alone downloader that write files. The script tests start `HttpRequest.StartBreakPoint`
 * from Lua and advance frames in real time until a named recorder has been called, then compare
 * its "code:value" text. The other tests create requests in C# and block until they are done,
 * without running frames. nginx supplies files with known digests and a slow path that can be
 * interrupted midway, while the small web server gives answers nginx would not, such as a full
 * body in reply to a range.
 */
using System.Diagnostics;
using Client.Net;
using Engine;
using Engine.Net;
using TestSupport;
using HttpListenerContext = System.Net.HttpListenerContext;

namespace Client.Tests.Net;

/// <summary>The resumable download routine and the three download helpers, against Debian's nginx and the framework's web server.</summary>
public sealed class ResumableDownloadTests : IClassFixture<NginxFiles>, IDisposable
{
    /// <summary>
    /// Shared by the tests of this class through the class fixture, whereas the world, the web
    /// server and the body below are made anew for each test.
    /// </summary>
    readonly NginxFiles _files;
    readonly NetTestWorld _w = new();
    readonly TestWebServer _server;
    readonly byte[] _body = new byte[300_000];

    public ResumableDownloadTests(NginxFiles files)
    {
        _files = files;
        new Random(11).NextBytes(_body);
        _server = new TestWebServer(Handle);
        // A static setting, so it outlives this instance and applies to requests of later tests
        // too.
        HttpRequest.TIMEOUT = 10;
    }

    public void Dispose()
    {
        _server.Dispose();
        _w.Dispose();
    }

    async Task Handle(HttpListenerContext c, CancellationToken stop)
    {
        switch (c.Request.Url!.AbsolutePath)
        {
            case "/whole":
                // Ignores the range: always the whole body with 200.
                await TestWebServer.Reply(c, 200, _body);
                break;
            case "/silent":
                // Sends no answer until the server stops; the token then ends the wait, so
                // disposing the server does not hang on this request.
                await Task.Delay(Timeout.Infinite, stop);
                break;
            default:
                await TestWebServer.Reply(c, 404, "gone");
                break;
        }
    }

    string Target(string name) => Path.Combine(_w.Shell.PersistentData, "resume", name);

    /// <summary>
    /// A missing file counts as 0, which lets the polling loops start before the download has
    /// created its target.
    /// </summary>
    static long Length(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    static byte[] Head(string path, int count)
    {
        var bytes = new byte[count];
        using var file = File.OpenRead(path);
        file.ReadExactly(bytes);
        return bytes;
    }

    [Fact]
    public void A_stopped_resumable_download_resumes_from_the_bytes_on_disk()
    {
        string target = Target("eight.bin");
        _w.Lua.SetGlobal("url", _files.Url("slow/eight.bin"));
        _w.Lua.SetGlobal("path", target);
        _w.Lua.DoString("HttpRequest.StartBreakPoint(url, path, recorder('first'))");
        // At 4 MiB/s the 8 MiB take about two seconds, so waiting for the first 1 MiB leaves ample
        // time to stop the transfer before it completes.
        _w.RunRealtime(() => Length(target) >= 1 << 20);
        _w.Lua.DoString("HttpRequest.isStopBreakPoint = true");
        _w.RunRealtime(() => _w.CallCount("first") > 0);
        long kept = Length(target);
        // The code is 1 both for a stopped and for a finished download; the value tells them
        // apart, `true` for stopped and `false` for complete.
        Assert.Equal("1:true", _w.Calls("first"));
        Assert.InRange(kept, 1 << 20, NginxFiles.SlowLength - 1);

        // The script does not reset `isStopBreakPoint`, yet this call has to run to the end, so an
        // earlier stop must not carry over to a new start.
        _w.Lua.DoString("HttpRequest.StartBreakPoint(url, path, recorder('second'))");
        _w.RunRealtime(() => _w.CallCount("second") > 0);

        Assert.Equal("1:false", _w.Calls("second"));
        Assert.Equal(_files.Md5("slow/eight.bin"), NginxFiles.Md5Sum(target));
        // The log line proves a real resume: a download begun again from byte 0 would produce the
        // same digest but not `from {kept}`.
        Assert.Contains($"StartBreakPoint:{_files.Url("slow/eight.bin")} from {kept} of {NginxFiles.SlowLength}", _w.Lines(LogType.Info));

        // Complete already: nothing is fetched.
        _w.Shell.ClearLog();
        _w.Lua.DoString("HttpRequest.StartBreakPoint(url, path, recorder('third'))");
        _w.RunRealtime(() => _w.CallCount("third") > 0);
        Assert.Equal("1:false", _w.Calls("third"));
        Assert.DoesNotContain(_w.Lines(LogType.Info), l => l.StartsWith("StartBreakPoint:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_transfer_broken_by_a_server_restart_fails_and_then_resumes()
    {
        string target = Target("restart.bin");
        _w.Lua.SetGlobal("url", _files.Url("slow/eight.bin"));
        _w.Lua.SetGlobal("path", target);
        _w.Lua.DoString("HttpRequest.StartBreakPoint(url, path, recorder('broken'))");
        _w.RunRealtime(() => Length(target) >= 1 << 20);
        // Restarting nginx cuts the open connection. The recorder then gets code 2, and the bytes
        // received so far stay in the file for the next call to build on.
        _files.Server.Restart();
        _w.RunRealtime(() => _w.CallCount("broken") > 0);
        Assert.StartsWith("2:", _w.Calls("broken"), StringComparison.Ordinal);
        Assert.InRange(Length(target), 1 << 20, NginxFiles.SlowLength - 1);

        _w.Lua.DoString("HttpRequest.StartBreakPoint(url, path, recorder('again'))");
        _w.RunRealtime(() => _w.CallCount("again") > 0);
        Assert.Equal("1:false", _w.Calls("again"));
        Assert.Equal(_files.Md5("slow/eight.bin"), NginxFiles.Md5Sum(target));
    }

    [Fact]
    public void Resumable_failures_give_their_codes()
    {
        _w.Lua.SetGlobal("path", Target("fail.bin"));
        _w.Lua.SetGlobal("missing", _server.Url("missing"));
        _w.Lua.DoString("HttpRequest.StartBreakPoint(missing, path, recorder('missing'))");
        _w.RunRealtime(() => _w.CallCount("missing") > 0);
        Assert.Equal("2:HTTP/1.1 404 Not Found", _w.Calls("missing"));
        // The failed request must leave no file behind, or a later start would take the error text
        // for the beginning of the download.
        Assert.False(File.Exists(Target("fail.bin")));
    }

    /// <summary>Fetches the URL into the file through the breakpoint handler, with the range the routine asks for.</summary>
    static WebRequest Resume(string url, string path, out HttpBreakPointHandler handler, long total)
    {
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        handler = new HttpBreakPointHandler(new byte[65536], file, path, "");
        // The request leaves the handler alone when disposed, so callers can still ask for the
        // digest and must dispose the handler themselves.
        var get = new WebRequest(url, WebRequest.MethodGet, handler) { DisposeDownloadHandlerOnDispose = false };
        // The range starts at the current file length. Its end is one past the last byte index,
        // which HTTP allows: servers cut it to the end of the file, so 1000000-4194304 yields
        // 3194304 bytes.
        get.SetRequestHeader("Range", $"bytes={file.Length}-{total}");
        get.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => get.IsDone, TimeSpan.FromSeconds(20)));
        // Closed before returning so that callers can open and read the file while the request and
        // handler still exist.
        file.Dispose();
        return get;
    }

    [Fact]
    public void The_breakpoint_handler_appends_the_rest_and_digests_the_whole_file()
    {
        string source = Path.Combine(_files.Root, "four.bin");
        string target = Target("four.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, Head(source, 1_000_000));

        using var get = Resume(_files.Url("four.bin"), target, out var handler, NginxFiles.FourLength);
        string md5 = _files.Md5("four.bin");
        // `DownloadedBytes` counts this transfer alone, 4194304 - 1000000 = 3194304, while the
        // digest below also covers the million bytes that were there before.
        Assert.Equal((WebRequestResult.Success, 206L, (ulong)(NginxFiles.FourLength - 1_000_000)), (get.Result, get.ResponseCode, get.DownloadedBytes));
        Assert.Equal(md5, NginxFiles.Md5Sum(target));
        // The comparison is case-sensitive: the lower-case form printed by `md5sum` matches and
        // the upper-case form does not.
        Assert.False(handler.CheckMd5(md5.ToUpperInvariant()));
        Assert.True(handler.CheckMd5(md5));
        // A check with no digest to compare against fails.
        Assert.False(handler.CheckMd5(""));
        handler.Dispose();
        Assert.False(handler.CheckMd5(md5));
    }

    [Fact]
    public void A_200_answer_to_a_range_restarts_the_file_and_an_error_body_is_not_written()
    {
        string target = Target("whole.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The file begins with 5000 zero bytes, so the range asks from 5000. Because the answer is
        // a 200 with the whole body, the old bytes have to go: the file must end at 300000 bytes,
        // not 305000.
        File.WriteAllBytes(target, new byte[5000]);

        using (var get = Resume(_server.Url("whole"), target, out var handler, _body.Length))
        {
            Assert.Equal((WebRequestResult.Success, 200L), (get.Result, get.ResponseCode));
            Assert.Equal(_body, File.ReadAllBytes(target));
            Assert.True(handler.CheckMd5(Client.Shell.CommonTools.GetMd5(_body)));
            handler.Dispose();
        }

        // The file is now complete, and the 404 answer carries the body "gone". Appending or
        // restarting with it would damage a good file, so the content must be unchanged.
        using (var missing = Resume(_server.Url("missing"), target, out var handler, _body.Length))
        {
            Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
            Assert.Equal(_body, File.ReadAllBytes(target));
            handler.Dispose();
        }
    }

    [Fact]
    public void The_download_handler_writes_directly_or_paced_per_frame()
    {
        string direct = Target("direct.bin");
        using (var get = new WebRequest(_files.Url("four.bin"), WebRequest.MethodGet,
            new HttpDownloadHandler(new byte[65536], direct, _files.Md5("four.bin"))))
        {
            get.SendWebRequest();
            Assert.True(SpinWait.SpinUntil(() => get.IsDone, TimeSpan.FromSeconds(20)));
            var handler = (HttpDownloadHandler)get.DownloadHandler!;
            Assert.Equal((WebRequestResult.Success, (long)NginxFiles.FourLength, 1f), (get.Result, handler.TotalFileSize, handler.Progress));
            Assert.True(handler.CheckMd5());
        }
        Assert.Equal(_files.Md5("four.bin"), NginxFiles.Md5Sum(direct));

        string paced = Target("paced.bin");
        using var pacedGet = new WebRequest(_files.Url("four.bin"), WebRequest.MethodGet,
            new HttpDownloadHandler(new byte[65536], paced, "", writeDuration: 0.1f, writeLimit: 1 << 20));
        pacedGet.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => pacedGet.IsDone, TimeSpan.FromSeconds(20)));
        var pacedHandler = (HttpDownloadHandler)pacedGet.DownloadHandler!;
        // With a write duration and limit set, the finished download is still held in memory;
        // nothing reaches the disk until `UpdateWrite` is called.
        Assert.Equal(0, Length(paced));
        var written = new List<long>();
        // `UpdateWrite` returns true once everything is written, and that last step skips the loop
        // body. Its `RealByte` is therefore missing from `written` and is added separately in the
        // sum. At up to 1 MiB a step, 4 MiB need at least four steps, well under the bound of 20.
        for (int frame = 0; frame < 20 && !pacedHandler.UpdateWrite(); frame++)
        {
            _w.Host.Tick(0.1f);
            written.Add(pacedHandler.RealByte);
        }
        Assert.Equal(NginxFiles.FourLength, written.Sum() + pacedHandler.RealByte);
        Assert.All(written, n => Assert.True(n <= 1 << 20));
        // Disposed explicitly, ahead of the `using`, so the file is released before `md5sum` reads
        // it.
        pacedGet.Dispose();
        Assert.Equal(_files.Md5("four.bin"), NginxFiles.Md5Sum(paced));
    }

    static void WaitDone(HttpDownload download, double seconds = 20) =>
        Assert.True(SpinWait.SpinUntil(() => download.isDone, TimeSpan.FromSeconds(seconds)), $"{download.url} not done");

    [Fact]
    public void The_stand_alone_downloader_fetches_through_a_temporary_file_and_keeps_a_copy()
    {
        string target = Target("standalone.bin");
        using var download = new HttpDownload(_files.Url("four.bin"), target) { createTempFile = true, bKeeyBytes = true, useThreadPool = false };
        // Before sending, the code is -1, which keeps "not started" distinct from the 0 of a
        // success.
        Assert.Equal(-1, download.errorCode);
        download.SendWebRequest();
        WaitDone(download);

        Assert.Equal((0, false, (string?)null), (download.errorCode, download.error, download.errorMsg));
        Assert.Equal((NginxFiles.FourLength, (long)NginxFiles.FourLength, 1f, 0f), (download.data!.Length, download.totalSize, download.progress, download.downSpeed));
        Assert.Equal(_files.Md5("four.bin"), download.md5);
        Assert.Equal(download.md5, NginxFiles.Md5Sum(target));
        // The bytes first go to a file with the suffix "_tmpfile"; after success just the target
        // may remain.
        Assert.False(File.Exists(target + "_tmpfile"));
    }

    [Fact]
    public void The_stand_alone_downloader_reports_status_time_out_and_stop_with_its_codes()
    {
        string target = Target("missing.bin");
        using (var missing = new HttpDownload(_server.Url("missing"), target))
        {
            missing.SendWebRequest();
            WaitDone(missing);
            Assert.Equal((404, "NotFound", true), (missing.errorCode, missing.errorMsg, missing.error));
            Assert.False(File.Exists(target));
            Assert.Contains(_w.Lines(LogType.Info), l => l.EndsWith("Dispose SetError errorCode:404,errorMsg:NotFound", StringComparison.Ordinal));
        }

        // The server accepts the request but sends nothing, so the response time-out of 300
        // milliseconds has to end it. The lower bound of 0.25 s shows that the downloader did
        // wait.
        using (var silent = new HttpDownload(_server.Url("silent"), Target("silent.bin")) { responseTimeOut = 300 })
        {
            var watch = Stopwatch.StartNew();
            silent.SendWebRequest();
            WaitDone(silent);
            Assert.Equal(((int)DownloadErrorCode.ResponseTimeOut, "BeginGetResponse TimeOut"), (silent.errorCode, silent.errorMsg));
            Assert.InRange(watch.Elapsed.TotalSeconds, 0.25, 3);
        }

        string slow = Target("stopped.bin");
        var stopped = new HttpDownload(_files.Url("slow/eight.bin"), slow) { limitSpeed = 1024 };
        stopped.SendWebRequest();
        // Waits for received data so that the disposal hits the reading phase; stopping earlier
        // could end with a different error code.
        Assert.True(SpinWait.SpinUntil(() => stopped.downloadSize > 100_000, TimeSpan.FromSeconds(10)));
        var stopWatch = Stopwatch.StartNew();
        // Disposal in mid-transfer must end the download within a second, report it as a read
        // error and leave no partial target. Sending again afterwards throws nothing and just logs
        // an error.
        stopped.Dispose();
        WaitDone(stopped, 5);
        Assert.True(stopWatch.Elapsed.TotalSeconds < 1, $"stopping took {stopWatch.Elapsed.TotalSeconds} s");
        Assert.Equal((int)DownloadErrorCode.ReadDataException, stopped.errorCode);
        Assert.StartsWith("Http ReadData Exception:", stopped.errorMsg, StringComparison.Ordinal);
        Assert.False(File.Exists(slow));
        stopped.SendWebRequest();
        Assert.Contains(_w.Lines(LogType.Error), l => l.EndsWith("SendWebRequest when dispose", StringComparison.Ordinal));
    }
}
