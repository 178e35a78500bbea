/*
 * Keeps the window brightness as Java code would see it. A caller fetches a LayoutParamsPeer with
 * "getAttributes", sets "screenBrightness" on it and hands it back with "setAttributes"; only that
 * last call changes the window. WindowPeer guards its value with a lock, while a LayoutParamsPeer
 * has none and belongs to the caller that fetched it. ApplicationInfoPeer is independent of the
 * two and answers the package name.
 */
namespace Client.Platform.Desktop;

/// <summary>The activity's window ("android.view.Window"): its layout attributes, read as a copy and written back whole.</summary>
public sealed class WindowPeer() : JavaObjectPeer("android.view.Window")
{
    readonly Lock _lock = new();
    float _screenBrightness = LayoutParamsPeer.BrightnessOverrideNone;

    /// <summary>The brightness the window was last given (-1: the system's).</summary>
    public float ScreenBrightness
    {
        get { lock (_lock) return _screenBrightness; }
    }

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "getAttributes":
                JavaArgs.Count(args, 0, ClassName, method);
                // Each call makes a new object, so setting 0.5 on it leaves the window at -1 until
                // it is written back.
                lock (_lock) return new LayoutParamsPeer { ScreenBrightness = _screenBrightness };
            case "setAttributes":
                JavaArgs.Count(args, 1, ClassName, method);
                var attributes = JavaArgs.Object<LayoutParamsPeer>(args, 0, ClassName, method);
                // Only the number is taken over, not the object; later changes to the same
                // attributes do not reach the window.
                lock (_lock) _screenBrightness = attributes.ScreenBrightness;
                return null;
            default:
                return base.Call(method, args);
        }
    }
}

/// <summary>A window's layout attributes ("android.view.WindowManager$LayoutParams") with the field "screenBrightness".</summary>
public sealed class LayoutParamsPeer() : JavaObjectPeer("android.view.WindowManager$LayoutParams")
{
    public const float BrightnessOverrideNone = -1f;

    public float ScreenBrightness { get; set; } = BrightnessOverrideNone;

    public override object? Get(string field) => field == "screenBrightness" ? ScreenBrightness : base.Get(field);

    public override void Set(string field, object? value)
    {
        // The value must be a boxed float: an int 1, a double 0.5 or null raises the exception and
        // leaves the old brightness. No range is checked.
        if (field != "screenBrightness") base.Set(field, value);
        else ScreenBrightness = value is float f ? f : throw new JavaException("java.lang.IllegalArgumentException: screenBrightness is a float");
    }
}

/// <summary>The application's info ("android.content.pm.ApplicationInfo") with the field "packageName".</summary>
public sealed class ApplicationInfoPeer(string packageName) : JavaObjectPeer("android.content.pm.ApplicationInfo")
{
    public override object? Get(string field) => field == "packageName" ? packageName : base.Get(field);
}
