namespace NavExt;

/// <summary>What a piece of navigation terrain is (there is no kind 2).</summary>
public enum NETerrainType
{
    Walkable = 0,
    NotWalkable = 1,
    Peace = 3,
    DoorArea = 4,
    AreaA = 5,
    AreaB = 6,
    AreaC = 7,
    AreaD = 8,
    AreaE = 9,
    AreaF = 10,
    AreaG = 11,
    AreaH = 12,
    WalkStreet = 13,
}
