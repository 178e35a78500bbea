using Client.Shell;
using Engine;

namespace Client.Tools;

/// <summary>Hierarchy helpers for debugging.</summary>
public static class DebugTool
{
    /// <summary>The object's name prefixed by each ancestor's name, separated by "/".</summary>
    public static string FindGameObjectPath(SceneObject o) => PluginsTool.FindGameObjectPath(o, null, null);
}
