using Client.Platform;
using Engine;
using Engine.Graphics;
using Engine.Platform;

namespace Client.Shell;

// Screenshots into the device's picture folder, indexed by the media scanner.
public sealed partial class PlatformSdkManager
{
    /// <summary>The picture folder: the device's on Android, the game's persistent-data folder elsewhere.</summary>
    internal static string PictureFolder => App.Platform == AppPlatform.Android
        ? "/sdcard/DCIM/Picture/"
        : Path.Join(App.PersistentDataPath, "DCIM", "Picture") + "/";

    /// <summary>Writes a PNG of the screen under the name (a plain file name with its extension) over the next two frames.</summary>
    public void PFSM_CaptureScreenshot(string name)
    {
        if (string.IsNullOrEmpty(name) || Path.GetFileName(name) != name || name.Contains('\0', StringComparison.Ordinal) || name is "." or "..")
        {
            Log.Error("PFSM_CaptureScreenshot: not a plain file name: " + name);
            return;
        }
        if (Client_Main.Instance is not { } entry)
        {
            Log.Error("PFSM_CaptureScreenshot: no entry component hosts the capture");
            return;
        }
        entry.StartRoutine(CaptureScreenshot(name));
    }

    static IEnumerator<object?> CaptureScreenshot(string name)
    {
        int width = Screen.Width, height = Screen.Height;
        yield return WaitEndOfFrame.Instance;
        RgbaImage? image = Step("read the screen", () =>
        {
            var gl = RenderPipelineManager.Active?.Device.Gl ?? throw new InvalidOperationException("nothing renders the screen");
            var shot = Screenshot.ReadBackBuffer(gl, width, height);
            for (int i = 3; i < shot.Pixels.Length; i += 4) shot.Pixels[i] = 255;
            return shot;
        });
        if (image is null) yield break;
        yield return null;
        string path = PictureFolder + name;
        if (Step("write " + path, () =>
        {
            Directory.CreateDirectory(PictureFolder);
            Screenshot.WritePng(image, path);
            return path;
        }) is null) yield break;
        Step("index " + path, () =>
        {
            using var activity = AndroidBridge.Current.GetCurrentActivity();
            new JavaClass(AndroidClassNames.MediaScannerConnection).CallStatic("scanFile", activity, new[] { path }, null, null);
            return path;
        });
    }

    /// <summary>One step of the capture; a failure ends the capture with a log line.</summary>
    static T? Step<T>(string what, Func<T> step) where T : class
    {
        try
        {
            return step();
        }
        catch (Exception e)
        {
            Log.Error("PFSM_CaptureScreenshot: could not " + what + ": " + e.Message);
            return null;
        }
    }
}
