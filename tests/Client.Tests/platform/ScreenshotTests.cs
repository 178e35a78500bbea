/*
 * Runs a Lua script against a real but hidden 48 by 32 window and checks what its two screenshot
 * requests leave behind. The scene is one camera clearing to a single colour, so the PNG pixels
 * can be predicted. Both requests are made between two frames; the files, their pixels, the
 * scanner's list and the error log are checked after further frames have run.
 */
using Client.LuaHost;
using Client.Platform;
using Client.Tests.LuaHost;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using StbImageSharp;
using TestSupport;

namespace Client.Tests.Platform;

/// <summary>Screenshots asked for by the scripts in a real window: PNG files of the frame in the picture folder, indexed by the media scanner.</summary>
public sealed class ScreenshotTests
{
    [Fact]
    public void Two_screenshots_started_in_one_frame_write_two_files_of_the_frame()
    {
        using var world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude + "\nfunction StartUpdate() LuaClient_UpdateCallBack(0) end",
            ["Main.lua"] = "function Main() end",
        }, host: options =>
        {
            // The display check comes before the window is created. The window size set here is
            // what the image size and sample points below depend on.
            Display.Require();
            return new WindowHost(new WindowOptions { Title = "screenshot", Width = 48, Height = 32, Hidden = true, Resizable = false },
                gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), options);
        });
        world.Start();
        var host = world.Shell.WindowHost;
        host.RunFrames(2);
        world.Main.DestoryRepairClientView();
        var camera = new SceneObject("Eye").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // Times 255 this gives 51, 153, 102, the bytes expected in the PNG.
        camera.BackgroundColor = new Color(0.2f, 0.6f, 0.4f, 1f);
        host.RunFrames(1);

        LuaHostWorld.State.DoString("""
            local m = PlatformSdkManager.PFSM_GetInstance()
            m:PFSM_CaptureScreenshot("first.png")
            m:PFSM_CaptureScreenshot("second.png")
            """);
        // The script only asks for the captures; frames must run before the files are looked for.
        host.RunFrames(3);

        string folder = Path.Join(App.PersistentDataPath, "DCIM", "Picture");
        foreach (string name in new[] { "first.png", "second.png" })
        {
            string path = Path.Join(folder, name);
            Assert.True(File.Exists(path), path);
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((48, 32), (image.Width, image.Height));
            var rgba = new RgbaImage(image.Width, image.Height, image.Data);
            // The samples lie two pixels in from opposite corners, since 47 - 2 = 45 and 31 - 2 =
            // 29, so an image filled only in part would fail.
            ImageAssert.Pixels(rgba, "screenshot-" + name, 3, (2, 2, new Rgba32(51, 153, 102, 255)), (45, 29, new Rgba32(51, 153, 102, 255)));
        }
        Assert.Equal([folder + "/first.png", folder + "/second.png"], AndroidBridge.Current.Desktop.MediaScanner.ScannedFiles);
        Assert.DoesNotContain(world.Lines(LogType.Error), l => l.StartsWith("PFSM_CaptureScreenshot", StringComparison.Ordinal));
    }
}
