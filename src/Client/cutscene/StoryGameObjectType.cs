namespace StoryEditor;

/// <summary>The kind of actor a cutscene group stands for.</summary>
public enum StoryGameObjectType
{
    Camera = 0,
    Common = 1,
    MainPlayer = 2,
    Player = 3,
    Monster = 4,
    Npc = 5,
}
