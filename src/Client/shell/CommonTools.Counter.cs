using Client.Tools;
using Engine;

namespace Client.Shell;

public static partial class CommonTools
{
    /// <summary>
    /// Frame-rate counter switch: sets the active "FPS_Counter" object active or inactive; with none active
    /// and <paramref name="isActive"/> on, makes one from the built-in template "FPS_Counter" with an
    /// <see cref="FpsCounterPartner"/> and keeps it across scene loads. The lookup sees active objects only,
    /// so showing a hidden counter again makes a new one.
    /// </summary>
    public static void ShowFps(bool isActive)
    {
        var counter = SceneObject.Find(ToolTemplates.FpsCounter);
        if (counter is not null)
        {
            counter.SetActive(isActive);
            return;
        }
        if (!isActive) return;
        ToolTemplates.EnsureRegistered(ToolTemplates.FpsCounter);
        var created = Templates.Instantiate(ToolTemplates.FpsCounter);
        if (created is null) return;
        created.Name = ToolTemplates.FpsCounter;
        if (created.GetComponent<FpsCounterPartner>() is null) created.AddComponent<FpsCounterPartner>();
        EngineObject.DontDestroyOnLoad(created);
    }
}
