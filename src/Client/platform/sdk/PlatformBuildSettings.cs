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

    public static string ZervaAppId => Read(ZervaAppIdName);

    public static string ZervaAppSecret => Read(ZervaAppSecretName);

    static string Read(string name) => Convert.ToString(AppContext.GetData(name), System.Globalization.CultureInfo.InvariantCulture) ?? "";
}
