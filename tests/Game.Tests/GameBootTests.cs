/*
 * Boots the sample game in a hidden window and plays it through injected mouse and key events. The
 * constructor copies the game's runtime settings, points the engine at the game's folders and
 * starts recording log lines before the host exists. Each test loads the start scene and waits
 * with RunUntil for a log line or a scene state, since stages take a varying number of frames. The
 * log is never cleared, so an expected count of 2 means that a stage was reached a second time.
 */
using System.Text.Json.Nodes;
using Client.LuaHost;
using Client.Platform;
using Client.Shell;
using Engine;
using Engine.Assets;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Lua;
using Engine.Platform;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// The sample game started as the game command starts it, in a real window: the update stage, the title screen,
/// the soft restart through its button and the start-up error through the other, driven by injected clicks,
/// with a screenshot of every stage in the test output folder.
/// </summary>
[Collection("window")]
public sealed class GameBootTests : IDisposable
{
    const int Width = 640, Height = 400;

    /// <summary>
    /// Filled by a handler that can be called from other threads, so each access takes the lock on
    /// the list.
    /// </summary>
    readonly List<string> _log = [];
    readonly Log.Handler _handler;
    readonly string _persistent = Path.Combine(Path.GetTempPath(), "game-boot-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The resource folder is a static setting, so its old value is kept here and put back in
    /// Dispose.
    /// </summary>
    readonly string _oldResources = BuiltinResources.Folder;
    readonly WindowHost _host;
    readonly RecordingPlatform _platform = new();

    public GameBootTests()
    {
        Display.Require();
        string game = GameOutput.Folder();
        // The test process runs with its own runtime configuration. The values the game would find
        // in its Game.runtimeconfig.json are therefore copied into AppContext by hand.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(game, "Game.runtimeconfig.json")))!["runtimeOptions"]!["configProperties"]!;
        AppContext.SetData(ShellBuildSettings.PanelKeyPiecesName, (string)settings[ShellBuildSettings.PanelKeyPiecesName]!);
        foreach (string credential in new[] { PlatformBuildSettings.ZervaAppIdName, PlatformBuildSettings.ZervaAppSecretName })
            AppContext.SetData(credential, settings[credential]!.ToString());
        BuiltinResources.Folder = Path.Combine(game, "Resources");
        // Kept in a field because Dispose must remove the very same delegate.
        _handler = (text, _, _) => { lock (_log) _log.Add(text); };
        Log.MessageReceivedThreaded += _handler;
        _host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Hidden = true },
            gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl), TitleBackdrop.PipelineAsset()),
            new EngineOptions
            {
                ProductName = "Game",
                StreamingAssetsPath = Path.Combine(game, "StreamingAssets"),
                PersistentDataPath = _persistent,
            });
        // A restart of the application would start the test host again: this facade records it instead.
        CommonTools.Platform = _platform;
    }

    public void Dispose()
    {
        _host.Dispose();
        Log.MessageReceivedThreaded -= _handler;
        BuiltinResources.Folder = _oldResources;
        // Files still in use can make the delete fail with an IOException. A leftover temporary
        // folder should not fail the test.
        try { Directory.Delete(_persistent, true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task The_game_shows_the_update_stage_then_the_title_screen_and_its_buttons_restart_it_and_show_an_error()
    {
        GameBoot.LoadStartScene(_host.World.Scenes);
        RunUntil(() => Logged("UpdateCode: StartUpdate(1, true)") == 1, "the update stage starts");
        // A few more frames give the progress bar time to fill before the picture is taken.
        _host.RunFrames(10);
        var update = await Shot("1-update-stage");
        // A pixel close to the corner shows the background, clear of the bar.
        var background = update.GetPixel(8, 8);
        Assert.True(background.B < 60 && background.R < 40, $"the update stage covers the screen in dark blue: {background}");
        Assert.True(GreenBarPixels(update) > 100, "the progress bar has started to fill");

        RunUntil(() => Logged("Main: title screen ready") == 1, "the title screen is built");
        var title = await Shot("2-title-screen");
        AssertButton(title, s_restartButton, blue: true);
        AssertButton(title, s_errorButton, blue: false);
        // Held so that the test can see after the restart that this state was disposed and
        // replaced by another.
        LuaState first = LuaClient.GetMainState()!;

        Click(s_loginButton);
        // ZoomBlurPower also returns 0 when there is no volume or blur. Waiting for a value above
        // 1 first proves that the blur exists, so the wait for 0 below cannot pass by accident.
        RunUntil(() => ZoomBlurPower() > 1f, "the start button pulses the zoom blur of the title's volume profile");
        await Shot("2a-zoom-pulse");
        RunUntil(() => ZoomBlurPower() == 0f, "the zoom blur pulse dies away");
        RunUntil(() => Logged("Main: logged in as desktop (desktop-player)") == 1, "the login through the platform facade is shown");
        await Shot("2b-logged-in");
        RunUntil(() => Logged("Main: performance monitor ready, result 0") == 1, "the performance monitor's result reaches the scripts");

        // The fixture replaces the audio backend before the voice button is clicked, so the
        // recording takes the 44,100 silent samples fed here and needs no real microphone.
        var microphone = new FixtureAudio();
        microphone.Devices.Add("fixture microphone");
        microphone.Feed(null, new float[44100]);
        _host.World.Audio.Backend = microphone;
        Click(s_voiceButton);
        RunUntil(() => Logged("Main: recording a voice message: press again to stop") == 1, "the voice button starts a recording");
        Click(s_voiceButton);
        RunUntil(() => Logged("Main: playing the voice message") == 1, "the second press saves and plays the recording");
        Assert.True(File.Exists(Path.Combine(_persistent, "voice", "sample.zip")), "the recording's zlib copy is saved");

        Click(WelcomeLink());
        RunUntil(() => Logged("Main: link 'news' clicked") == 1, "the welcome line's link reports its target to the scripts");

        Click(s_restartButton);
        // The line was logged once at the first start, so the second occurrence marks the
        // restarted title screen.
        RunUntil(() => Logged("Main: title screen ready") == 2, "the title screen is built again after the restart");
        var again = await Shot("3-title-screen-after-the-restart");
        AssertButton(again, s_restartButton, blue: true);
        Assert.True(first.IsDisposed, "the old Lua machine is gone");
        Assert.NotSame(first, LuaClient.GetMainState());
        Assert.Equal(["step====:0", "start:", "step====:1", "step====:2", "step====:3", "step====:4", "end:"], RestartSteps());
        // Both the first start and the restart logged the same line, so the update stage took 45
        // frames each time.
        Assert.Equal(2, Logged("UpdateCode: update stage done after 45 frames"));
        Assert.True(Client_Main.isRestartGame);
        // No error may be showing yet, otherwise the check after the next click would prove
        // nothing about the button.
        Assert.Null(Client_Main.Instance!.ShownError);

        Click(s_errorButton);
        _host.RunFrames(2);
        await Shot("4-start-up-error");
        var shown = Assert.NotNull(Client_Main.Instance.ShownError);
        Assert.Equal(9100, shown.Code);
        Assert.Contains("shown from the title screen's button", shown.Message, StringComparison.Ordinal);
        // The soft restart happened inside the process: the platform was not asked to restart the
        // application, to exit or to copy text.
        Assert.Empty(_platform.Calls);
    }

    [Fact]
    public void The_runners_blade_draws_a_trail_and_number_keys_play_the_effect_templates()
    {
        GameBoot.LoadStartScene(_host.World.Scenes);
        RunUntil(() => Logged("Main: title screen ready") == 1, "the title screen is built");
        var trail = Assert.Single(SceneObject.FindAll<Client.Effects.EffectXWeaponTrail>());
        // Sampled once as a reference. The blade counts as swinging when its head is more than
        // 0.01 units away from this point.
        var head = trail.CurHeadPos;
        RunUntil(() => trail.IsInitialized && System.Numerics.Vector3.Distance(head, trail.CurHeadPos) > 0.01f, "the blade swings");
        RunUntil(() => trail.mMaterial is not null, "the trail's colour animation takes its own material");
        // The orbs are looked up with inactive objects included, as their component may be
        // switched off until key 3 is used.
        var orbs = Assert.Single(SceneObject.FindAll<Client.Effects.EffectBuffStack>(includeInactive: true)).objList!;

        // Each placed effect lives two seconds of game time; a slow frame can count for a third of one, so each is
        // checked right after its key.
        Press(KeyCode.Alpha1);
        Assert.Single(SceneObject.FindAll<Client.Effects.EffectTransformAnimation>());
        Press(KeyCode.Alpha2);
        Assert.Single(SceneObject.FindAll<Client.Effects.EffectMoveThis>());
        Press(KeyCode.Alpha3);
        Press(KeyCode.Alpha3);
        Press(KeyCode.Alpha4);
        // Key 3 was pressed twice, and each press lights one more orb, so two of the three are on.
        Assert.Equal([true, true, false], orbs.Select(o => o.ActiveSelf));
        Assert.Equal(1, Logged("Main: weapon trails in simple quality"));
        Assert.False(Client.Effects.EffectXWeaponTrail.UseHighQuality);
        RunUntil(() => SceneObject.FindAll<Client.Effects.EffectTransformAnimation>().Length == 0, "the burst is gone after its two seconds");
        // The quality setting is static, so it is set back to high for the tests that follow.
        Client.Effects.EffectXWeaponTrail.SetQuality(true, 1);
        lock (_log) Assert.DoesNotContain(_log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void K_switches_the_environment_quality_sets_and_pipeline_asset_through_the_script_library()
    {
        GameBoot.LoadStartScene(_host.World.Scenes);
        RunUntil(() => Logged("Main: title screen ready") == 1, "the title screen is built");
        var flock = SceneObject.Find("Flock")!;
        // The asset itself is kept, so the last check can prove that the second press brings back
        // the same object and not an equal copy.
        var high = RenderPipelineManager.ActiveAsset!;
        Assert.True(flock.ActiveSelf);
        Press(KeyCode.K);
        Assert.Equal(1, Logged("Main: environment quality low"));
        Assert.Equal(1, Logged("SetDefaultForward defaultPipeLineAsset:low detail"));
        Assert.False(flock.ActiveSelf);
        // Read through ActiveAsset again, since K swaps the whole asset and the one held in the
        // local is no longer active.
        Assert.Equal((512, 1), (RenderPipelineManager.ActiveAsset!.MainLightShadowmapResolution, RenderPipelineManager.ActiveAsset.ShadowCascadeCount));
        Press(KeyCode.K);
        Assert.Equal(1, Logged("Main: environment quality high"));
        Assert.True(flock.ActiveSelf);
        Assert.Same(high, RenderPipelineManager.ActiveAsset);
        lock (_log) Assert.DoesNotContain(_log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Press and release fall into separate frames, so the game sees the key go down and come up.
    /// Pressing the same key twice in a row then counts as two presses.
    /// </summary>
    void Press(KeyCode key)
    {
        _host.InjectedEvents.Push(PlatformEvent.KeyDown(key));
        _host.RunFrames(1);
        _host.InjectedEvents.Push(PlatformEvent.KeyUp(key));
        _host.RunFrames(1);
    }

    // The buttons sit below the middle of the screen, in image rows counted from the top (canvas units are pixels).
    static readonly (int X, int Y) s_restartButton = (Width / 2, Height / 2 + 40);
    /// <summary>
    /// With a 640 by 400 window this is (320, 310), and the restart button above is at (320, 240).
    /// </summary>
    static readonly (int X, int Y) s_errorButton = (Width / 2, Height / 2 + 110);
    static readonly (int X, int Y) s_loginButton = (Width / 2, Height / 2 - 30);
    /// <summary>
    /// Left of the login button in the same row, at (85, 170).
    /// </summary>
    static readonly (int X, int Y) s_voiceButton = (Width / 2 - 235, Height / 2 - 30);

    /// <summary>The image position of the middle of the welcome line's link (the emoji text under the title).</summary>
    static (int X, int Y) WelcomeLink()
    {
        var text = SceneObject.Find("Welcome")!.GetComponent<Client.UI.EmojiText>()!;
        // Demands exactly one link with exactly one box. A link wrapped over two lines would have
        // two boxes and fail here.
        var box = Assert.Single(Assert.Single(text.HrefInfos).boxes);
        var at = text.Transform.TransformPoint(new System.Numerics.Vector3(box.Center, 0));
        // Engine positions count up from the bottom and image rows count down from the top, so the
        // row is flipped. Click flips it back.
        return ((int)at.X, Height - (int)at.Y);
    }

    /// <summary>Moves the mouse to an image position, presses and releases it; pointer positions count up from the bottom.</summary>
    void Click((int X, int Y) image)
    {
        // The restart button at image row 240 becomes pointer height 400 - 240 = 160.
        var at = (image.X, Y: Height - image.Y);
        // Move, press and release each get a frame, so the pointer is already over the target when
        // the button goes down.
        _host.InjectedEvents.Push(PlatformEvent.MouseMove(at.X, at.Y));
        _host.RunFrames(1);
        _host.InjectedEvents.Push(PlatformEvent.MouseDown(0, at.X, at.Y));
        _host.RunFrames(1);
        _host.InjectedEvents.Push(PlatformEvent.MouseUp(0, at.X, at.Y));
        _host.RunFrames(1);
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame. When the
    /// limit is reached, the test fails with the awaited step and the last 40 log lines.
    /// </summary>
    void RunUntil(Func<bool> done, string what, int maxFrames = 400)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (done()) return;
            _host.RunFrames(1);
        }
        lock (_log) Assert.Fail($"after {maxFrames} frames: not yet: {what}. Log:\n" + string.Join("\n", _log.TakeLast(40)));
    }

    /// <summary>
    /// Counts whole lines that match exactly, so a line with extra text around the wanted one is
    /// not counted.
    /// </summary>
    int Logged(string line)
    {
        lock (_log) return _log.Count(l => l == line);
    }

    List<string> RestartSteps()
    {
        const string Prefix = "Client_RestartGame ";
        // Drops the "wait" lines, removes the prefix and cuts off the changing details. A line
        // "step====:1, details" becomes "step====:1" and "start: details" becomes "start:". A step
        // line must contain a comma, or the slice throws, while another line without a colon
        // becomes an empty string.
        lock (_log)
            return _log.Where(l => l.StartsWith(Prefix, StringComparison.Ordinal) && !l.StartsWith(Prefix + "wait", StringComparison.Ordinal))
                .Select(l => l[Prefix.Length..])
                .Select(l => l.StartsWith("step", StringComparison.Ordinal) ? l[..l.IndexOf(',', StringComparison.Ordinal)] : l[..(l.IndexOf(':', StringComparison.Ordinal) + 1)])
                .ToList();
    }

    /// <summary>The strength of the zoom blur in the title's "scene/volume" profile (0 without one).</summary>
    static float ZoomBlurPower() =>
        SceneObject.Find(ZoomBlurCurve.VolumePath)?.GetComponent<Volume>()?.sharedProfile is { } profile && profile.TryGet<ZoomBlur>(out var blur)
            ? blur.focusPower.value : 0f;

    /// <summary>
    /// The capture is requested first, then a frame is drawn for it, and only then is the task
    /// awaited. Awaiting it before the frame would hold up the loop that has to draw.
    /// </summary>
    async Task<RgbaImage> Shot(string name)
    {
        var capture = _host.CaptureScreenshot(Path.Combine(ImageAssert.OutputFolder, "game-boot", name + ".png"));
        _host.RunFrames(1);
        return await capture;
    }

    static void AssertButton(RgbaImage image, (int X, int Y) at, bool blue)
    {
        // Beside the label, inside the button.
        var p = image.GetPixel(at.X - 130, at.Y);
        // The wanted channel must be bright and also lead the opposite one by more than 60. A blue
        // (40, 90, 200) passes, while a light grey (200, 200, 200) fails both ways.
        bool ok = blue ? p.B > 150 && p.B > p.R + 60 : p.R > 150 && p.R > p.B + 60;
        Assert.True(ok, $"the {(blue ? "blue restart" : "red error")} button at ({at.X - 130}, {at.Y}): {p}");
    }

    /// <summary>
    /// Counts pixels whose green is above 150 and leads both red and blue by more than 60, so white
    /// text and the dark blue background add nothing.
    /// </summary>
    static int GreenBarPixels(RgbaImage image)
    {
        int count = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                if (p.G > 150 && p.G > p.R + 60 && p.G > p.B + 60) count++;
            }
        return count;
    }

    /// <summary>
    /// Stands in for the platform during the test. Calls that would act outside the game, such as a
    /// restart or an exit, are only written to Calls in order. Package reads find nothing: the byte
    /// read throws and the text read returns null.
    /// </summary>
    sealed class RecordingPlatform : IShellPlatform
    {
        public List<string> Calls { get; } = [];
        public byte[] PFSM_ReadApkFile(string path) => throw new FileNotFoundException("no package files in this test", path);
        public string? PFSM_ReadApkAllText(string path) => null;
        public void PFSM_RestartApp() => Calls.Add("RestartApp");
        public void PFSM_CopyTextToClipboard(string text) => Calls.Add("CopyTextToClipboard:" + text);
        public bool PFSM_IsFoldable() => false;
        public void PCSDK_GameExit() => Calls.Add("GameExit");
    }
}
