using Engine;

namespace Client.Tools;

/// <summary>
/// The built-in templates of the developer tools: "LogConsole" (an object with the log console),
/// "FPS_Counter" (an object with the frame-rate and memory counter), "FPSUI" (the window of <see cref="Fps"/>) and
/// "TestVorpaHotCode" (an object with the hot-code probe). A game that registers its own template under one of these names keeps it.
/// </summary>
public static class ToolTemplates
{
    public const string FpsCounter = "FPS_Counter";

    /// <summary>Registers the built-in template of that name unless a template of that name exists.</summary>
    public static void EnsureRegistered(string name)
    {
        if (Templates.Contains(name)) return;
        switch (name)
        {
            case LogConsole.TemplateName: Templates.Register(name, o => o.AddComponent<LogConsole>()); break;
            case FpsCounter: Templates.Register(name, o => o.AddComponent<FpsCounter>()); break;
            case Fps.WindowResource: Templates.Register(name, FpsWindowTemplate.Build); break;
            case TestHotCode.TemplateName: Templates.Register(name, o => o.AddComponent<TestHotCode>()); break;
            default: throw new ArgumentException($"no built-in template is named '{name}'", nameof(name));
        }
    }
}
