/*
 * Exercises HttpRequest the way scripts use it: Lua starts a request with a callback, the test
 * advances frames until the callback has run, and assertions read what was recorded. The script
 * function recorder(name) supplies the callback and stores its calls under calls[name], which the
 * tests read through Calls and CallCount. A call's code is 0 for progress, 1 for success, 2 for
 * failure and 3 for a time-out. Requests move on with the frames, so nothing completes unless a
 * test runs them. TIMEOUT is static and is therefore reset around each test.
 */
using System.Net;
using Client.Net;
using Engine;
using Engine.Assets;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>The scripts' one-shot requests, called from Lua, against the framework's own web server on 127.0.0.1.</summary>
public sealed class HttpRequestTests : IDisposable
{
    /// <summary>
    /// Made once for the class, so the served image and the length expected by the texture test are
    /// the same bytes.
    /// </summary>
    static readonly byte[] s_png = MakePng();

    readonly NetTestWorld _w = new();
    /// <summary>
    /// Handle is static, which is what allows it to be passed in a field initializer.
    /// </summary>
    readonly TestWebServer _server = new(Handle);

    public HttpRequestTests()
    {
        // Tests lower this static value, some of them from Lua. It is set before each test and
        // again in Dispose so that a short limit does not leak into other requests.
        HttpRequest.TIMEOUT = 10;
        // Scripts append a route name to this base, so base .. 'hello' must equal the URL that
        // _server.Url("hello") gives in the assertions.
        _w.Lua.SetGlobal("base", _server.Url(""));
    }

    public void Dispose()
    {
        HttpRequest.TIMEOUT = 10;
        _server.Dispose();
        _w.Dispose();
    }

    static byte[] MakePng()
    {
        // Random colours hardly compress, so of the 16,384 pixel bytes about 12,000 remain in the
        // PNG. That spreads it over several 4096-byte pieces, which the progress test needs.
        var pixels = new byte[64 * 64 * 4];
        new Random(5).NextBytes(pixels);
        // Byte 3 of each four-byte pixel is alpha; setting it to 255 makes the image opaque.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        // The random name keeps test runs going on at the same time from writing to each other's
        // file.
        string path = Path.Combine(Path.GetTempPath(), "http-request-tests", Guid.NewGuid().ToString("N") + ".png");
        Screenshot.WritePng(new RgbaImage(64, 64, pixels), path);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    /// <summary>
    /// Each route stands for one kind of server behaviour. An unknown route answers 500, so a
    /// mistyped name shows up as a failed request.
    /// </summary>
    static async Task Handle(HttpListenerContext c, CancellationToken stop)
    {
        var response = c.Response;
        switch (c.Request.Url!.AbsolutePath)
        {
            case "/hello":
                // Echoes the X-Token header to prove that it was sent. Without the header the text
                // ends in a space, which a later test expects.
                await TestWebServer.Reply(c, 200, "你好 " + c.Request.Headers["X-Token"]);
                break;
            case "/echo":
                await TestWebServer.Reply(c, 200, c.Request.HttpMethod + " " + System.Text.Encoding.UTF8.GetString(TestWebServer.ReadBody(c)));
                break;
            case "/missing":
                await TestWebServer.Reply(c, 404, "none");
                break;
            case "/silent":
                await Task.Delay(Timeout.Infinite, stop);
                break;
            case "/trickle":
                // One byte every 0.6 s, five in all: slower than nothing at all, but never idle for a whole second.
                response.ContentLength64 = 5;
                for (int i = 0; i < 5; i++)
                {
                    await Task.Delay(600, stop);
                    await response.OutputStream.WriteAsync("x"u8.ToArray(), stop);
                    await response.OutputStream.FlushAsync(stop);
                }
                break;
            case "/png":
                // The image in pieces, so the watch sees it arrive.
                response.ContentType = "image/png";
                response.ContentLength64 = s_png.Length;
                // Math.Min shortens the last piece to what is left. The flush and the 40 ms pause
                // keep the pieces apart, so frames can run between them.
                for (int at = 0; at < s_png.Length; at += 4096)
                {
                    await response.OutputStream.WriteAsync(s_png.AsMemory(at, Math.Min(4096, s_png.Length - at)), stop);
                    await response.OutputStream.FlushAsync(stop);
                    await Task.Delay(40, stop);
                }
                break;
            case "/bundle":
                await TestWebServer.Reply(c, 200, new BundleWriter("remote").Add("Greeting", AssetKinds.Text, "hi there"u8.ToArray()).ToArray());
                break;
            default:
                await TestWebServer.Reply(c, 500, "no route");
                break;
        }
    }

    [Fact]
    public void A_text_GET_calls_its_function_once_with_the_body_and_logs_start_and_success()
    {
        _w.Lua.DoString("HttpRequest.Get(base .. 'hello', recorder('get'), { 'X-Token', 'abc' })");
        _w.RunRealtime(() => _w.CallCount("get") > 0);
        // Extra frames after the first call would bring out a second one, which the exact
        // comparison below would then catch.
        _w.Host.RunFrames(5);

        Assert.Equal("1:你好 abc", _w.Calls("get"));
        string url = _server.Url("hello");
        var info = _w.Lines(LogType.Info);
        Assert.Contains("KestraWebRequestGet:" + url, info);
        Assert.Contains("KestraWebRequestGet success:" + url, info);
    }

    [Fact]
    public void A_404_gives_the_failure_text_and_an_error_line()
    {
        _w.Lua.DoString("HttpRequest.Get(base .. 'missing', recorder('get'))");
        _w.RunRealtime(() => _w.CallCount("get") > 0);

        // The callback and the error log get the same text: a prefix, the URL and the status line.
        string expected = "加载失败:" + _server.Url("missing") + ",HTTP/1.1 404 Not Found";
        Assert.Equal("2:" + expected, _w.Calls("get"));
        Assert.Contains(expected, _w.Lines(LogType.Error));
    }

    [Fact]
    public void A_silent_server_times_out_just_after_TIMEOUT_of_real_time_even_with_the_game_clock_stopped()
    {
        // With the time scale at 0 game time stands still, so the time-out can fire just if it is
        // measured in real time.
        Time.TimeScale = 0;
        _w.Lua.DoString("""
            started = KestraEngine.Time.RealtimeSinceStartup
            HttpRequest.Get(base .. 'silent', recorder('get'))
            local form = KestraEngine.WebForm.New()
            form:AddField("a", "1")
            HttpRequest.Post(base .. 'silent', form, recorder('post'))
            """);
        // 400 frames of 0.05 s cover 20 s on the engine's clock, twice the limit of 10 s, so the
        // loop has room to see both time-outs.
        _w.RunFast(() => _w.CallCount("get") > 0 && _w.CallCount("post") > 0, dt: 0.05f, maxFrames: 400);

        // Get and Post use different wording for the same code 3, and scripts receive that text
        // unchanged.
        Assert.Equal("3:下载超时:" + _server.Url("silent") + ",Request aborted", _w.Calls("get"));
        Assert.Equal("3:请求超时:" + _server.Url("silent") + ",Request aborted", _w.Calls("post"));
        double waited = _w.Lua.DoString<double>("return calls.get[1].time - started");
        // The limit may be noticed a few frames late: the 0.4 s of slack equals eight frames of
        // 0.05 s.
        Assert.InRange(waited, 10.0, 10.4);
    }

    [Fact]
    public void A_TIMEOUT_changed_from_Lua_applies_to_a_request_already_waiting()
    {
        _w.Lua.DoString("started = KestraEngine.Time.RealtimeSinceStartup HttpRequest.Get(base .. 'silent', recorder('get'))");
        // Ten frames make 0.5 s, so the request is already waiting when the limit drops from 10 to
        // 2. Ending between 2.0 and 2.4 s shows that the value is read during the wait and not
        // once at the start.
        _w.Host.RunFrames(10, 0.05f);
        _w.Lua.DoString("HttpRequest.TIMEOUT = 2");
        _w.RunFast(() => _w.CallCount("get") > 0, dt: 0.05f);

        Assert.StartsWith("3:下载超时:", _w.Calls("get"), StringComparison.Ordinal);
        Assert.InRange(_w.Lua.DoString<double>("return calls.get[1].time - started"), 2.0, 2.4);
        Assert.Equal(2, _w.Lua.DoString<double>("return HttpRequest.TIMEOUT"));
    }

    [Fact]
    public void A_trickle_that_keeps_bytes_coming_never_times_out()
    {
        // Five bytes at 0.6 s each take about 3 s, three times the limit of 1 s. The request
        // survives because the limit counts time without new data and not the total duration.
        _w.Lua.DoString("HttpRequest.TIMEOUT = 1 HttpRequest.GetTexture(base .. 'trickle', recorder('tex'), true, true)");
        // Progress calls carry code 0, so the wait ends when the newest call has another code.
        _w.RunRealtime(() => _w.Lua.DoString<bool>("local c = calls.tex return #c > 0 and c[#c].code ~= 0"));

        // The bytes are no image: the transfer completed (no time-out) and the decoding failed.
        string calls = _w.Calls("tex");
        Assert.DoesNotContain("3:", calls, StringComparison.Ordinal);
        // n holds the bytes gained since the previous call and not a running total, so the
        // progress calls must add up to the five bytes sent.
        Assert.Equal(5, _w.Lua.DoString<double>("local s = 0 for _, c in ipairs(calls.tex) do if c.code == 0 then s = s + c.n end end return s"));
        Assert.EndsWith("2:加载失败:" + _server.Url("trickle") + ",Failed to decode the texture", calls, StringComparison.Ordinal);
    }

    [Fact]
    public void A_texture_arrives_with_progress_calls_and_stays_readable_only_when_asked()
    {
        // The same image is requested with both flags on and with both off. The second form must
        // give a single call, with no progress, and a texture that cannot be read back.
        _w.Lua.DoString("""
            HttpRequest.GetTexture(base .. 'png', recorder('readable'), true, true)
            HttpRequest.GetTexture(base .. 'png', recorder('quiet'), false, false)
            """);
        _w.RunRealtime(() => _w.Lua.DoString<bool>("""
            local function ended(list) return list and #list > 0 and list[#list].code ~= 0 end
            return ended(calls.readable) and ended(calls.quiet)
            """));

        // The calls before the last must have code 0 and an empty value, and their n values are
        // summed. The last one carries the texture. Ten values are joined with spaces, which the
        // C# side splits again.
        string result = _w.Lua.DoString<string>("""
            local c = calls.readable
            local total, progress = 0, 0
            for i = 1, #c - 1 do assert(c[i].code == 0 and c[i].value == "") total = total + c[i].n progress = progress + 1 end
            local last = c[#c].value
            local quiet = calls.quiet[1].value
            return table.concat({ c[1].code, progress, total, c[#c].code, describe(last), last.Width, last.Height,
              tostring(last.IsReadable), #calls.quiet, tostring(quiet.IsReadable) }, " ")
            """)!;
        string[] parts = result.Split(' ');
        Assert.Equal("0", parts[0]);
        // How many pieces fall into one frame varies with timing, so the number of progress calls
        // has a lower limit, while their byte sum has to be exact.
        Assert.True(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) >= 3, result);
        Assert.Equal(s_png.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), parts[2]);
        Assert.Equal("1 KestraEngine.Texture2D 64 64 true 1 false", string.Join(' ', parts[3..]));
        Assert.Contains("KestraWebRequestGetTexture success:" + _server.Url("png"), _w.Lines(LogType.Info));
    }

    [Fact]
    public void A_bundle_arrives_loaded_for_the_scripts()
    {
        _w.Lua.DoString("HttpRequest.GetAssetBundle(base .. 'bundle', recorder('ab'), false)");
        _w.RunRealtime(() => _w.CallCount("ab") > 0);

        // The name and asset list are read before Unload(true), because the bundle is not usable
        // afterwards. The names come as a C# array, so the first one is at index 0.
        Assert.Equal("1:KestraEngine.AssetBundle remote Greeting", _w.Lua.DoString<string>("""
            local c = calls.ab[1]
            local names = c.value:GetAllAssetNames()
            local result = c.code .. ":" .. describe(c.value) .. " " .. c.value.Name .. " " .. names[0]
            c.value:Unload(true)
            return result
            """));
    }

    [Fact]
    public void A_form_is_posted_and_the_legacy_load_gets_or_posts_with_the_request_object()
    {
        // WWWLoad chooses its method by the last argument: nil sends a GET, a form sends a POST.
        _w.Lua.DoString("""
            local form = KestraEngine.WebForm.New()
            form:AddField("name", "Kestra")
            form:AddField("level", 12)
            HttpRequest.Post(base .. 'echo', form, recorder('post'))
            HttpRequest.WWWLoad(base .. 'echo', recorder('legacyGet'), nil)
            HttpRequest.WWWLoad(base .. 'echo', recorder('legacyPost'), form)
            HttpRequest.WWWLoad(base .. 'missing', recorder('legacyMissing'), nil)
            """);
        _w.RunRealtime(() => _w.CallCount("post") + _w.CallCount("legacyGet") + _w.CallCount("legacyPost") + _w.CallCount("legacyMissing") == 4);

        // The echo shows the method and the form-encoded body. The number 12 arrives as plain
        // text, and the fields keep the order in which they were added.
        Assert.Equal("1:POST name=Kestra&level=12", _w.Calls("post"));
        // The legacy call hands over the request object itself, even for the 404, where Get would
        // give a text. The script therefore has to look at the code first.
        Assert.Equal("1 userdata|1 userdata|2 userdata", _w.Lua.DoString<string>("""
            return calls.legacyGet[1].code .. " " .. type(calls.legacyGet[1].value) .. "|" ..
              calls.legacyPost[1].code .. " " .. type(calls.legacyPost[1].value) .. "|" ..
              calls.legacyMissing[1].code .. " " .. type(calls.legacyMissing[1].value)
            """));
        var info = _w.Lines(LogType.Info);
        Assert.Contains("WWWLoadHandler:" + _server.Url("echo"), info);
        // Here the failure is logged as information, while a failed Get writes an error line, and
        // the text is punctuated differently too.
        Assert.Contains("加载失败" + _server.Url("missing") + "：HTTP/1.1 404 Not Found", info);
        Assert.Contains("KestraWebRequestPos success:" + _server.Url("echo"), info);
    }

    [Fact]
    public void Without_a_function_the_request_still_runs_and_a_bad_header_list_abandons_it()
    {
        _w.Lua.DoString("""
            HttpRequest.Get(base .. 'hello', nil)
            HttpRequest.Get(base .. 'hello', recorder('odd'), { 'X-Token' })
            HttpRequest.Get(base .. 'hello', recorder('badName'), { 'Bad Name', 'x' })
            """);
        string url = _server.Url("hello");
        // A request without a function has no call to wait for, so its success line is the signal.
        // The other two requests to this URL are abandoned and cannot produce that line.
        _w.RunRealtime(() => _w.Lines(LogType.Info).Contains("KestraWebRequestGet success:" + url));
        _w.Host.RunFrames(10);

        Assert.Equal(0, _w.CallCount("odd") + _w.CallCount("badName"));
        var exceptions = _w.Lines(LogType.Exception);
        // Headers come as a flat list of names and values in turn. One entry alone has no partner,
        // and a name containing a space is rejected; both end as a logged exception and no
        // callback.
        Assert.Contains(exceptions, e => e.Contains("do not make name and value pairs", StringComparison.Ordinal));
        Assert.Contains(exceptions, e => e.Contains("'Bad Name' is not a valid header name", StringComparison.Ordinal));
    }

    [Fact]
    public void An_error_in_the_script_function_is_logged_and_ends_only_its_request()
    {
        _w.Lua.DoString("""
            HttpRequest.Get(base .. 'hello', function() error("boom in the callback") end)
            HttpRequest.Get(base .. 'hello', recorder('after'))
            """);
        // The second request must still finish after the first one's callback has raised an error,
        // which shows that the error does not stop the others.
        _w.RunRealtime(() => _w.CallCount("after") > 0);
        _w.Host.RunFrames(5);

        Assert.Contains(_w.Lines(LogType.Exception), e => e.Contains("boom in the callback", StringComparison.Ordinal));
        Assert.Equal("1:你好 ", _w.Calls("after"));
    }

    [Fact]
    public void A_request_ends_without_a_call_when_the_entry_component_is_switched_off()
    {
        _w.Lua.DoString("HttpRequest.TIMEOUT = 1 HttpRequest.Get(base .. 'silent', recorder('get'))");
        _w.Host.RunFrames(5, 0.05f);
        // Switching the component off ends the requests it runs. At that point 0.25 s of the 1 s
        // limit has passed, so the time-out has not fired yet.
        _w.Main.Enabled = false;
        // Sixty frames of 0.05 s make 3 s, well past the limit. A request that was still alive
        // would have reported its time-out by then.
        _w.Host.RunFrames(60, 0.05f);

        Assert.Equal(0, _w.CallCount("get"));
        Assert.DoesNotContain(_w.Lines(LogType.Error), l => l.Contains(_server.Url("silent"), StringComparison.Ordinal));
    }

    [Fact]
    public void The_settings_and_codes_as_the_scripts_see_them()
    {
        // The numbers are part of the contract with the scripts, which compare codes by value.
        // WaitDuration is formatted to one decimal so that floating-point rounding cannot change
        // the text.
        Assert.Equal("10 0.1 1048576 1 false 0 1 2 3 4", _w.Lua.DoString<string>("""
            return table.concat({ HttpRequest.TIMEOUT, string.format("%.1f", HttpRequest.WaitDuration), HttpRequest.BufferSize,
              HttpRequest.compressPriority, tostring(HttpRequest.isStopBreakPoint), RetCode.DownLoading, RetCode.Success,
              RetCode.Failed, RetCode.TimeOut, RetCode.ReCompressError }, " ")
            """));
        // These two members must not be bound for scripts; reading them gives nil, as any missing
        // field does.
        Assert.Equal("nil nil", _w.Lua.DoString<string>("return tostring(HttpRequest.shareDownloadTime) .. ' ' .. tostring(HttpRequest.waitForSeconds)"));
    }
}
