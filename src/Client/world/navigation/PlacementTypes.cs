using System.Diagnostics.CodeAnalysis;

/// <summary>What a placed layout object is.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the kinds by their bare type name.")]
public enum CustomDynamicTypes
{
    None = 0,
    Monster = 1,
    ClientNpc = 2,
    PlayerBornPoint = 3,
    DynamicItem = 4,
    Folder = 5,
    Exit = 6,
    ExitPoint = 7,
    Brick = 8,
    MonsterGuild = 9,
    JumpPoint = 10,
    Block = 11,
}

/// <summary>The kind of a jump point.</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the kinds by their bare type name.")]
public enum CustomJumpTypes
{
    /// <summary>A single jump path finding may use.</summary>
    PathSingleJump = 1,
    DoubleJump = 2,
    /// <summary>A single jump path finding does not use.</summary>
    NoPathSingleJump = 3,
    /// <summary>Plays a story.</summary>
    PlayStory = 4,
    /// <summary>No jump: path finding only.</summary>
    PathOnlyNoJump = 5,
    Bubble = 6,
    /// <summary>A jump with a fixed action.</summary>
    FixedActionJump = 7,
    /// <summary>The cliff jump of one named zone.</summary>
    ZoneCliffJump = 8,
    TripleJump = 9,
    /// <summary>A light-body glide.</summary>
    Glide = 10,
    ActionJump = 11,
}
