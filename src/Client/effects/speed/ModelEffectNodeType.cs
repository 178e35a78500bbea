namespace Client.Effects;

/// <summary>The display class of one effect object of a model.</summary>
public enum ModelEffectNodeType
{
    SceneAndUI = 1,
    UIOnly = 2,
    UIOnlyWithEntrance = 3,
    SceneOnly = 4,
    UIOnlyNoEntrance = 5,
    MorphSceneAndUI = 6,
    MorphUIOnly = 7,
    MorphSceneOnly = 8,
    SceneOnlyWithEntrance = 9,
}

/// <summary>The display mode of a model: which classes of its effect objects are shown.</summary>
public enum ModelEffectNodeTypeShow
{
    ShowAll = 0,
    SceneTypes = 1,
    UIWithEntranceTypes = 2,
    UINoEntranceTypes = 3,
}
