using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using StbImageSharp;
using TestSupport;

namespace Game.Tests;

/// <summary>The sample game's frame: the clear colour around one rectangle, in a real window.</summary>
public sealed class GameWindowTests
{
    static readonly Rgba32 Clear = new(24, 32, 64, 255), Rect = new(230, 120, 30, 255);

    /// <summary>Points inside the centred half-size rectangle and in the margin around it (x, y from the top left).</summary>
    static (int, int, Rgba32)[] Samples(int w, int h) =>
    [
        (w / 2, h / 2, Rect), (w / 4 + 2, h / 4 + 2, Rect), (3 * w / 4 - 3, 3 * h / 4 - 3, Rect),
        (2, 2, Clear), (w - 3, h - 3, Clear), (w / 2, h / 8, Clear), (w / 8, h / 2, Clear),
        (w / 4 - 3, h / 2, Clear), (3 * w / 4 + 2, h / 2, Clear), (w / 2, 3 * h / 4 + 2, Clear),
    ];

    [Fact]
    public async Task Renderer_draws_the_rectangle_over_the_clear_colour()
    {
        Display.Require();
        using var host = new WindowHost(new WindowOptions { Width = 160, Height = 120, Hidden = true }, gl => new RectangleRenderer(gl),
                                        new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid()) });
        host.RunFrames(2);
        var capture = host.CaptureScreenshot();
        host.RunFrames(1);
        Assert.True(capture.IsCompletedSuccessfully);
        var image = await capture; // already complete: continues on this thread
        ImageAssert.Pixels(image, "game-renderer", 2, Samples(160, 120));
    }

    [Fact]
    public void Game_executable_runs_its_frames_and_writes_the_screenshot()
    {
        Display.Require();
        string png = Path.Combine(Path.GetTempPath(), $"game-{Guid.NewGuid()}.png");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Game.dll"), "--frames", "5", "--screenshot", png, "--size", "200x150", "--hidden" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        try
        {
            using var game = Process.Start(start)!;
            string errors = game.StandardError.ReadToEnd();
            game.StandardOutput.ReadToEnd();
            Assert.True(game.WaitForExit(60_000), "the game did not stop after its frames");
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {errors}");

            var decoded = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            var image = new RgbaImage(decoded.Width, decoded.Height, decoded.Data);
            Assert.Equal((200, 150), (image.Width, image.Height));
            ImageAssert.Pixels(image, "game-executable", 2, Samples(200, 150));
        }
        finally { File.Delete(png); }
    }

    [Theory]
    [InlineData(new string[0], 0, null, 1280, 720, false)]
    [InlineData(new[] { "--frames", "3", "--screenshot", "a.png" }, 3, "a.png", 1280, 720, false)]
    [InlineData(new[] { "--size", "640x480", "--hidden" }, 0, null, 640, 480, true)]
    public void Options_read_the_command_line(string[] args, int frames, string? shot, int w, int h, bool hidden)
    {
        var o = GameOptions.Parse(args, out string? error);
        Assert.Null(error);
        Assert.Equal(new GameOptions { Frames = frames, ScreenshotPath = shot, Width = w, Height = h, Hidden = hidden }, o);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-2")]
    [InlineData("--frames", "many")]
    [InlineData("--screenshot")]
    [InlineData("--size", "640")]
    [InlineData("--size", "0x480")]
    [InlineData("--fullscreen")]
    public void Malformed_options_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(GameOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Game_without_a_reachable_display_names_the_failed_call_and_exits_1()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Game.dll"), "--frames", "1" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        start.Environment["DISPLAY"] = ":987";
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(start)!;
        string errors = game.StandardError.ReadToEnd();
        game.WaitForExit();
        Assert.Equal(1, game.ExitCode);
        Assert.Contains("Game: could not open the window: SDL3.SDL_InitSubSystem(", errors);
    }

    [Fact]
    public void Game_with_bad_options_prints_usage_and_exits_2()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Game.dll"), "--frames", "x" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var game = Process.Start(start)!;
        string errors = game.StandardError.ReadToEnd();
        game.WaitForExit();
        Assert.Equal(2, game.ExitCode);
        Assert.Contains("usage:", errors);
    }
}
