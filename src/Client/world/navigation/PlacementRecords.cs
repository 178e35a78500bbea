using System.Diagnostics.CodeAnalysis;
using System.Numerics;

#pragma warning disable CA1050 // Scene data knows the placement records by their bare type names.

/// <summary>One stop of a patrol route.</summary>
public sealed class EditoPatrolPoint
{
    public Vector3 point;
    public int idleTime;
    public int section = 1;
}

/// <summary>The area a placed thing is born in.</summary>
public sealed class EditorBornPoint
{
    [SuppressMessage("Naming", "CA1708", Justification = "The scene data's field name.")]
    public float raduis;
}

public sealed class EditorSceneItemZone
{
    public int id;
    public bool isShow;
    public float zoneRadius;
    public Vector3 position;
}

/// <summary>A free key-value setting of a placed monster.</summary>
public sealed class EditorMonsterInfoKeyValue
{
    public string dec = "";
    public string key = "";
    public string value = "";
}

public sealed class EditorSceneItemState
{
    public string state = "";
    public List<int> zone = new();
    public string stateName = "";
}

/// <summary>Where a jump lands: a story to play, the landing position and rotation.</summary>
public sealed class EditorJumpInfo
{
    public int story_id;
    public Vector3 jumpPos;
    public Vector3 jumpRot;
}
