/*
 * Connects a scene's record lists to the engine's callbacks. InitQuadTree copies the component's
 * settings into a new QuadTree and inserts both lists; until then refreshes and lightmap lookups
 * return without effect. While runUpdate is set, Update calls Refresh, which compares the camera's
 * pose with that of the last tree pass, lets the tree switch records on or off, then runs its
 * release check. SetDisposeTime and SetChangePrefabActive write the component's field and pass the
 * value on to the tree's copy. Scene load and unload events look up the lightmap start again.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Lua;

namespace SceneSplit;

/// <summary>
/// Streams a scene's static objects: sorts its records into a quadtree, tests the tree against one camera's
/// frustum whenever that camera moves or turns, has the records coming into view loaded by the scripts and
/// releases those that stayed out of view for <see cref="DisposeTime"/> seconds. A still camera costs a pose
/// compare and the release check per frame. The scripts call <see cref="InitQuadTree"/> and set <see cref="runUpdate"/>.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "SceneSplit.SceneSplitter")]
[SuppressMessage("Design", "CA1051", Justification = "Scene data and scripts read and write the component's fields directly.")]
[SuppressMessage("Naming", "CA1708", Justification = "Field names follow the scene data and scripts.")]
public sealed partial class SceneSplitter : Behaviour
{
    public const float DefaultBoundsMaxSize = 730000f;

    /// <summary>Squared distance from which the camera counts as moved (single-precision 1e-10).</summary>
    const float MinMoveSquared = 9.9999994e-11f;

    /// <summary>Rotations whose four-component dot product is above this count as unchanged.</summary>
    const float SameRotationDot = 0.999999f;

    [ScriptIgnore] public bool isDrawSelect = true;
    [ScriptIgnore] public bool isDrawGizmos;
    [ScriptIgnore] public bool isDrawMouseInBounds;

    public bool changePrefabActive;
    public Bounds WorldBounds;
    public List<QuadObjData> prefabObjs = new();
    public List<QuadObjData> prefabObjs_big = new();
    [NotData] public QuadTree? quadTree;
    [NotData] public Plane[]? _planes;
    public bool forceActive;
    [NotData] public bool runUpdate;
    /// <summary>
    /// Pose at the last tree pass, not at the last frame, so slow drift adds up: at 0.000004 units
    /// a frame the third frame, 0.000012 away, passes the 0.00001 limit.
    /// </summary>
    Vector3 _lastCameraPosition;
    Quaternion _lastCameraRotation = Quaternion.Identity;
    public Camera? camera;
    public SceneObject? objectParent;
    public int maxDepth = 4;
    /// <summary>
    /// Copied into the tree when it is built; later changes go through SetDisposeTime, as a direct
    /// write does not reach the tree. Stamps are set 1 to 3 seconds ahead, so with 30 a record
    /// becomes due about 31 to 33 seconds after leaving view.
    /// </summary>
    public float DisposeTime = 30;
    public List<QuadHouseTop> housetopList = new();
    public List<QuadPerfectCullingGroup> cullingGroupList = new();
    public BakedCullingVolume? cullingVolume;
    public float BoundsMaxSize = DefaultBoundsMaxSize;
    public bool isCreateHierarchyPath = true;
    public Engine.Assets.TextAsset? dependenciesPath;
    [NotData] public Texture2D? lightmapColor;
    public int LightmapStartIndex;

    string SceneName => SceneObject.Scene?.Name ?? "";

    protected override void Awake()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SceneSplitter Awake canbeRun:{0},objectParent:{1},camera:{2},camera.cullingMask:{3}",
            runUpdate, objectParent, camera, camera is null ? 0 : camera.CullingMask.Value));
        // Allocated even without a parent, so that no refresh meets a missing plane array.
        if (objectParent is null) Log.Error("splitobject preant is nil");
        _planes = new Plane[Frustum.PlaneCount];
    }

    protected override void OnEnable()
    {
        Log.Info("SceenSplitter OnEnable:" + SceneName);
        // A camera away from the origin, or turned from identity, then counts as moved at the next
        // refresh even if it stood still while the component was disabled.
        _lastCameraPosition = Vector3.Zero;
        _lastCameraRotation = Quaternion.Identity;
        GetLightmapStartIndex("OnEnable");
        World.Current.Scenes.SceneLoaded += OnSceneLoaded;
        World.Current.Scenes.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void Update()
    {
        if (runUpdate) Refresh();
    }

    protected override void OnDisable()
    {
        // Enabling the component again does not restore this; the scripts have to set it once more
        // before Update refreshes.
        runUpdate = false;
        World.Current.Scenes.SceneLoaded -= OnSceneLoaded;
        World.Current.Scenes.SceneUnloaded -= OnSceneUnloaded;
    }

    protected override void OnDestroy()
    {
        Log.Info("SceenSplitter OnDestroy:" + SceneName);
        if (quadTree is null) return;
        // False leaves the instances undestroyed: a record only empties its materials and tells
        // the loader. Records with nothing requested or loaded return at once.
        foreach (var d in prefabObjs) d?.DisposeObj(false);
        foreach (var d in prefabObjs_big) d?.DisposeObj(false);
    }

    /// <summary>Builds the tree unless it exists.</summary>
    public void InitQuadTree()
    {
        if (quadTree is null) CreateQuadTree();
    }

    /// <summary>Changes the release delay; from 0 or less to another value, records already out of view start waiting.</summary>
    public void SetDisposeTime(float value)
    {
        float previous = DisposeTime;
        DisposeTime = value;
        if (quadTree is null) return;
        // Has to come before the CheckDelete calls, because the tree ignores new stamps while its
        // own DisposeTime is 0 or less. A value of 0 also clears the stamps already taken.
        quadTree.ChangeDisposeTime(value);
        if (previous > 0 || value == 0) return;
        foreach (var d in prefabObjs) d?.CheckDelete();
        foreach (var d in prefabObjs_big) d?.CheckDelete();
    }

    public void ChangeDeleteMaxCount(int value) => quadTree?.ChangeDeleteMaxCount(value);

    public void SetChangePrefabActive(bool value)
    {
        changePrefabActive = value;
        // The comparison spares a walk over the whole tree when the value is unchanged. Without a
        // tree only the field is stored, and CreateQuadTree hands it on.
        if (quadTree is not null && quadTree.changePrefabActive != value) quadTree.SetChangePrefabActive(value);
    }

    public void ForceDisposeHide() => quadTree?.ForceDisposeHide();

    /// <summary>Loads the records with these hierarchy paths now and exempts them from release; a path counts once.</summary>
    public void ForceLoadObject(string[]? hierarchyPath)
    {
        if (hierarchyPath is not { Length: > 0 }) return;
        var wanted = new HashSet<string>(hierarchyPath, StringComparer.Ordinal);
        // Both calls share the set, so a path found here is no longer looked for among the big
        // records.
        if (ForceLoad(prefabObjs, wanted)) return;
        ForceLoad(prefabObjs_big, wanted);
    }

    /// <summary>
    /// Refreshes once even while runUpdate is off, under the same conditions as Update: a camera
    /// that has not moved gets only the release check.
    /// </summary>
    public void ForceTrigger()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ForceTrigger:{0}", World.Current.RenderSettings.Lightmaps.Count));
        Refresh();
    }

    /// <summary>Finds where this scene's lightmaps start in the global list; <paramref name="fromType"/> only names the caller in the log.</summary>
    public void GetLightmapStartIndex(string fromType)
    {
        if (quadTree is null) return;
        if (lightmapColor is null)
        {
            Log.Info(SceneName + " " + fromType + " lightmap lightmapColor is null");
            return;
        }
        int index = World.Current.RenderSettings.Lightmaps.IndexOfColor(lightmapColor);
        if (index >= 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1} lightmap start index is {2}", SceneName, fromType, index));
            // Records hold indexes relative to this start: with a start of 3, a record's index 2
            // becomes global index 5. CopyValues reads the start while setting up an instance, so
            // this assignment leaves existing renderers as they are.
            LightmapStartIndex = quadTree.LightmapStartIndex = index;
            return;
        }
        LightmapStartIndex = quadTree.LightmapStartIndex = 0;
        Log.Error(SceneName + " " + fromType + " lightmap start index can not find");
    }

    /// <summary>
    /// Loading or unloading a scene can change the global lightmap list and with it this scene's
    /// position there.
    /// </summary>
    void OnSceneLoaded(Scene scene, LoadSceneMode mode) => GetLightmapStartIndex("OnSceneLoaded");

    void OnSceneUnloaded(Scene scene) => GetLightmapStartIndex("OnSceneUnLoaded");

    static bool ForceLoad(List<QuadObjData> records, HashSet<string> wanted)
    {
        foreach (var d in records)
        {
            // Remove succeeds once per path, so of several records with the same path only the
            // first is loaded.
            if (d is null || !wanted.Remove(d.hierarchyPath)) continue;
            d.ForceLoad();
            if (wanted.Count == 0) return true;
        }
        return false;
    }

    void CreateQuadTree()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SceneSplitter CreateQuadTree prefabObjs len:{0}, prefabObjs_big len:{1}", prefabObjs.Count, prefabObjs_big.Count));
        var total = Stopwatch.StartNew();
        var tree = new QuadTree(WorldBounds, maxDepth);
        // Assigned before the lookup below, which returns early while the field is null.
        quadTree = tree;
        GetLightmapStartIndex("createQuadTree");
        tree.isCreateHierarchyPath = isCreateHierarchyPath;
        tree.SceneRootTransform = Transform.Root;
        tree.housetopDic = BuildMap(housetopList, e => e.objHashCode, "housetop has same key:{0}");
        tree.cullingGroupDic = BuildMap(cullingGroupList, e => e.objHashCode, "cullingGroupDic has same key:{0}");
        tree.cullingVolume = cullingVolume;
        tree.DisposeTime = DisposeTime;
        tree.changePrefabActive = changePrefabActive;
        tree.objParent = objectParent;
        foreach (var d in prefabObjs)
            if (d is not null) tree.Instance(d);
        // These go into the root node's own list without being sorted into cells, so they follow
        // the root's visibility.
        foreach (var d in prefabObjs_big)
            if (d is not null) tree.InstanceBigToRoot(d);
        double inserted = total.Elapsed.TotalSeconds;
        var step = Stopwatch.StartNew();
        tree.Root.ClearEmpty();
        double pruned = step.Elapsed.TotalSeconds;
        step.Restart();
        tree.Root.CalculateBounds();
        double tightened = step.Elapsed.TotalSeconds;
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "{0} SceneSplitter Create quadTree all time:{1:F2}s\n[{2:F2}s] Instance all data:{3}\n[{4:F2}s] ClearEmpty\n[{5:F2}s] CaclueLateRealBounds",
            SceneName, total.Elapsed.TotalSeconds, inserted, prefabObjs.Count, pruned, tightened));
    }

    /// <summary>
    /// Indexes entries by the hash that records are looked up with. An empty list gives null, which
    /// lets the tree skip the lookup; for a repeated key the first entry stays and the later one is
    /// logged.
    /// </summary>
    static Dictionary<int, T>? BuildMap<T>(List<T>? entries, Func<T, int> key, string duplicate) where T : class
    {
        if (entries is not { Count: > 0 }) return null;
        var map = new Dictionary<int, T>(entries.Count);
        foreach (var e in entries)
        {
            if (e is null) continue;
            if (!map.TryAdd(key(e), e)) Log.Error(string.Format(CultureInfo.InvariantCulture, duplicate, e));
        }
        return map;
    }

    /// <summary>One refresh: a tree pass when the camera moved or turned, then the release check.</summary>
    internal void Refresh()
    {
        // Leaving here skips the release check too. Stamps keep ageing in real time meanwhile, so
        // overdue records go in batches once refreshes resume.
        if (quadTree is null || camera is not { IsActiveAndEnabled: true } cam || cam.CullingMask.Value == 0 || !SceneObject.ActiveInHierarchy) return;
        var t = cam.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        // A dot product of 0.999999 is a turn of about 0.16 degrees; smaller turns do not count. A
        // negative product, as between a quaternion and its negation, counts as turned and merely
        // costs a pass.
        if (Vector3.DistanceSquared(position, _lastCameraPosition) >= MinMoveSquared || Quaternion.Dot(rotation, _lastCameraRotation) <= SameRotationDot)
        {
            _lastCameraPosition = position;
            _lastCameraRotation = rotation;
            GeometryUtility.CalculateFrustumPlanes(cam, _planes ??= new Plane[Frustum.PlaneCount]);
            quadTree.TriggerMove(_planes, forceActive);
        }
        // Outside the pose test, so that stamps also run out under a still camera, and after the
        // pass, so that records just back in view have already dropped theirs.
        quadTree.CheckRemoveData();
    }
}
