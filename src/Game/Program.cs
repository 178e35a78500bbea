/*
 * Starts the game from the command line and turns the way the run ends into an exit code. Main
 * settles bad options and the help request before a window exists, then hands over to Run, which
 * opens the host, sets up the developer tools, boots the start scene and drives the frames. A run
 * is either a fixed number of frames or an open-ended loop, and a requested screenshot is checked
 * once the frames are over. The codes are 0 for success, 1 for a window or screenshot failure, 2
 * for bad options and 3 for a start-up error.
 */
using Client;
using Client.Shell;
using Client.Tools;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;

namespace Game;

public static class Program
{
    /// <summary>Exit code of a run with <c>--frames</c> whose start-up ended in the start-up error dialog.</summary>
    public const int StartUpErrorExitCode = 3;

    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"Game: {error}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        try
        {
            return Run(options);
        }
        catch (PlatformException e)
        {
            Console.Error.WriteLine($"Game: could not open the window: {e.Message}");
            return 1;
        }
    }

    static int Run(GameOptions options)
    {
        var window = new WindowOptions { Title = "Game", Width = options.Width, Height = options.Height, Hidden = options.Hidden };
        using var host = new WindowHost(window, gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl), TitleBackdrop.PipelineAsset()),
                                        new EngineOptions { ProductName = "Game", LayerNames = ProjectLayers.Names });
        Log.Info($"Game: OpenGL {host.Gl.Version} on {host.Gl.RendererName}, {host.Window.Width}x{host.Window.Height} pixels");
        // The tools come before the boot because their key object is marked to outlive scene
        // loads, so loading the start scene leaves it in place.
        StartDeveloperTools(options);
        Boot(host.World.Scenes);

        Task<RgbaImage>? shot = null;
        if (options.Frames > 0)
        {
            // Holding back one frame lets the capture be requested just before the last: with 10
            // frames, 9 run, the request is made and the tenth follows.
            host.RunFrames(options.Frames - 1);
            if (options.ScreenshotPath is not null) shot = host.CaptureScreenshot(options.ScreenshotPath);
            host.RunFrames(1);
        }
        else
        {
            if (options.ScreenshotPath is not null) shot = host.CaptureScreenshot(options.ScreenshotPath);
            host.Run();
        }

        Log.Info($"Game: stopped after {host.World.Time.FrameCount} frames");
        int exit = 0;
        if (shot is not null)
        {
            // No frames run after the loop above, so a capture still unfinished here counts as
            // failed and is not waited for.
            if (!shot.IsCompletedSuccessfully)
            {
                Console.Error.WriteLine($"Game: no screenshot was written to {options.ScreenshotPath}");
                exit = 1;
            }
            else Log.Info($"Game: screenshot written to {Path.GetFullPath(options.ScreenshotPath!)}");
        }
        // Checked last so that code 3 replaces the 1 of a missing screenshot; an open-ended run
        // skips this test.
        if (options.Frames > 0 && Client_Main.Instance?.ShownError is { } shown)
        {
            Console.Error.WriteLine($"Game: the start-up ended in error {shown.Code}");
            exit = StartUpErrorExitCode;
        }
        return exit;
    }

    /// <summary>The log console and the frame-rate counter when the command line asks for them, and the keys that switch them.</summary>
    static void StartDeveloperTools(GameOptions options)
    {
        if (options.LogConsole)
        {
            LogConsole.AddLogConsole();
            if (options.OpenLogConsole) LogConsole.Instance?.doShow();
        }
        var keys = new SceneObject("DeveloperKeys");
        EngineObject.DontDestroyOnLoad(keys);
        var developerKeys = keys.AddComponent<DeveloperKeys>();
        developerKeys.ShowCounter(options.Fps);
        if (options.Overdraw) developerKeys.ShowOverdraw();
    }

    /// <summary>Loads the start scene, whose entry component starts the scripts from the packaged core bundle.</summary>
    static void Boot(SceneManager scenes)
    {
        string settings = Path.Combine(App.StreamingAssetsPath, GameSetting.originalName);
        // A missing settings file does not fail the run: the backdrop is built directly and the
        // exit code can still be 0.
        if (!File.Exists(settings))
        {
            Log.Warning($"Game: no {settings}, the scripts do not start (the game's build makes its streaming assets)");
            TitleBackdrop.Build();
            return;
        }
        GameBoot.LoadStartScene(scenes);
    }
}
