/*
 * Checks the sample game's title backdrop in two ways, and its option parser directly. In-process
 * tests get a hidden window from OpenBackdrop, turn world points into pixels with PixelOf, and
 * compare screenshots taken before and after a change. Process tests start Game.dll and judge its
 * exit code, its error text or the image that RunGame decodes. An in-process capture is requested
 * first, then a frame is run, and only then is the task awaited. Scene objects, RenderSettings and
 * DRMController are reached statically, so the class sits in the "window" collection, whose tests
 * xUnit does not run in parallel with one another.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using StbImageSharp;
using TestSupport;

namespace Game.Tests;

/// <summary>The sample game's title backdrop (sky, lit ground, objects with shadows) in a real window.</summary>
[Collection("window")]
public sealed class GameWindowTests
{
    /// <summary>
    /// Creates the host first and builds the scene after it, then hands back the camera that
    /// PixelOf needs. The caller owns the host and must dispose it. The GUID in the data path gives
    /// each host a folder of its own, so stored state cannot leak between tests.
    /// </summary>
    internal static WindowHost OpenBackdrop(int width, int height, out Camera camera)
    {
        Display.Require();
        var host = new WindowHost(new WindowOptions { Width = width, Height = height, Hidden = true },
                                  gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl), TitleBackdrop.PipelineAsset()),
                                  new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid()) });
        camera = TitleBackdrop.Build();
        return host;
    }

    /// <summary>
    /// Flips the vertical axis: screen points count up from the bottom, image rows count down from
    /// the top. With a height of 120, a screen Y of 30.6 is cut to 30 and becomes row 89. The
    /// height must be that of the captured image, or the row is wrong.
    /// </summary>
    internal static (int X, int Y) PixelOf(Camera camera, Vector3 world, int height)
    {
        var s = camera.WorldToScreenPoint(world);
        return ((int)s.X, height - 1 - (int)s.Y);
    }

    /// <summary>
    /// Samples the middle column two rows in from either edge; for 160 by 120 that is (80, 2) and
    /// (80, 117). The checks rest mainly on which channel dominates, so modest changes of lighting
    /// do not break them.
    /// </summary>
    static void AssertSkyAndGround(RgbaImage image)
    {
        var sky = image.GetPixel(image.Width / 2, 2);
        var ground = image.GetPixel(image.Width / 2, image.Height - 3);
        Assert.True(sky.B > 150 && sky.B > sky.R, $"sky at the top: {sky}");
        Assert.True(ground.G > ground.R && ground.G > ground.B && ground.G > 80, $"ground at the bottom: {ground}");
    }

    /// <summary>Pixels of the scripts' gold beacon: red and green alike, blue under half of them (nothing else in the backdrop is so yellow).</summary>
    static int GoldPixels(RgbaImage image)
    {
        int count = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                // A pixel of (200, 180, 60) counts: the red-green gap is 20 and twice the blue is
                // 120, under 180. With blue at 100 it does not, as 200 exceeds 180. The floor on
                // green keeps out near-black pixels such as (10, 10, 0), which would pass the
                // other two tests.
                var p = image.GetPixel(x, y);
                if (p.G > 60 && Math.Abs(p.R - p.G) < 30 && p.B * 2 < p.G) count++;
            }
        return count;
    }

    [Fact]
    public async Task Backdrop_shows_sky_over_lit_ground_with_the_orb_shadow()
    {
        using var host = OpenBackdrop(160, 120, out var camera);
        // Fog would blend its own colour into the ground and narrow the gap between shadowed and
        // lit pixels that this test measures.
        RenderSettings.Fog = false;
        // A ground point beside the middle of the orb's shadow, visible past the orb from the camera.
        var orb = new Vector3(0.3f, 0.9f, 0.4f);
        var dir = RenderSettings.Sun!.Direction;
        var along = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
        // Horizontal and at right angles to the sun's heading, since the dot product with along is
        // X*Z - Z*X = 0. Stepping this way leaves the shadow's middle sideways, to a spot the orb
        // does not hide.
        var across = new Vector3(along.Z, 0, -along.X);
        // Follows the light from the orb's centre down to height zero. With a dir.Y of -0.6 the
        // factor is 0.9 / 0.6 = 1.5, and 0.9 - 0.6 * 1.5 = 0. The sun must point downwards: a
        // dir.Y of zero or more gives no ground point ahead of the orb.
        var shadowCentre = orb + dir * (orb.Y / -dir.Y);
        var (sx, sy) = PixelOf(camera, shadowCentre + across * 0.6f, 120);

        host.RunFrames(2);
        var capture = host.CaptureScreenshot();
        host.RunFrames(1);
        var shadowed = await capture;
        AssertSkyAndGround(shadowed);

        // The same view without shadows serves as the reference, so the comparison at one pixel
        // depends on the shadow alone and not on the ground's own colour. If the lit green is 120,
        // the shadowed green must be below 90.
        RenderSettings.Sun.Shadows = LightShadows.None;
        capture = host.CaptureScreenshot();
        host.RunFrames(1);
        var unshadowed = await capture;
        var dark = shadowed.GetPixel(sx, sy);
        var lit = unshadowed.GetPixel(sx, sy);
        Assert.True(dark.G < lit.G * 0.75, $"ground at ({sx}, {sy}) in the shadow {dark} vs without shadows {lit}");
    }

    [Fact]
    public async Task The_pillar_dissolves_as_the_player_nears_it_and_rain_greys_the_view_with_lightning()
    {
        using var host = OpenBackdrop(160, 120, out var camera);
        var pillarCentre = new Vector3(2.8f, 1.25f, 2.2f);
        var (px, py) = PixelOf(camera, pillarCentre, 120);
        host.RunFrames(2);
        var capture = host.CaptureScreenshot();
        host.RunFrames(1);
        var whole = await capture;

        DRMController.SetRolePosition(pillarCentre + new Vector3(-0.5f, 0, 0));   // the player within a unit: dissolved through
        // One frame runs with the new player position before the capture is requested, so the
        // pillar has had an update to react to it.
        host.RunFrames(1);
        capture = host.CaptureScreenshot();
        host.RunFrames(1);
        var dissolved = await capture;
        var before = whole.GetPixel(px, py);
        var after = dissolved.GetPixel(px, py);
        // Sums the change over three channels, so the direction of the change does not matter.
        // Going from (120, 100, 90) to (90, 80, 70) gives 30 + 20 + 20 = 70, which passes.
        Assert.True(Math.Abs(before.R - after.R) + Math.Abs(before.G - after.G) + Math.Abs(before.B - after.B) > 60,
            $"pillar centre ({px}, {py}) whole {before}, dissolved {after}");

        var sky = SceneObject.Find("scene/volume/skydemo")!.GetComponent<SkyDemo>()!;
        // Rain and thunder objects must exist as soon as this call returns, because both lookups
        // below come before another frame is run.
        sky.UpdateRainTime(0.8f, 0);
        Assert.NotNull(SceneObject.Find("Rain"));
        Assert.NotNull(SceneObject.Find("Thunder"));
        host.RunFrames(30);
        var strikes = SceneObject.Find("Thunder")!.GetComponent<ThunderManager>()!;
        // A bolt may be showing or already back in the pool when the 30 frames end, so both lists
        // are joined; either one alone could be empty at that moment.
        Assert.NotEmpty(strikes.poolLightningUsed.Concat(strikes.poolLightningUnused));
        Assert.True(RenderSettings.FogColor.B < 0.7f, $"rain fog {RenderSettings.FogColor}");
        sky.StopRain();
        // A frame runs between StopRain and the lookup, so the rain object has until the end of
        // that frame to disappear.
        host.RunFrames(1);
        Assert.Null(SceneObject.Find("Rain"));
    }

    /// <summary>
    /// Runs the game's executable for <paramref name="frames"/> frames in a hidden window with <paramref name="args"/>, checks that it
    /// stopped cleanly without errors, and returns its last frame. <paramref name="dataHome"/> replaces the
    /// user's data folder (where the preferences are) when given.
    /// </summary>
    static RgbaImage RunGame(string? dataHome, int frames, params string[] args)
    {
        Display.Require();
        // The unique name keeps runs from overwriting or reading each other's picture; the finally
        // block deletes it even when an assertion fails.
        string png = Path.Combine(Path.GetTempPath(), $"game-{Guid.NewGuid()}.png");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        // The caller's options come after the fixed ones, and a test can therefore end with an
        // option of its own.
        foreach (var a in (string[])[Path.Combine(GameOutput.Folder(), "Game.dll"), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", png, "--hidden", .. args]) start.ArgumentList.Add(a);
        if (dataHome is not null) start.Environment["XDG_DATA_HOME"] = dataHome;
        try
        {
            using var game = Process.Start(start)!;
            string errors = game.StandardError.ReadToEnd();
            game.StandardOutput.ReadToEnd();
            Assert.True(game.WaitForExit(60_000), "the game did not stop after its frames");
            // Checked before the picture is read, so a failed run reports its exit code and error
            // text instead of a missing file.
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {errors}");
            Assert.DoesNotContain("[Error]", errors);
            // Asks the decoder for four channels whatever the PNG holds, which matches the RGBA
            // layout that RgbaImage is given.
            var decoded = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            return new RgbaImage(decoded.Width, decoded.Height, decoded.Data);
        }
        finally { File.Delete(png); }
    }

    [Fact]
    public void Game_executable_runs_its_scripts_and_frames_and_writes_the_screenshot()
    {
        // past the update stage: the title screen over the backdrop with the scripts' beacon
        var image = RunGame(null, 90, "--size", "640x400");
        Assert.Equal((640, 400), (image.Width, image.Height));
        AssertSkyAndGround(image);
        Assert.True(GoldPixels(image) >= 8, $"the beacon the scripts place over the orb is in the frame ({GoldPixels(image)} gold pixels)");
    }

    [Fact]
    public void Game_shows_the_scripts_widgets_with_the_check_mark_on_and_the_slider_handle_at_the_beacon_height()
    {
        var image = RunGame(null, 90, "--size", "640x480");
        // the panel at the bottom right: toggle centred at (470, 450), slider 120 wide centred at (560, 450), value halfway
        var check = image.GetPixel(470, 450);
        Assert.True(check.R is > 80 and < 130 && check.G > 190 && check.B > 230, $"the toggle's check mark: {check}");
        var handle = image.GetPixel(560, 450);
        Assert.True(handle.R > 200 && handle.G > 210 && handle.B > 240, $"the slider's handle: {handle}");
        // The slider's bar runs from 500 to 620, so at half its value the handle sits at 560.
        // Column 520 is then inside the fill, and column 600 is past the handle, where the bar
        // must stay dark. Moving the panel or changing the start value shifts these points.
        var filled = image.GetPixel(520, 450);
        Assert.True(filled.R < 100 && filled.G is > 130 and < 180 && filled.B > 200, $"the slider's fill: {filled}");
        var empty = image.GetPixel(600, 450);
        Assert.True(empty.B < 150, $"past the handle the bar is not filled: {empty}");
    }

    [Fact]
    public void Game_with_the_developer_tools_shows_the_console_button_and_the_counter_and_the_open_console_over_the_scene()
    {
        // Both runs below use this folder, which keeps the user's own preferences out of the test
        // and lets the second run start from whatever the first one stored.
        string data = Path.Combine(Path.GetTempPath(), $"game-tools-data-{Guid.NewGuid()}");
        try
        {
            var image = RunGame(data, 5, "--size", "640x480", "--log-console", "--fps");
            // the folded console's button (80 x 80 at 100, 100) and the counter's coloured frame-rate line at the top right
            var folded = image.GetPixel(104, 176);
            Assert.True(Math.Abs(folded.R - folded.B) < 12 && folded.R is > 40 and < 90, $"the button \"展开\": {folded}");
            int rate = 0;
            for (int y = 8; y < 40; y++)
                for (int x = 400; x < 640; x++)
                {
                    var p = image.GetPixel(x, y);
                    // The line may be drawn in different colours, so two groups count: strong red
                    // with little blue, which takes in yellow, and strong green with little red
                    // and blue. White text at (255, 255, 255) matches neither.
                    if ((p.R > 200 && p.B < 120) || (p.G > 200 && p.R < 150 && p.B < 150)) rate++;
                }
            Assert.True(rate > 20, $"{rate} pixels of the counter's frame-rate line");

            image = RunGame(data, 5, "--size", "640x480", "--log-console", "open", "--fps");
            // the tool bar's first button, the dark list over the scene, no sky showing through it
            var button = image.GetPixel(4, 60);
            Assert.True(Math.Abs(button.R - 51) < 12 && Math.Abs(button.G - 51) < 12 && Math.Abs(button.B - 56) < 12, $"the tool bar's first button: {button}");
            var list = image.GetPixel(320, 420);
            Assert.True(list.R < 40 && list.G < 40 && list.B < 40, $"the console's list covers the scene: {list}");
            // made before the start scene loads, the console lists the start's warnings (the skipped Lua modules) in yellow
            Assert.True(GoldPixels(image) > 100, $"the start-up warnings are listed ({GoldPixels(image)} yellow pixels)");
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The equality covers the whole options object, so options missing from a case must keep their
    /// defaults: zero frames, no screenshot and 1280 by 720.
    /// </summary>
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

    /// <summary>
    /// The word "open" is an optional value of --log-console. In the third case the next argument
    /// is --hidden, which must be read as its own option and leave the console closed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--log-console" }, true, false, false, false)]
    [InlineData(new[] { "--log-console", "open", "--fps" }, true, true, true, false)]
    [InlineData(new[] { "--fps", "--log-console", "--hidden" }, true, false, true, false)]
    [InlineData(new[] { "--overdraw" }, false, false, false, true)]
    public void Options_switch_on_the_developer_tools(string[] args, bool console, bool open, bool fps, bool overdraw)
    {
        var o = GameOptions.Parse(args, out string? error);
        Assert.Null(error);
        Assert.Equal((console, open, fps, overdraw), (o!.LogConsole, o.OpenLogConsole, o.Fps, o.Overdraw));
    }

    /// <summary>
    /// Covers missing values, zero and negative counts, text for a number, a size without a height,
    /// a zero width and an unknown option. Parse must answer each with null and a message, not an
    /// exception.
    /// </summary>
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
        // Points X11 at a display number where no server is expected and removes the Wayland
        // variable, so the child does not inherit a working display from the test's session.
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
        // Bad options give 2 and a window that cannot open gives 1, so a caller can tell the two
        // failures apart by exit code.
        Assert.Equal(2, game.ExitCode);
        Assert.Contains("usage:", errors);
    }
}
