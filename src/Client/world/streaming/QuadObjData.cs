using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Graphics;
using Engine.Lua;

namespace SceneSplit;

/// <summary>
/// One streamed piece of scene dressing: which template the scripts load for it, where its instance goes and
/// which lightmap, material and level-of-detail settings its renderers take. The quadtree drives its activity;
/// loads and releases go to the scripts through <see cref="SceneSplitterLoaderLua"/>, and the scripts hand the
/// loaded template back through <see cref="LoadComplete"/>.
/// </summary>
[ScriptFacing]
[DataRecord]
[SuppressMessage("Naming", "CA1708", Justification = "Scene data and scripts use the record's own field names.")]
[SuppressMessage("Design", "CA1051", Justification = "Scene data and scripts read and write the record's fields directly.")]
public sealed partial class QuadObjData
{
    public const string RootPath = "__root";

    /// <summary>The instance; none until loaded and after release.</summary>
    [NotData] public SceneObject? prefab;

    /// <summary>Whether the record was in view in the last tree pass.</summary>
    [NotData] public bool isActive;

    /// <summary>The number of the last tree pass that saw the record in view.</summary>
    [NotData] public int logActiveFrame = -1;

    /// <summary>One material per entry of <see cref="renderPaths"/>, set by the scripts before <see cref="LoadComplete"/>.</summary>
    [NotData] public Material?[]? matList;

    /// <summary>Load state: 0 nothing loaded, 1 load requested, 2 instance created.</summary>
    [NotData] public int isLoading;

    /// <summary>For the scripts; nothing in the system calls it.</summary>
    [NotData] public LuaFunction? changeCallBack;

    /// <summary>The owning tree, set when the record is inserted.</summary>
    [NotData] public QuadTree? quadTree;

    public string prefabPath = "";
    public string hierarchyPath = "";
    public Vector3 pos;
    public Vector4 rotate = new(0, 0, 0, 1);
    public Vector3 scale = Vector3.One;
    public int layer;
    public string[]? renderPaths;
    public string[]? matResList;
    public Bounds bounds;
    public int[]? lightmapIndex;
    public Vector4[]? lightmapScaleOffset;
    public float[]? lodLods;
    public int hashCode;
    public string[]? loadAssetPathList;
    public SceneObject? parentObj;

    /// <summary>Exempt from release; set by <see cref="ForceLoad"/>.</summary>
    [NotData] public bool isIgnoreRemove;

    bool HasInstance => EngineObject.IsAlive(prefab);

    /// <summary>Reacts to a change of <see cref="isActive"/>: shows or hides the instance, requests a load, takes or drops the disposal stamp.</summary>
    public void ChangeActive()
    {
        if (quadTree is { changePrefabActive: true } && HasInstance) prefab!.SetActive(isActive);
        if (isActive)
        {
            quadTree?.AddOrRemoveCloseDic(this, false);
            if (!HasInstance && isLoading == 0) StartLoadingRes();
        }
        else if (!isIgnoreRemove) quadTree?.AddOrRemoveCloseDic(this, true);
    }

    public void SetActiveFrame(int frame)
    {
        if (frame == logActiveFrame) return;
        logActiveFrame = frame;
        if (isActive) return;
        isActive = true;
        ChangeActive();
    }

    public void SetUnActiveFrame(int frame)
    {
        if (!isActive || frame == logActiveFrame) return;
        isActive = false;
        ChangeActive();
    }

    /// <summary>
    /// Creates the instance from the loaded template under the tree's object parent, sets it up and registers its
    /// renderers with roofs and bake groups. A record released while its load was pending still gets its instance
    /// and then follows its view state at once: out of view it waits for release like any other.
    /// </summary>
    public void LoadComplete(EngineObject? o)
    {
        isLoading = 2;
        if (o is null) Log.Error("QuadObjData LoadComplete prefab is nil hierarchyPath:" + hierarchyPath + ",prefabPath:" + prefabPath);
        var template = o as SceneObject;
        var parent = quadTree?.objParent is { IsDestroyed: false } p ? p.Transform : null;
        var instance = EngineObject.Instantiate(template!, parent, worldPositionStays: false);
        prefab = instance;
        instance.Name = LastPart(hierarchyPath);
        CopyValues(instance);
        instance.SetActive(quadTree is not { changePrefabActive: true } || isActive);
        quadTree?.QuadDataCheckHouseTop(1, this);
        quadTree?.QuadDataCheckCullingGroup(1, this);
        if (!isActive) CheckDelete();
    }

    /// <summary>Places an instance, puts it on the record's layer and parent, and sets up its renderers and level-of-detail heights.</summary>
    public void CopyValues(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var t = obj.Transform;
        t.Position = pos;
        t.Rotation = new Quaternion(rotate.X, rotate.Y, rotate.Z, rotate.W);
        t.LocalScale = scale;
        LayerManager.SetTransformLayers(t, layer);
        if (quadTree is { } tree && (tree.isCreateHierarchyPath || !isIgnoreRemove))
            t.SetParent(tree.CreateObjByPath(hierarchyPath), worldPositionStays: true);
        if (renderPaths is not { Length: > 0 } paths) return;
        ReportShortLists(paths.Length);
        int start = quadTree?.LightmapStartIndex ?? 0;
        for (int i = 0; i < paths.Length; i++)
        {
            string path = paths[i];
            var target = path == RootPath ? t : t.Find(path);
            if (target is null)
            {
                Log.Error("CopyValues Transform can not find:" + path + ",hierarchyPath:" + hierarchyPath);
                continue;
            }
            var renderer = target.GetComponent<Renderer>();
            if (renderer is null)
            {
                Log.Error("CopyValues Renderer can not find:" + path + ",hierarchyPath:" + hierarchyPath);
                continue;
            }
            if (lightmapIndex is { } li && i < li.Length) renderer.LightmapIndex = start + li[i];
            if (lightmapScaleOffset is { } so && i < so.Length) renderer.LightmapScaleOffset = so[i];
            if (matList is { } mats && i < mats.Length) renderer.SharedMaterial = mats[i];
        }
        ApplyLodHeights(obj);
    }

    /// <summary>The transform at <paramref name="path"/> inside the instance: none without instance, the root for "__root".</summary>
    public Transform? FindChild(string path)
    {
        if (!HasInstance) return null;
        return path == RootPath ? prefab!.Transform : prefab!.Transform.Find(path);
    }

    /// <summary>Releases the record: destroys the instance when asked, empties the materials and tells the loader.</summary>
    public void DisposeObj(bool isDestoryObj)
    {
        if (isLoading == 0) return;
        if (isDestoryObj && HasInstance)
        {
            EngineObject.DestroyImmediate(prefab!);
            prefab = null;
        }
        matList = [];
        SceneSplitterLoaderLua.UnLoadObjData(this);
        isLoading = 0;
    }

    public void DelayDisposeObj()
    {
        quadTree?.QuadDataCheckHouseTop(2, this);
        quadTree?.QuadDataCheckCullingGroup(2, this);
        DisposeObj(true);
    }

    /// <summary>Unless exempt: an inactive record of a tree gets a disposal stamp.</summary>
    public void CheckDelete()
    {
        if (isIgnoreRemove || quadTree is null || isActive) return;
        quadTree.AddOrRemoveCloseDic(this, true);
    }

    /// <summary>Exempts the record from release (a stamp already taken is dropped) and loads it now unless it is loaded or loading.</summary>
    public void ForceLoad()
    {
        isIgnoreRemove = true;
        quadTree?.AddOrRemoveCloseDic(this, false);
        if (!HasInstance && isLoading == 0) StartLoadingRes();
    }

    /// <summary>Shows the instance exactly when the tree's immediate hiding is off or the record is in view.</summary>
    public void SetChangePrefabActive()
    {
        if (HasInstance) prefab!.SetActive(quadTree is not { changePrefabActive: true } || isActive);
    }

    [ScriptIgnore]
    public void StartLoadingRes()
    {
        if (isLoading != 0) return;
        isLoading = 1;
        SceneSplitterLoaderLua.StartLoadSync(this);
    }

    // The per-renderer lists are read by the index of renderPaths; a short one is reported once and its missing entries skipped.
    void ReportShortLists(int count)
    {
        StringBuilder? text = null;
        void Check(string name, int length)
        {
            if (length >= count) return;
            text ??= new StringBuilder("CopyValues lists shorter than renderPaths (").Append(count).Append(')');
            text.Append(',').Append(name).Append(':').Append(length);
        }
        Check(nameof(matList), matList?.Length ?? 0);
        Check(nameof(lightmapIndex), lightmapIndex?.Length ?? 0);
        Check(nameof(lightmapScaleOffset), lightmapScaleOffset?.Length ?? 0);
        if (text is not null) Log.Error(text.Append(",hierarchyPath:").Append(hierarchyPath).ToString());
    }

    void ApplyLodHeights(SceneObject obj)
    {
        if (lodLods is not { Length: > 0 } heights) return;
        var group = obj.GetComponent<LodGroup>();
        if (group is null || group.LodCount == 0)
        {
            Log.Error(string.Format(null, "LODGroup为空或者长度为0 isNull:{0}", group is null));
            return;
        }
        if (group.LodCount != heights.Length)
        {
            Log.Error(string.Format(null, "lodLods长度不相等,lodLods.Length:{0},lodGroup.lodCount:{1}", heights.Length, group.LodCount));
            return;
        }
        var lods = group.GetLods();
        for (int i = 0; i < lods.Length; i++) lods[i].ScreenRelativeTransitionHeight = heights[i];
        group.SetLods(lods);
    }

    static string LastPart(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
