/*
 * Opens the log console in a hidden 640 by 480 window with a real renderer and judges it by the
 * pixels of a screenshot. A worker thread logs an error, injected clicks open the console and
 * select that error, and the captured frame is checked for red rows, light trace text and a
 * darkened scene. The console is then hidden for good and the window closed. A headless host on
 * the same data folder plays the next run and must make no console.
 */
using Client.Shell;
using Client.Tools;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Tools;

/// <summary>The log console in a real window: opened over the camera's frame, listing a worker thread's error, hidden for good across a restart.</summary>
public sealed class LogConsoleWindowTests
{
    const int Width = 640, Height = 480;

    static void Click(WindowHost host, float x, float y)
    {
        // Callers give y from the top while events count it from the bottom, so it is flipped.
        // Press and release go into separate frames, so that the GUI sees the button both down and
        // up.
        host.InjectedEvents.Push(PlatformEvent.MouseMove(x, Height - y), PlatformEvent.MouseDown(0, x, Height - y));
        host.RunFrames(1);
        host.InjectedEvents.Push(PlatformEvent.MouseUp(0, x, Height - y));
        host.RunFrames(1);
    }

    /// <summary>Pixels in the band where the text is red-ish (the error rows' colour), not grey or the green scene.</summary>
    static int RedPixels(RgbaImage frame, int top, int bottom)
    {
        int count = 0;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = frame.GetPixel(x, y);
                // Red has to be bright and lead both other channels by more than 60: (220, 90, 90)
                // counts, grey (200, 200, 200) and the scene's (0, 153, 0) do not.
                if (p.R > 150 && p.R > p.G + 60 && p.R > p.B + 60) count++;
            }
        return count;
    }

    static int LightPixels(RgbaImage frame, int top, int bottom)
    {
        int count = 0;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = frame.GetPixel(x, y);
                // All three channels must be bright, which leaves out the red rows and the green
                // scene.
                if (p.R > 170 && p.G > 170 && p.B > 170) count++;
            }
        return count;
    }

    [Fact]
    public async Task The_console_opens_over_the_frame_lists_a_worker_threads_error_and_stays_hidden_for_good_after_a_restart()
    {
        // Comes before anything else because the test needs a display for its window.
        Display.Require();
        Log.WriteToConsole = false;
        // A fresh folder each time, so no stored preference hides the console at the start. The
        // second host below reuses it.
        string data = Path.Combine(Path.GetTempPath(), "log-console-window-" + Guid.NewGuid());
        using (var host = new WindowHost(new WindowOptions { Title = "log console", Width = Width, Height = Height, Hidden = true, Resizable = false },
                   gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions { PersistentDataPath = data }))
        {
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            // A strong green makes any part of the scene that shows through the console easy to
            // detect.
            camera.BackgroundColor = new Color(0, 0.6f, 0, 1);
            CommonTools.Platform = new Shell.FilePackagePlatform();

            LogConsole.AddLogConsole();
            var worker = new Thread(() => Log.Error("worker thread: connection lost"));
            worker.Start();
            // The error has to be logged before the first frame, so that it is in the list when
            // the console opens.
            worker.Join();
            host.RunFrames(1);
            Click(host, 140, 140);   // "展开"
            // The window's corner is at (100, 100), so this button's centre lies 75 right and 175
            // down from it.
            Click(host, 175, 275);   // "日志"
            var console = LogConsole.Instance!;
            Assert.True(console.show);
            Assert.Contains(console.History.All, e => e.condition == "worker thread: connection lost" && e.threadId != World.Current.MainThreadId);

            host.RunFrames(1);
            var list = console.logsRect;
            int firstRow = (int)list.Y;
            // Rows are 32 high, so this is the middle of the first one.
            Click(host, 200, firstRow + 16);
            Assert.NotNull(console.selectedLog);

            string png = Path.Combine(ImageAssert.OutputFolder, "log-console.png");
            Directory.CreateDirectory(ImageAssert.OutputFolder);
            // The screenshot is requested first, the next frame supplies the picture, and only
            // then is the result awaited.
            var capture = host.CaptureScreenshot(png);
            host.RunFrames(1);
            var frame = await capture;

            // the scene's green shows nowhere under the console; the error's row has red text, the empty rows none;
            // the selected error's message and stack trace are in the trace view
            Assert.True(RedPixels(frame, firstRow, firstRow + 32) > 20, $"{RedPixels(frame, firstRow, firstRow + 32)} red pixels in the error's row");
            // Starts two rows down, leaving one row of distance below the error.
            Assert.Equal(0, RedPixels(frame, firstRow + 64, (int)list.YMax));
            var under = frame.GetPixel(Width / 2, (int)list.YMax - 10);
            // The uncovered scene has a green of 153, so a value under 60 shows that the console's
            // background lies over it.
            Assert.True(under.G < 60, $"the list covers the scene: {under}");
            var trace = console.stackRect;
            Assert.True(LightPixels(frame, (int)trace.Y, (int)trace.YMax) > 200, $"{LightPixels(frame, (int)trace.Y, (int)trace.YMax)} text pixels in the stack trace view");
            // Both points keep a faint green tint, as the background is not fully opaque. The
            // tolerance is 40.
            ImageAssert.Pixels(frame, "log-console", 40, (Width / 2, (int)list.YMax - 10, new Rgba32(5, 14, 5, 255)), (Width / 2, Height - 3, new Rgba32(0, 5, 0, 255)));

            Click(host, Width - 32, 32);   // the console's close button
            Assert.False(console.show);
            // The centre of the hide button: 100 + 150 + 75 across and 100 + 250 + 75 down.
            Click(host, 325, 425);         // "永久隐藏"
            Assert.Null(LogConsole.Instance);
        }

        // The window host is already closed here, so the preference can only come from the folder.
        // No pixels are checked any more, so a headless host is enough.
        using var next = new HeadlessHost(new EngineOptions { PersistentDataPath = data });
        Assert.True(LogConsole.HideForver);
        LogConsole.AddLogConsole();
        // A frame is run so that a console made with a delay would be noticed.
        next.RunFrames(1);
        Assert.Null(LogConsole.Instance);
        Assert.Null(SceneObject.Find("LogConsole"));
    }
}
