using Engine;
using Engine.Lua;

namespace Client.Platform;

/// <summary>
/// Receiver of the activity's later answers on the scene object "GameSdkCallback": the image picker, the photo cut
/// and, on builds that have them, the web SDK and the store-review purchase. Each receiver hands its text to the
/// Lua function kept for that kind of answer, while the function is live.
/// </summary>
public sealed class GameSdkCallback : Behaviour
{
    public const string ObjectName = "GameSdkCallback";

    public LuaFunction? pickerCallback;
    public LuaFunction? cutPhotoCallback;
    public LuaFunction? webSdkCallback;
    public LuaFunction? webSdkChargeCallback;
    public LuaFunction? webSdkAuthCallback;
    public LuaFunction? iosShenheBuyCallback;
    public LuaFunction? webSdkASACallback;

    public void PickerOnComplete(string path) => pickerCallback?.Call(1, path);

    public void PickerOnFailure(string message) => pickerCallback?.Call(0, message);

    public void CutPhotoOnComplete(string path) => cutPhotoCallback?.Call(path);

    public void WebSdkAuthComplate(string code)
    {
        Log.Info("WebSdkAuthComplate:" + code);
        webSdkAuthCallback?.Call(code);
    }

    public void WebSdkASAComplete(string code)
    {
        Log.Info("WebSdkASAComplete:" + code);
        if (webSdkASACallback is { IsLive: true } callback)
        {
            Log.Info("do webSdkASACallback");
            callback.Call(code);
        }
        else
        {
            Log.Info("Error! no webSdkASACallback");
        }
    }

    public void WebSdkOnComplete(string code)
    {
        Log.Info("WebSdkOnComplete:" + code);
        webSdkCallback?.Call(code);
    }

    public void WebSdkIapFinish(string code)
    {
        Log.Info("WebSdkIapFinish Callback:" + code);
        webSdkChargeCallback?.Call(code);
    }

    public void IOSShenheBuyComplate(string code)
    {
        Log.Info("IOSShenheBuyComplate Callback:" + code);
        iosShenheBuyCallback?.Call(code);
    }
}
