/*
 * Checks that a login through KTFusionSdkManager reports a parent window when the game runs in a
 * real, hidden window. The test sends init and login, steps the window host frame by frame until
 * two answers have come, and reads the parent value from the second.
 */
using System.Text.Json;
using Client.Platform;
using Client.Tests.Shell;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Platform;

/// <summary>The PC channel SDK's windows open over the game's main window.</summary>
public sealed class PcSdkWindowTests
{
    [Fact]
    public void A_login_passes_the_main_window_as_the_parent_of_the_SDK_windows()
    {
        using var world = new ShellTestWorld(platform: AppPlatform.Windows, host: options =>
        {
            // The window host needs a display, so this requirement is checked before the window is
            // made.
            Display.Require();
            return new WindowHost(new WindowOptions { Title = "pc sdk", Width = 32, Height = 32, Hidden = true, Resizable = false },
                gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), options);
        });
        // The parent can only be reported if the main window has registered its handle, so this is
        // checked before any command is sent.
        Assert.NotEqual(0, MainWindowHandle.Current);
        var answers = new List<string>();
        var manager = KTFusionSdkManager.Instance;
        manager.SdkCallbackEvent += answers.Add;
        manager.InvokeMethod("""{"method":"init"}""");
        manager.InvokeMethod("""{"method":"login"}""");
        // Answers arrive while frames run, so the loop is bounded to 500 frames with a short sleep
        // in each. The first answer belongs to init; the second is the first one for login and
        // carries the parent value.
        for (int frame = 0; frame < 500 && answers.Count < 2; frame++)
        {
            world.WindowHost.RunFrames(1);
            Thread.Sleep(2);
        }
        Assert.True(answers.Count >= 2, string.Join("\n", answers));
        Assert.True(JsonDocument.Parse(answers[1]).RootElement.GetProperty("parent").GetBoolean());
    }
}
