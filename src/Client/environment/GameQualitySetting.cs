using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Lua;

/// <summary>
/// Two sets of scene objects, one for high quality and one for lower quality, switched together by the scripts
/// for every such component in the loaded scenes (<see cref="GameQualityList"/>).
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scene data and scripts know the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Usage", "CA2211", Justification = "The scripts read and write the shared list as a field.")]
[SuppressMessage("Performance", "CA1819", Justification = "Scene data sets the object sets as arrays.")]
public sealed class GameQualitySetting : Behaviour
{
    /// <summary>Every live component, in wake order; a disabled one stays listed until it is destroyed.</summary>
    public static List<GameQualitySetting> GameQualityList = [];

    public SceneObject?[] highLevel = [];

    public SceneObject?[] lowLevel = [];

    /// <summary>Level 2 shows the high set only (the low set is hidden first), 1 hides both, any other level shows both.</summary>
    public void SetQualityLevel(int level)
    {
        switch (level)
        {
            case 2:
                SetActive(lowLevel, false);
                SetActive(highLevel, true);
                break;
            case 1:
                SetActive(highLevel, false);
                SetActive(lowLevel, false);
                break;
            default:
                SetActive(highLevel, true);
                SetActive(lowLevel, true);
                break;
        }
    }

    protected override void Awake() => GameQualityList.Add(this);

    protected override void OnDestroy() => GameQualityList.Remove(this);

    static void SetActive(SceneObject?[]? objects, bool active)
    {
        if (objects is null) return;
        foreach (var o in objects)
            if (EngineObject.IsAlive(o)) o!.SetActive(active);
    }
}
