using System.Text;
using Client.Platform;
using Engine;
using Engine.Lua;

namespace Client.Shell;

// The game's activity, its picker and the Android system services; the process's command line.
public sealed partial class PlatformSdkManager
{
    const string AppDetailsSettings = "android.settings.APPLICATION_DETAILS_SETTINGS";
    const int FlagActivityNewTask = 0x10000000;

    public string? PFSM_GetCPUName() => Activity.Call<string>("getCPUName");

    public void PFSM_RestartApp() => Activity.Call("RestartApp");

    public void PFSM_CopyTextToClipboard(string text) => Activity.Call("CopyTextToClipboard", text);

    public bool PFSM_GetNotchIsEnable() => Activity.Call<bool>("GetNotchIsEnable");

    public int PFSM_GetNotchWidth() => Activity.Call<int>("GetNotchWidth");

    public int PFSM_GetNotchHeight() => Activity.Call<int>("GetNotchHeight");

    public int PFSM_GetOccupyMemory() => Activity.Call<int>("GetOccupyMemory");

    /// <summary>A file inside the application package; a missing file fails (the activity answers null).</summary>
    public byte[] PFSM_ReadApkFile(string path)
    {
        string inside = InsidePackage(path);
        Log.Info("ReadApkFile:" + inside);
        return Activity.Call<byte[]>("ReadApkFile", inside) ?? throw new FileNotFoundException("the application package holds no such file", inside);
    }

    /// <summary>The file as UTF-8 text; null when the package holds no such file.</summary>
    public string? PFSM_ReadApkAllText(string path)
    {
        string inside = InsidePackage(path);
        Log.Info("ReadApkAllText:" + inside);
        return Activity.Call<byte[]>("ReadApkFile", inside) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;
    }

    public void PFSM_cutPhoto(int size, LuaFunction? func)
    {
        PFSM_gameSdkCallback.cutPhotoCallback = func;
        Activity.Call("CutPhoto", size);
    }

    public void PFSM_pickerPicture(string? title, string? outputFileName, int maxSize, LuaFunction? func)
    {
        PFSM_gameSdkCallback.pickerCallback = func;
        new JavaClass(AndroidClassNames.Picker).CallStatic("show", title, outputFileName, maxSize);
    }

    /// <summary>Asks a new object of the game's activity class, which is released whatever happens.</summary>
    public bool PFSM_IsFoldable()
    {
        var activity = Activity;
        using var probe = new JavaObject(AndroidClassNames.Activity);
        return probe.Call<bool>("isFoldable", activity);
    }

    /// <summary>Sets the activity window's brightness, on the Android UI thread; the value is passed through.</summary>
    public void PFSM_SetApplicationBrightness(float value)
    {
        var activity = AndroidBridge.Current.GetCurrentActivity();
        activity.Call("runOnUiThread", new JavaRunnable(() =>
        {
            try
            {
                using var window = activity.Call<JavaObject>("getWindow")!;
                using var attributes = window.Call<JavaObject>("getAttributes")!;
                attributes.Set("screenBrightness", value);
                window.Call("setAttributes", attributes);
            }
            finally
            {
                activity.Dispose();
            }
        }));
    }

    public float PFSM_GetApplicationBrightness() => 0f;

    /// <summary>Opens the application's page of the system settings; a failure is logged, never raised.</summary>
    public void PFSM_OpenAppSettings()
    {
        try
        {
            using var activity = AndroidBridge.Current.GetCurrentActivity();
            using var info = activity.Call<JavaObject>("getApplicationInfo")!;
            string? packageName = info.Get<string>("packageName");
            using var uri = new JavaClass(AndroidClassNames.Uri).CallStatic<JavaObject>("parse", "package:" + packageName)!;
            using var intent = new JavaObject(AndroidClassNames.Intent, AppDetailsSettings, uri);
            using var flagged = intent.Call<JavaObject>("addFlags", FlagActivityNewTask);
            activity.Call("startActivity", intent);
        }
        catch (Exception e)
        {
            Log.Error("Could not open Android settings: " + e.Message);
        }
    }

    public bool PFSM_ShouldShowRequestPermissionRationale(string permission)
    {
        using var activity = AndroidBridge.Current.GetCurrentActivity();
        return activity.Call<bool>("shouldShowRequestPermissionRationale", permission);
    }

    /// <summary>The command-line value that follows the name; the empty text when there is none.</summary>
    public string PFSM_GetCommandArg(string name) => CommandArg(Environment.GetCommandLineArgs(), name);

    public string[] PFSM_GetCommandLineArgs() => Environment.GetCommandLineArgs();

    public int PFSM_GetScreenOrientation() => 0;

    internal static string CommandArg(IReadOnlyList<string> args, string name)
    {
        for (int i = 0; i < args.Count; i++)
            if (args[i] == name) return i + 1 < args.Count ? args[i + 1] : "";
        return "";
    }

    /// <summary>The path relative to the package: every occurrence of the streaming-assets folder followed by "/" taken out.</summary>
    static string InsidePackage(string path) => path.Replace(App.StreamingAssetsPath + "/", "", StringComparison.Ordinal);
}
