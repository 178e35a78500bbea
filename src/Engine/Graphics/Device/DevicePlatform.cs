namespace Engine.Graphics;

/// <summary>What kind of device the game runs on, for effects that trade quality for speed on phones and tablets.</summary>
public static class DevicePlatform
{
    /// <summary>True on phones and tablets (false on the desktop builds); settable so a desktop run can take the mobile paths.</summary>
    public static bool IsMobilePlatform { get; set; } = AppPlatformInfo.Current is AppPlatform.Android or AppPlatform.IOS;
}
