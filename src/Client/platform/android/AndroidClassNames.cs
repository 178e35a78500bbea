namespace Client.Platform;

/// <summary>The Java names of the Android classes the platform layer calls.</summary>
public static class AndroidClassNames
{
    /// <summary>The game's own activity.</summary>
    public const string Activity = "com.tarvo.drusk.DruskKestraActivity";

    /// <summary>The game's image picker (static "show").</summary>
    public const string Picker = "com.tarvo.drusk.Picker";

    /// <summary>The account and payment SDK's bridge class.</summary>
    public const string SdkBridge = "com.tarvo.kestraplugins.TarvoSdkBridge";

    public const string Assist = "com.tarvo.assist.sdk.tarvoassistsdk.base.TarvoAssist";
    public const string DisplayUtil = "com.tarvo.assist.sdk.tarvoassistsdk.utils.DisplayUtil";
    public const string SoftKeyBoardListener = "com.tarvo.assist.sdk.tarvoassistsdk.utils.SoftKeyBoardListener";
    public const string NetUtil = "com.tarvo.assist.sdk.tarvoassistsdk.utils.NetUtil";

    public const string Uri = "android.net.Uri";
    public const string Intent = "android.content.Intent";
    public const string MediaScannerConnection = "android.media.MediaScannerConnection";
    public const string ReflectArray = "java.lang.reflect.Array";
    public const string String = "java.lang.String";
    public const string Toast = "android.widget.Toast";
}
