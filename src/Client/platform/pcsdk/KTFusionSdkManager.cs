using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Client.Platform;

/// <summary>An answer of the PC channel SDK, on the main thread.</summary>
public delegate void SdkCallback(string result);

/// <summary>
/// The bridge to the PC channel SDK's native library: it initialises the library and one API instance when it is
/// created, runs the scripts' JSON commands ({"method": ..., "data": ...}) as calls of the library's entry points,
/// and raises <see cref="SdkCallbackEvent"/> on the main thread with each answer the library sends from its own
/// threads. Without the library it still exists and answers every command with "SDK not initialized".
/// One per run, on the scene object "KTFusionSdkManager" kept across scene loads.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The API handle is released when the component is destroyed, its end of life.")]
public sealed unsafe class KTFusionSdkManager : Behaviour
{
    public const string ObjectName = "KTFusionSdkManager";

    static KTFusionSdkManager? instance;
    static readonly Lock lockObj = new();

    /// <summary>The handler registered with the library; a static function, valid for the whole run.</summary>
    static delegate* unmanaged<int, byte*, nint, void> nativeEventCallback;

    FusionSdkLibrary? _library;
    FusionApiHandle? fusionApiHandle;
    bool isInit;

    /// <summary>Raised on the main thread with each answer text.</summary>
    public event SdkCallback? SdkCallbackEvent;

    /// <summary>Kept for the channel's access token; nothing reads or writes it.</summary>
    public static string? fusionAccessToken { get; set; }

    /// <summary>The folder the library is loaded from: the game's own.</summary>
    public static string LibraryFolder { get; set; } = AppContext.BaseDirectory;

    /// <summary>Whether the library and its API instance are initialised.</summary>
    public bool IsInit => isInit;

    /// <summary>The manager, made on first use.</summary>
    public static KTFusionSdkManager Instance
    {
        get
        {
            if (Live(instance) is { } made) return made;
            lock (lockObj)
            {
                if (Live(instance) is { } again) return again;
                var present = SceneObject.FindAll<KTFusionSdkManager>().FirstOrDefault(m => !m.IsDestroyPending);
                if (present is not null) return present;
                var host = new SceneObject(ObjectName);
                DontDestroyOnLoad(host);
                return host.AddComponent<KTFusionSdkManager>();
            }
        }
    }

    protected override void Awake()
    {
        if (Live(instance) is not null)
        {
            isInit = false;
            Destroy(SceneObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(SceneObject);
        _ = MainThreadDispatcher.Instance;
        InitSDK();
    }

    /// <summary>Runs one command; a text that is not JSON or has no text "method" is a failure for the caller.</summary>
    public string InvokeMethod(string json_str)
    {
        Log.Info(LogRedaction.Redact(json_str));
        var command = JsonNode.Parse(json_str) as JsonObject ?? throw new JsonException("the command is not a JSON object");
        string method = command["method"] is JsonValue value && value.GetValueKind() == JsonValueKind.String
            ? value.GetValue<string>() : throw new JsonException("the command has no text \"method\"");
        string data = command.TryGetPropertyValue("data", out var node) ? node?.ToJsonString() ?? "null" : "";
        Log.Info("method: " + method + " ,data: " + LogRedaction.Redact(data));
        switch (method)
        {
            case "init": Call(api => "Init API result: " + _library!.InitApi(api)); break;
            case "login": Call(api => "Login result: " + _library!.Login(api, MainWindow, null)); break;
            case "pay": Call(api => "Pay result: " + _library!.Pay(api, MainWindow, data) + ", params: " + LogRedaction.Redact(data)); break;
            case "collect": Call(api => "Collect data result: " + _library!.Collect(api, data) + ", params: " + LogRedaction.Redact(data)); break;
            case "report_event": Call(api => "Report event result: " + _library!.ReportEvent(api, data) + ", params: " + LogRedaction.Redact(data)); break;
            case "sdk_params": Call(api => "GetSDKParam result: " + _library!.GetSDKParams(api)); break;
            case "channel_label": Call(api => "GetChannel result: " + _library!.GetChannelLabel(api)); break;
            case "function_switch": Call(api => "GetFunctionSwitch result: " + _library!.GetFunctionSwitch(api)); break;
            case "get_record": Call(api => "GetRecord result: " + _library!.GetRecord(api)); break;
            case "channel_ext": Call(api => "ChannelExt result: " + _library!.ChannelExt(api, data)); break;
        }
        return "";
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        if (fusionApiHandle is null || _library is null) return;
        if (!fusionApiHandle.IsInvalid) _library.UnInitApi(fusionApiHandle.DangerousGetHandle());
        fusionApiHandle.Dispose();
        _library.UnInit();
        isInit = false;
        Log.Info("KTFusionSDK uninitialized");
    }

    /// <summary>The parent of the SDK's own windows: the process's main window, or none without one.</summary>
    static nint MainWindow => MainWindowHandle.Current;

    static KTFusionSdkManager? Live(KTFusionSdkManager? manager) => manager is { IsDestroyed: false } ? manager : null;

    void InitSDK()
    {
        if (isInit)
        {
            Log.Info("KTFusionSDK already initialized");
            return;
        }
        try
        {
            Log.Info("Initializing KTFusionSDK...");
            _library = FusionSdkLibrary.Load(LibraryFolder);
            _library.Init();
            Log.Info("Init !!!");
            fusionApiHandle = new FusionApiHandle(_library, _library.CreateApi());
            Log.Info("Create !!!");
            if (fusionApiHandle.IsInvalid)
            {
                Log.Error("Failed to create FusionAPI instance");
                return;
            }
            nativeEventCallback = &OnNativeEvent;
            _library.SetEventCb(fusionApiHandle.DangerousGetHandle(), nativeEventCallback, 0);
            isInit = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Error("KTFusionSdkManager: the SDK library could not be loaded: " + e.Message);
        }
    }

    /// <summary>Runs a command on a valid API instance and logs its result line; without one logs "SDK not initialized".</summary>
    void Call(Func<nint, string> command)
    {
        if (_library is null || fusionApiHandle is null || fusionApiHandle.IsInvalid || fusionApiHandle.IsClosed)
        {
            Log.Error("SDK not initialized");
            return;
        }
        Log.Info(command(fusionApiHandle.DangerousGetHandle()));
    }

    /// <summary>The library's answer, on its own thread: the text is copied and handed to the main thread; nothing escapes.</summary>
    [UnmanagedCallersOnly]
    static void OnNativeEvent(int retCode, byte* jsonResult, nint userData)
    {
        try
        {
            string text = jsonResult is null ? "" : Marshal.PtrToStringUTF8((nint)jsonResult) ?? "";
            var target = instance;
            MainThreadDispatcher.Enqueue(() => target?.Deliver(text));
        }
        catch (Exception e)
        {
            try { Log.Error("KTFusionSdkManager: an answer of the SDK was lost: " + e.Message); }
            catch (Exception) { }
        }
    }

    void Deliver(string text)
    {
        if (IsDestroyed) return;
        Log.Info("NativeEventCallback result: " + LogRedaction.Redact(text));
        SdkCallbackEvent?.Invoke(text);
    }
}
