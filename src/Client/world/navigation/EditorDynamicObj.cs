using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

/// <summary>One placed thing of a level layout (monster, non-player character, born point, exit, jump point, block...).</summary>
[SuppressMessage("Design", "CA1050", Justification = "Scene data knows the record by its bare type name.")]
public sealed class EditorDynamicObj : Behaviour
{
    public int index;
    public CustomDynamicTypes customType = CustomDynamicTypes.None;
    public string configID = "";
    public Scene? terrain;
    public int checkPoint = 1;
    public int groupId;
    public int ExitId;
    public int count = 1;
    public int curCount = 1;
    public bool isDrawPoint;
    public EditoPatrolPoint[] patrolList = [];
    public Vector3[]? patrolCorners;
    public float bornDelay;
    public float playerFace;
    public bool isFromScene;
    public string scenePath = "";
    public string? curState;
    public bool isServiceAI;
    public int ai;
    public bool isShow = true;
    public List<EditorSceneItemZone> zoneList = new();
    public List<EditorSceneItemState> stateList = new();
    public List<EditorMonsterInfoKeyValue> kvlist = new();
    public int sceneID;
    public string? name;
    public CustomJumpTypes jumpType = CustomJumpTypes.PathSingleJump;
    public int task_Open;
    public int task_Close;
    public string jumpAction = "";
    public float radius = 1;
    public Quaternion StartRot = Quaternion.Identity;
    public EditorJumpInfo? jumpInfo;
    public EditorJumpInfo? jumpInfo2;
    public EditorBornPoint bornInfo = new();

    bool _visable = true;

    /// <summary>Whether its renderers are on; setting a new value switches every active renderer below it to match.</summary>
    public bool visable
    {
        get => !IsDestroyed && _visable;
        set
        {
            if (value == _visable) return;
            _visable = value;
            foreach (var r in GetComponentsInChildren<Renderer>()) r.Enabled = value;
        }
    }

    /// <summary>Destroys at once the children of t, last to first and each the same way, then t's own object.</summary>
    public static void DestoryChildsR(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        for (int i = t.ChildCount - 1; i >= 0; i--) DestoryChildsR(t.GetChild(i));
        EngineObject.DestroyImmediate(t.SceneObject);
    }
}
