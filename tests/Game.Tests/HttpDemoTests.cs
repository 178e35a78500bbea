/*
 * Starts the game against a local TestWebServer and reads the scripts' log to see what they
 * fetched. The address travels in the GAME_HTTP_DEMO variable, and the path asked for decides
 * whether the server replies with text or with the PNG from MakePng.
 */
using System.Diagnostics;
using Engine.Platform;
using TestSupport;

namespace Game.Tests;

/// <summary>The scripts' web-request demo against the framework's own web server, with the game as its own process.</summary>
public class HttpDemoTests
{
    static readonly byte[] s_png = MakePng();

    /// <summary>
    /// Screenshot.WritePng writes to a path, so the picture goes through a temporary file. The
    /// array holds 8 * 4 pixels of 4 bytes, 128 in all.
    /// </summary>
    static byte[] MakePng()
    {
        var pixels = new byte[8 * 4 * 4];
        Array.Fill(pixels, (byte)200);
        string path = Path.Combine(Path.GetTempPath(), "http-demo-tests", Guid.NewGuid().ToString("N") + ".png");
        Screenshot.WritePng(new RgbaImage(8, 4, pixels), path);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    static async Task<string> RunGame(string url)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(GameOutput.Folder(), "Game.dll"), "--frames", "90", "--size", "200x150", "--hidden" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            Environment = { ["GAME_HTTP_DEMO"] = url },
        };
        using var run = Process.Start(start)!;
        // Reading of standard output starts before standard error is awaited, so neither pipe can
        // fill up and stall the game.
        var output = run.StandardOutput.ReadToEndAsync();
        string log = await run.StandardError.ReadToEndAsync() + await output;
        Assert.True(run.WaitForExit(60_000), "the game did not stop after its frames");
        return log;
    }

    [Fact]
    public async Task With_the_developer_flag_the_scripts_fetch_a_text_and_a_texture_for_the_beacon()
    {
        Display.Require();
        using var server = new TestWebServer(async (c, _) =>
        {
            if (c.Request.Url!.AbsolutePath == "/tile.png") await TestWebServer.Reply(c, 200, s_png, "image/png");
            else await TestWebServer.Reply(c, 200, "hello from the test server\nsecond line");
        });

        string text = await RunGame(server.Url("motd.txt"));
        // The count covers both lines: 26 characters, one newline and 11 characters make 38 bytes.
        Assert.Contains("Main: http demo: 38 bytes: hello from the test server", text);
        Assert.DoesNotContain("[Error]", text);

        string texture = await RunGame(server.Url("tile.png"));
        Assert.Contains("Main: http demo: texture 8x4 on the beacon", texture);
        Assert.DoesNotContain("[Error]", texture);
    }
}
