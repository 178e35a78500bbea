namespace Client.Platform.Desktop;

/// <summary>
/// The desktop implementations of the Android classes the platform layer calls, registered with the bridge under
/// their Java names: the game's activity and picker, the account and payment SDK, the device-assist SDK, and the
/// few system classes (URI, intent, media scanner, arrays and strings).
/// </summary>
public sealed class DesktopClasses
{
    public DesktopClasses(AndroidBridge bridge)
    {
        Activity = new DesktopActivity(bridge);
        Picker = new DesktopPicker(bridge);
        AccountSdk = new DesktopAccountSdk(bridge);
        MediaScanner = new MediaScannerClass();
        foreach (var peer in new JavaClassPeer[] { Activity, Picker, AccountSdk, MediaScanner, new UriClass(), new IntentClass(), new StringClass(), new ReflectArrayClass() })
            bridge.Register(peer);
        AssistSdk = new DesktopAssistSdk(bridge);
    }

    public DesktopDevice Device { get; } = new();

    public DesktopActivity Activity { get; }

    public DesktopPicker Picker { get; }

    public DesktopAccountSdk AccountSdk { get; }

    public DesktopAssistSdk AssistSdk { get; }

    public MediaScannerClass MediaScanner { get; }
}
