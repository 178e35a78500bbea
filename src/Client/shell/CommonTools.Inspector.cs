using Engine;

namespace Client.Shell;

public static partial class CommonTools
{
    public const string ProximaName = "Proxima";

    /// <summary>
    /// Runtime inspector switch: enables or disables the behaviours of the active "Proxima" object;
    /// with none present, makes one from the built-in template "Proxima" and keeps it across scene loads.
    /// Outside development builds it only logs that it is off.
    /// </summary>
    public static void ShowProxima(bool isActive)
    {
        if (!App.IsDevelopmentBuild)
        {
            Log.Warning("ShowProxima: the runtime inspector is available in development builds only");
            return;
        }
        var proxima = SceneObject.Find(ProximaName);
        Log.Info("ShowProxima:" + (proxima is null ? "Null" : proxima.ToString()));
        if (proxima is not null)
        {
            foreach (var inspector in proxima.GetComponents<Behaviour>()) inspector.Enabled = isActive;
            return;
        }
        var created = Templates.Instantiate(ProximaName);
        if (created is null) return;
        created.Name = ProximaName;
        EngineObject.DontDestroyOnLoad(created);
    }
}
