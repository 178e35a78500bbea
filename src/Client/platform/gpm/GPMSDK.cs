using Engine;
using Engine.Lua;

namespace GPM;

/// <summary>
/// The scripts' facade over the performance-monitoring plugin. <see cref="Init"/> hands the record on with a
/// wrapper in place of its callback: the plugin's result (on any thread) is parked here, and the entry
/// component delivers it once on the main thread at the next frame (<see cref="DeliverParked"/>). A second
/// result parked before the delivery replaces the first.
/// </summary>
[ScriptFacing("GPM")]
public static class GPMSDK
{
    static readonly object s_gate = new();
    static Action<int>? s_onInitResult;
    static int s_value;

    /// <summary>The plugin the facade forwards to; off the vendor's devices, the desktop stand-in.</summary>
    [ScriptIgnore]
    public static IGpmPlugin Plugin { get; set; } = new DesktopGpmPlugin();

    /// <summary>The parked callback, or null.</summary>
    public static Action<int>? OnInitResult
    {
        get { lock (s_gate) return s_onInitResult; }
        set { lock (s_gate) s_onInitResult = value; }
    }

    /// <summary>The parked result code.</summary>
    public static int OnInitResult_value
    {
        get { lock (s_gate) return s_value; }
        set { lock (s_gate) s_value = value; }
    }

    public static void Init(GPMInitParams initParams)
    {
        ArgumentNullException.ThrowIfNull(initParams);
        var callback = initParams.OnInitResult;
        initParams.OnInitResult = status => Park(status, callback);
        Plugin.Init(initParams);
    }

    public static void EnableCollector() => Plugin.EnableCollector();

    public static void DisableCollector() => Plugin.DisableCollector();

    public static void SetSceneStart(string? sceneName) => Plugin.SetSceneStart(sceneName);

    public static void SetLoadSceneCompleted() => Plugin.SetLoadSceneCompleted();

    public static void SetSceneEnd() => Plugin.SetSceneEnd();

    public static void SetTagStart(string? tagName) => Plugin.SetTagStart(tagName);

    public static void SetTagEnd() => Plugin.SetTagEnd();

    /// <summary>Calls the parked callback with its code once, clearing the slot first; the entry component does this each frame.</summary>
    [ScriptIgnore]
    public static void DeliverParked()
    {
        Action<int> callback;
        int value;
        lock (s_gate)
        {
            if (s_onInitResult is null) return;
            callback = s_onInitResult;
            value = s_value;
            s_onInitResult = null;
        }
        try { callback(value); }
        catch (Exception e) { Log.Exception(e); }
    }

    static void Park(int status, Action<int>? callback)
    {
        lock (s_gate)
        {
            s_value = status;
            s_onInitResult = callback;
        }
    }
}
