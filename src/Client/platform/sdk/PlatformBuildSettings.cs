namespace Client.Platform;

/// <summary>
/// Credentials the game's build supplies (runtime configuration options of the executable), so that they live
/// in the build settings rather than in this code.
/// </summary>
public static class PlatformBuildSettings
{
    /// <summary>The application id the account SDK is initialised with.</summary>
    public const string ZervaAppIdName = "Client.Platform.ZervaAppId";

    /// <summary>The application secret the account SDK is initialised with.</summary>
    public const string ZervaAppSecretName = "Client.Platform.ZervaAppSecret";

    /// <summary>The key the voice messages are signed with; the voice service knows the same key.</summary>
    public const string VoiceAuthKeyName = "Client.Platform.VoiceAuthKey";

    /// <summary>The voice service's base URL (ending in "/"); the upload and download paths follow it.</summary>
    public const string VoiceServerName = "Client.Platform.VoiceServer";

    public static string ZervaAppId => Read(ZervaAppIdName);

    public static string ZervaAppSecret => Read(ZervaAppSecretName);

    public static string VoiceAuthKey => Read(VoiceAuthKeyName);

    public static string VoiceServer => Read(VoiceServerName);

    static string Read(string name) => Convert.ToString(AppContext.GetData(name), System.Globalization.CultureInfo.InvariantCulture) ?? "";
}
