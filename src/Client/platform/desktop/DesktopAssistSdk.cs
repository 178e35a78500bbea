using System.Text.Json.Nodes;

namespace Client.Platform.Desktop;

/// <summary>
/// The device-assist SDK's classes on a desktop ("TarvoAssist", "DisplayUtil", "SoftKeyBoardListener", "NetUtil"),
/// each taking the activity first. The queries answer from the desktop device; the two listeners answer later to
/// "TarvoAssistSdkCallback" with the SDK's JSON answer, as <see cref="ListenerAnswer"/> says, and again on each
/// <see cref="ReportKeyboardHeight"/> or <see cref="ReportSignalStrength"/> once started.
/// </summary>
public sealed class DesktopAssistSdk
{
    public const string ReceiverName = "TarvoAssistSdkCallback";
    public const string ReceiverMethod = "onAssistSdkMessageCallback";

    readonly AndroidBridge _bridge;
    bool _keyboardListening, _signalListening;

    public DesktopAssistSdk(AndroidBridge bridge)
    {
        _bridge = bridge;
        Sender = new StandInSender(bridge, ReceiverName, ReceiverMethod);
        bridge.Register(new AssistClass(this));
        bridge.Register(new DisplayUtilClass(this));
        bridge.Register(new KeyboardListenerClass(this));
        bridge.Register(new NetUtilClass(this));
    }

    /// <summary>How the listeners answer: with a reading, with a failure (result_code 1), or not at all.</summary>
    public StandInAnswer ListenerAnswer { get; set; } = StandInAnswer.Succeed;

    /// <summary>The soft keyboard's height; a desktop keyboard takes no room on the screen.</summary>
    public int KeyboardHeight { get; set; }

    /// <summary>The signal strength (0 to 4); a desktop's line reads as full.</summary>
    public int SignalStrength { get; set; } = 4;

    public StandInSender Sender { get; }

    DesktopDevice Device => _bridge.Desktop.Device;

    /// <summary>The keyboard changed height: reported when the listener runs.</summary>
    public void ReportKeyboardHeight(int height)
    {
        KeyboardHeight = height;
        if (_keyboardListening) Answer(1, "height", height);
    }

    /// <summary>The signal changed: reported when the listener runs.</summary>
    public void ReportSignalStrength(int strength)
    {
        SignalStrength = strength;
        if (_signalListening) Answer(2, "signal_strength", strength);
    }

    void Answer(int actionCode, string key, int value)
    {
        if (ListenerAnswer == StandInAnswer.Silent) return;
        var message = new JsonObject { ["action_code"] = actionCode, ["result_code"] = ListenerAnswer == StandInAnswer.Succeed ? 0 : 1 };
        if (ListenerAnswer == StandInAnswer.Succeed) message[key] = value;
        Sender.Send(message.ToJsonString());
    }

    /// <summary>Every call takes the activity first.</summary>
    static void Activity(object?[] args, int count, string className, string method)
    {
        JavaArgs.Count(args, count, className, method);
        JavaArgs.Object<JavaObjectPeer>(args, 0, className, method);
    }

    sealed class AssistClass(DesktopAssistSdk sdk) : JavaClassPeer(AndroidClassNames.Assist)
    {
        public override object? CallStatic(string method, object?[] args)
        {
            switch (method)
            {
                case "isOnline":
                    Activity(args, 1, ClassName, method);
                    return sdk.Device.IsOnline();
                case "isChargeBattery":
                    Activity(args, 1, ClassName, method);
                    return sdk.Device.IsCharging();
                case "getBattery":
                    Activity(args, 1, ClassName, method);
                    return sdk.Device.Battery();
                case "isLackPermission":
                    Activity(args, 2, ClassName, method);
                    string? wanted = JavaArgs.Text(args, 1, ClassName, method);
                    lock (sdk.Device.GrantedPermissions) return wanted is null || !sdk.Device.GrantedPermissions.Contains(wanted);
                case "requestPermission":
                    Activity(args, 2, ClassName, method);
                    string? asked = JavaArgs.Text(args, 1, ClassName, method);
                    if (asked is not null && sdk.Device.GrantsRequests)
                        lock (sdk.Device.GrantedPermissions) sdk.Device.GrantedPermissions.Add(asked);
                    return null;
                case "getAndroid_ID":
                    Activity(args, 1, ClassName, method);
                    return sdk.Device.DeviceId;
                default:
                    return base.CallStatic(method, args);
            }
        }
    }

    sealed class DisplayUtilClass(DesktopAssistSdk sdk) : JavaClassPeer(AndroidClassNames.DisplayUtil)
    {
        public override object? CallStatic(string method, object?[] args)
        {
            if (method != "hasNotch") return base.CallStatic(method, args);
            Activity(args, 1, ClassName, method);
            return sdk.Device.HasNotch;
        }
    }

    sealed class KeyboardListenerClass(DesktopAssistSdk sdk) : JavaClassPeer(AndroidClassNames.SoftKeyBoardListener)
    {
        public override object? CallStatic(string method, object?[] args)
        {
            if (method != "setListener") return base.CallStatic(method, args);
            Activity(args, 1, ClassName, method);
            sdk._keyboardListening = true;
            sdk.Answer(1, "height", sdk.KeyboardHeight);
            return null;
        }
    }

    sealed class NetUtilClass(DesktopAssistSdk sdk) : JavaClassPeer(AndroidClassNames.NetUtil)
    {
        public override object? CallStatic(string method, object?[] args)
        {
            if (method != "getAutoNetWork") return base.CallStatic(method, args);
            Activity(args, 1, ClassName, method);
            sdk._signalListening = true;
            sdk.Answer(2, "signal_strength", sdk.SignalStrength);
            return null;
        }
    }
}
