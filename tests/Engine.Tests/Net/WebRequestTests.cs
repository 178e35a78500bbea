/*
 * Drives web requests end to end: a test sends to a route chosen by its path, spins until IsDone,
 * then checks the result, status, error text and what the download handler made of the body.
 * Handle serves the routes of the first class, each standing for one condition, such as a stall, a
 * body in two halves or an image that cannot be decoded. Run sends and waits for tests that need
 * not look at a request in flight. The bundle class has a server of its own, which sends a whole
 * bundle or one cut short. xUnit builds a new instance for each test, so servers are not shared.
 */
using System.Text;
using Engine.Assets;
using Engine.Graphics;
using Engine.Net;
using Engine.Platform;
using TestSupport;
using HttpListenerContext = System.Net.HttpListenerContext;

namespace Engine.Tests.Net;

/// <summary>The web-request layer against the framework's own web server on 127.0.0.1.</summary>
public sealed class WebRequestTests : IDisposable
{
    readonly TestWebServer _server;
    /// <summary>
    /// Field initialisers run before the constructor body, so capture is on before the server
    /// starts; the texture test reads the errors from it.
    /// </summary>
    readonly LogCapture _log = new();

    public WebRequestTests()
    {
        Log.WriteToConsole = false;
        _server = new TestWebServer(Handle);
    }

    public void Dispose()
    {
        _server.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Static, so the image is encoded once and not again for each test's new instance.
    /// </summary>
    static readonly byte[] s_png = MakePng();

    static byte[] MakePng()
    {
        // 3x2: the top row red, the bottom row blue.
        var pixels = new byte[3 * 2 * 4];
        // Six pixels of four bytes, red first; green stays 0. Pixel 4 is in the bottom row and
        // fills bytes 16 to 19 with 0, 0, 255, 255.
        for (int i = 0; i < 6; i++)
        {
            bool top = i < 3;
            pixels[i * 4] = (byte)(top ? 255 : 0);
            pixels[i * 4 + 2] = (byte)(top ? 0 : 255);
            pixels[i * 4 + 3] = 255;
        }
        // WritePng takes a path, so the bytes go through a temporary file; the random name keeps
        // parallel runs apart.
        string path = Path.Combine(Path.GetTempPath(), "webrequest-tests", Guid.NewGuid().ToString("N") + ".png");
        Screenshot.WritePng(new RgbaImage(3, 2, pixels), path);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    static async Task Handle(HttpListenerContext c, CancellationToken stop)
    {
        var req = c.Request;
        switch (req.Url!.AbsolutePath)
        {
            case "/echo":
                // Missing headers leave their spaces standing, so a GET with X-Test abc and no
                // content type gives "GET abc  ||". The bars show where the body starts and ends,
                // even when it is empty.
                await TestWebServer.Reply(c, 200,
                    $"{req.HttpMethod} {req.Headers["X-Test"]} {req.ContentType} |{Encoding.UTF8.GetString(TestWebServer.ReadBody(c))}|");
                break;
            case "/missing":
                await TestWebServer.Reply(c, 404, "not here");
                break;
            case "/silent":
                // Sends no reply, so the exchange lasts until the client aborts or times out, or
                // the stop token fires.
                await Task.Delay(Timeout.Infinite, stop);
                break;
            case "/half":
                // Half the body, a pause, then the rest.
                c.Response.ContentLength64 = 2000;
                // The declared length of 2000 lets the client work out progress. The flush pushes
                // the first half out before the pause, which is when the test looks.
                await c.Response.OutputStream.WriteAsync(new byte[1000], stop);
                await c.Response.OutputStream.FlushAsync(stop);
                await Task.Delay(800, stop);
                await c.Response.OutputStream.WriteAsync(new byte[1000], stop);
                break;
            case "/png":
                await TestWebServer.Reply(c, 200, s_png, "image/png");
                break;
            case "/bundle":
                await TestWebServer.Reply(c, 200, new BundleWriter("web").Add("Hello", AssetKinds.Text, "hi"u8.ToArray()).ToArray());
                break;
            case "/garbage":
                await TestWebServer.Reply(c, 200, "this is no image");
                break;
            case "/header":
                c.Response.Headers["X-Answer"] = "42";
                await TestWebServer.Reply(c, 200, "");
                break;
            default:
                await TestWebServer.Reply(c, 500, "no route");
                break;
        }
    }

    /// <summary>
    /// Sends the request and polls from the test's thread, failing with the URL if time runs out.
    /// It returns the same request, so the caller can send and take ownership in one using
    /// declaration.
    /// </summary>
    static WebRequest Run(WebRequest request, int seconds = 10)
    {
        request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(seconds)), $"{request.Url} did not finish in {seconds} s");
        return request;
    }

    [Fact]
    public void A_GET_brings_the_body_as_text_with_the_headers_sent_and_received()
    {
        using var get = WebRequest.Get(_server.Url("echo"));
        get.SetRequestHeader("X-Test", "abc");
        Run(get);
        Assert.Equal((WebRequestResult.Success, 200L, (string?)null), (get.Result, get.ResponseCode, get.Error));
        Assert.Equal("GET abc  ||", get.DownloadHandler!.Text);
        Assert.Equal((ulong)get.DownloadHandler.Data!.Length, get.DownloadedBytes);
        Assert.Equal(1f, get.DownloadProgress);

        using var head = Run(WebRequest.Get(_server.Url("header")));
        // The server sent X-Answer, so the lookup must ignore case.
        Assert.Equal("42", head.GetResponseHeader("x-answer"));
    }

    [Fact]
    public void Forms_are_posted_url_encoded_or_as_multipart_with_binary_parts()
    {
        var form = new WebForm();
        form.AddField("name", "a b&c");
        form.AddField("n", 7);
        using var plain = Run(WebRequest.Post(_server.Url("echo"), form));
        // With text fields alone the form is URL-encoded: the space becomes + and the & becomes
        // %26, which keeps it from splitting the field.
        Assert.Equal("POST  application/x-www-form-urlencoded |name=a+b%26c&n=7|", plain.DownloadHandler!.Text);
        Assert.Equal(plain.UploadHandler!.Data.Length, (int)plain.UploadedBytes);
        Assert.Equal(1f, plain.UploadProgress);

        var multi = new WebForm();
        multi.AddField("title", "你好");
        // One binary part is enough to turn the whole form, title included, into multipart.
        multi.AddBinaryData("file", [0, 1, 2, 255], "a\"b.bin", "application/x-test");
        using var post = Run(WebRequest.Post(_server.Url("echo"), multi));
        string text = post.DownloadHandler!.Text!;
        // Dropping the fixed prefix leaves the boundary, which the test takes from the form
        // because it is not a known constant here.
        string boundary = multi.ContentType["multipart/form-data; boundary=".Length..];
        Assert.StartsWith("POST  multipart/form-data; boundary=" + boundary + " |", text);
        string body = text[(text.IndexOf('|', StringComparison.Ordinal) + 1)..^1];
        // Splitting at the delimiter gives an empty string before the first part, then title and
        // file, then the closing "--" with its line break, so the parts of interest are 1 and 2.
        string[] parts = body.Split("--" + boundary);
        Assert.Equal(["", "--\r\n"], new[] { parts[0], parts[^1] });
        Assert.Contains("name=\"title\"", parts[1], StringComparison.Ordinal);
        Assert.EndsWith("\r\n\r\n你好\r\n", parts[1], StringComparison.Ordinal);
        // The quote in the file name cannot end the name early.
        Assert.Contains("name=\"file\"; filename=\"a%22b.bin\"\r\nContent-Type: application/x-test\r\n\r\n", parts[2], StringComparison.Ordinal);
        // Byte 255 is not valid UTF-8 and decodes to one replacement character. Counting back over
        // the line break and that character, the three before them are bytes 0, 1 and 2.
        Assert.Equal("\0\u0001\u0002", parts[2][^6..^3]);
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_whose_body_still_arrives()
    {
        using var get = Run(WebRequest.Get(_server.Url("missing")));
        // The error is the whole status line, and the result differs from a connection error
        // because the server did answer.
        Assert.Equal((WebRequestResult.ProtocolError, 404L, "HTTP/1.1 404 Not Found"), (get.Result, get.ResponseCode, get.Error));
        Assert.Equal("not here", get.DownloadHandler!.Text);
    }

    [Fact]
    public void No_server_abort_and_time_out_are_connection_errors_each_with_its_text()
    {
        // Nothing is expected to listen on the free port, so there is no response and the code
        // stays 0.
        using var refused = Run(WebRequest.Get($"http://127.0.0.1:{TestWebServer.FreePort()}/"));
        Assert.Equal((WebRequestResult.ConnectionError, 0L, "Cannot connect to destination host"), (refused.Result, refused.ResponseCode, refused.Error));

        using var aborted = WebRequest.Get(_server.Url("silent"));
        aborted.SendWebRequest();
        // Gives the request time to get under way, so that Abort meets a transfer in flight.
        Thread.Sleep(200);
        Assert.False(aborted.IsDone);
        aborted.Abort();
        Assert.True(SpinWait.SpinUntil(() => aborted.IsDone, TimeSpan.FromSeconds(2)));
        Assert.Equal((WebRequestResult.ConnectionError, WebRequest.AbortedError), (aborted.Result, aborted.Error));

        using var timed = WebRequest.Get(_server.Url("silent"));
        // Timeout is in seconds; the range below has a lower bound so that a request failing at
        // once does not pass as timed out.
        timed.Timeout = 1;
        var started = System.Diagnostics.Stopwatch.StartNew();
        Run(timed);
        Assert.InRange(started.Elapsed.TotalSeconds, 0.9, 5);
        Assert.Equal((WebRequestResult.ConnectionError, WebRequest.TimeoutError), (timed.Result, timed.Error));

        // An unsupported scheme does not throw: the request finishes with an error like other
        // failures.
        using var bad = Run(new WebRequest("ftp://127.0.0.1/x"));
        Assert.StartsWith("Invalid URL", bad.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Downloaded_bytes_grow_while_the_body_streams_in()
    {
        using var get = WebRequest.Get(_server.Url("half"));
        get.SendWebRequest();
        // The count rests at exactly 1000 during the server's 800 ms pause, long enough for the
        // polling to see it; 1000 of 2000 is the 0.5 checked next.
        Assert.True(SpinWait.SpinUntil(() => get.DownloadedBytes == 1000, TimeSpan.FromSeconds(5)));
        Assert.False(get.IsDone);
        Assert.Equal(0.5f, get.DownloadProgress, 3);
        Assert.True(SpinWait.SpinUntil(() => get.IsDone, TimeSpan.FromSeconds(5)));
        Assert.Equal((WebRequestResult.Success, 2000UL), (get.Result, get.DownloadedBytes));
    }

    [Fact]
    public void A_texture_request_decodes_the_image_readable_or_for_the_GPU_only()
    {
        using var readable = Run(WebRequest.GetTexture(_server.Url("png")));
        var texture = ((DownloadHandlerTexture)readable.DownloadHandler!).Texture!;
        Assert.Equal((3, 2, true), (texture.Width, texture.Height, texture.IsReadable));
        // Texture rows count from the bottom while the image's count from the top, so (0, 0) is
        // blue and (2, 1) red.
        Assert.Equal(new Color(0, 0, 1, 1), texture.GetPixel(0, 0));
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(2, 1));

        using var gpuOnly = Run(WebRequest.GetTexture(_server.Url("png"), readable: false));
        var locked = ((DownloadHandlerTexture)gpuOnly.DownloadHandler!).Texture!;
        Assert.False(locked.IsReadable);
        // Reading a GPU-only texture returns an empty array and logs an error; the log check that
        // follows depends on this call.
        Assert.Empty(locked.GetPixels());
        Assert.Contains(_log.Errors, e => e.Contains("is not readable", StringComparison.Ordinal));

        using var garbage = Run(WebRequest.GetTexture(_server.Url("garbage")));
        // The server answered 200, so the failure comes from decoding and gets a result of its
        // own.
        Assert.Equal((WebRequestResult.DataProcessingError, "Failed to decode the texture"), (garbage.Result, garbage.Error));
        Assert.Null(((DownloadHandlerTexture)garbage.DownloadHandler!).Texture);
    }

    [Fact]
    public void Headers_the_transfer_would_refuse_are_refused_before_sending()
    {
        using var get = WebRequest.Get(_server.Url("echo"));
        Assert.Throws<ArgumentException>(() => get.SetRequestHeader("Bad Name", "x"));
        // A line break in a value would begin a header of its own, so the value is refused as a
        // whole.
        Assert.Throws<ArgumentException>(() => get.SetRequestHeader("X-Ok", "a\r\nX-Injected: 1"));
        Assert.Throws<ArgumentException>(() => get.SetRequestHeader("Content-Length", "5"));
        get.SetRequestHeader("X-Test", "first");
        // Names match without regard to case and the later value replaces the earlier, as the echo
        // shows. Once the request is sent, setting a header throws.
        get.SetRequestHeader("x-test", "second");
        Run(get);
        Assert.Equal("GET second  ||", get.DownloadHandler!.Text);
        Assert.Throws<InvalidOperationException>(() => get.SetRequestHeader("X-Late", "1"));
    }

    [Fact]
    public void The_legacy_request_gets_or_posts_and_reports_errors_as_text()
    {
        // The constructor starts the transfer, so there is no send call. Success leaves Error as
        // an empty string, where WebRequest has null.
        using var get = new LegacyWebRequest(_server.Url("echo"));
        Assert.True(SpinWait.SpinUntil(() => get.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(("", "GET   ||"), (get.Error, get.Text));

        var form = new WebForm();
        form.AddField("k", "v");
        using var post = new LegacyWebRequest(_server.Url("echo"), form);
        Assert.True(SpinWait.SpinUntil(() => post.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal("POST  application/x-www-form-urlencoded |k=v|", post.Text);

        using var missing = new LegacyWebRequest(_server.Url("missing"));
        Assert.True(SpinWait.SpinUntil(() => missing.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(("HTTP/1.1 404 Not Found", 404L), (missing.Error, missing.ResponseCode));
    }
}

/// <summary>Asset bundles over the web: they join the process's list of open bundles.</summary>
[Collection(Bundles.Name)]
public sealed class WebAssetBundleTests : EngineTest
{
    readonly TestWebServer _server = new(async (c, _) =>
    {
        var bundle = new BundleWriter("web").Add("Hello", AssetKinds.Text, "hi"u8.ToArray()).ToArray();
        // The bytes are cut before the reply is made, so the transfer itself completes and the
        // damage shows when the bundle is opened.
        if (c.Request.Url!.AbsolutePath == "/cut") bundle = bundle[..(bundle.Length - 3)];
        await TestWebServer.Reply(c, 200, bundle);
    });

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_bundle_request_opens_the_bundle_and_refuses_a_damaged_one()
    {
        using var get = WebRequest.GetAssetBundle(_server.Url("ok"));
        get.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => get.IsDone, TimeSpan.FromSeconds(10)));
        var bundle = ((DownloadHandlerAssetBundle)get.DownloadHandler!).AssetBundle!;
        Assert.Equal((WebRequestResult.Success, "web"), (get.Result, bundle.Name));
        Assert.Equal("hi", bundle.LoadAsset<TextAsset>("Hello")!.Text);
        // Takes the bundle off the process's list of open ones before the next request.
        bundle.Unload(true);

        using var cut = WebRequest.GetAssetBundle(_server.Url("cut"));
        cut.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => cut.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(WebRequestResult.DataProcessingError, cut.Result);
        Assert.StartsWith("Failed to open the asset bundle: ", cut.Error, StringComparison.Ordinal);
    }
}
