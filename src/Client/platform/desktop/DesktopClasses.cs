namespace Client.Platform.Desktop;

/// <summary>
/// The desktop implementations of the Android classes the platform layer calls, registered with the bridge under
/// their Java names: the game's activity and picker, the account and payment SDK, the device-assist SDK, and the
/// few system classes (URI, intent, media scanner, toast, arrays and strings); beside them, the media picker and
/// camera packages.
/// </summary>
public sealed class DesktopClasses
{
    public DesktopClasses(AndroidBridge bridge)
    {
        Activity = new DesktopActivity(bridge);
        Picker = new DesktopPicker(bridge);
        AccountSdk = new DesktopAccountSdk(bridge);
        MediaScanner = new MediaScannerClass();
        Toast = new ToastClass();
        foreach (var peer in new JavaClassPeer[] { Activity, Picker, AccountSdk, MediaScanner, Toast, new UriClass(), new IntentClass(), new StringClass(), new ReflectArrayClass() })
            bridge.Register(peer);
        AssistSdk = new DesktopAssistSdk(bridge);
        Gallery = new DesktopGallery(Device, Path.Join(bridge.World.App.PersistentDataPath, "Pictures"));
        Camera = new DesktopCamera(Device);
    }

    public DesktopDevice Device { get; } = new();

    public DesktopActivity Activity { get; }

    public DesktopPicker Picker { get; }

    public DesktopAccountSdk AccountSdk { get; }

    public DesktopAssistSdk AssistSdk { get; }

    public MediaScannerClass MediaScanner { get; }

    public ToastClass Toast { get; }

    /// <summary>The media picker package (gallery picks and saves).</summary>
    public DesktopGallery Gallery { get; }

    /// <summary>The camera package.</summary>
    public DesktopCamera Camera { get; }
}
