using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace SceneSplit;

/// <summary>
/// The quadtree of a streamed scene: its records sorted into cells over the ground plane, the tree pass that
/// activates the records of the cells in view and deactivates those that left it, and the timed release of
/// records that stayed out of view. It keeps roofs and bake groups informed of the renderers streaming creates
/// and destroys. Everything it walks per pass (the two node sets, the stamps, the deletion buffer) is allocated once.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "The component, the records and the scripts read the tree's fields directly.")]
[SuppressMessage("Naming", "CA1708", Justification = "Field names follow the scene data and scripts.")]
public sealed class QuadTree
{
    public const int DefaultMaxDepth = 6;
    const int DefaultDeleteCount = 5;

    public Bounds bound;
    readonly QuadNode root;
    public int maxDepth;
    public int maxChildCount = 4;
    public bool changePrefabActive;
    public SceneObject? objParent;
    public float DisposeTime = 30;
    public bool isCreateHierarchyPath = true;
    HashSet<QuadNode> lastActiveNode = new(ReferenceEqualityComparer.Instance);
    HashSet<QuadNode> nowActiveNode = new(ReferenceEqualityComparer.Instance);
    public Dictionary<QuadObjData, float> closeDic = new(ReferenceEqualityComparer.Instance);
    public Dictionary<int, QuadHouseTop>? housetopDic;
    public Dictionary<int, QuadPerfectCullingGroup>? cullingGroupDic;
    public BakedCullingVolume? cullingVolume;
    public Transform? SceneRootTransform;
    public int LightmapStartIndex;
    public int checkFrame;
    QuadObjData[] _deleteBuffer = new QuadObjData[DefaultDeleteCount];
    int _deleteCount;
    readonly Dictionary<string, (Transform? Found, int Frame)> _parentsByPath = new(StringComparer.Ordinal);

    public QuadTree(Bounds bound) : this(bound, DefaultMaxDepth) { }

    public QuadTree(Bounds bound, int maxDepth)
    {
        this.bound = bound;
        this.maxDepth = maxDepth;
        root = new QuadNode(this, bound, 0, "");
    }

    /// <summary>The root node (depth 0).</summary>
    public QuadNode Root => root;

    /// <summary>How many records may be released per check.</summary>
    public int DeleteMaxCount => _deleteBuffer.Length;

    /// <summary>Inserts a record into the cells it overlaps.</summary>
    public void Instance(QuadObjData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.quadTree = this;
        root.InstanceData(data);
    }

    /// <summary>Places a (large) record straight into the root node.</summary>
    public void InstanceBigToRoot(QuadObjData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.quadTree = this;
        root.datas.Add(data);
    }

    public void ClearEmpty() => root.ClearEmpty();

    public void CaclueLateRealBounds() => root.CalculateBounds();

    public void CombineChilds() => root.CombineChilds();

    /// <summary>Editor drawing; nothing at run time.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "An instance operation of the tree, drawn only in the editor.")]
    public void DrawBound() { }

    /// <summary>The tree pass: activates the records of every node in view and deactivates those whose nodes all left it.</summary>
    public void TriggerMove(Plane[] planes, bool forceActive)
    {
        nowActiveNode.Clear();
        root.TriggerMove(planes, nowActiveNode);
        checkFrame++;
        foreach (var node in nowActiveNode)
        {
            foreach (var d in node.datas)
            {
                if (d.logActiveFrame == checkFrame) continue;
                d.logActiveFrame = checkFrame;
                if (d.isActive) continue;
                d.isActive = true;
                d.ChangeActive();
            }
        }
        foreach (var node in lastActiveNode)
        {
            if (nowActiveNode.Contains(node)) continue;
            foreach (var d in node.datas)
            {
                if (!d.isActive || d.logActiveFrame == checkFrame) continue;
                d.isActive = false;
                d.ChangeActive();
            }
        }
        (lastActiveNode, nowActiveNode) = (nowActiveNode, lastActiveNode);
    }

    /// <summary>Takes (for a record without one) or drops the record's disposal stamp; nothing while release is off.</summary>
    public void AddOrRemoveCloseDic(QuadObjData data, bool isAdd)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (DisposeTime <= 0) return;
        if (!isAdd)
        {
            closeDic.Remove(data);
            return;
        }
        if (closeDic.ContainsKey(data)) return;
        closeDic[data] = Time.RealtimeSinceStartup + World.Current.Random.Range(1f, 3f);
    }

    /// <summary>
    /// The release check: on every 10th frame (5th at a target of 30 frames a second or less), releases up to the
    /// buffer's length of records whose stamps are more than <see cref="DisposeTime"/> old.
    /// </summary>
    public void CheckRemoveData()
    {
        if (DisposeTime <= 0 || closeDic.Count == 0) return;
        int every = App.TargetFrameRate > 30 ? 10 : 5;
        if (Time.FrameCount % every != 0) return;
        float now = Time.RealtimeSinceStartup;
        // Collected first and released after the walk: the loader may take or drop stamps while it releases.
        foreach (var (data, stamp) in closeDic)
        {
            if (now - stamp <= DisposeTime) continue;
            _deleteBuffer[_deleteCount++] = data;
            if (_deleteCount == _deleteBuffer.Length) break;
        }
        for (int i = 0; i < _deleteCount; i++) Release(_deleteBuffer[i]);
        for (int i = 0; i < _deleteCount; i++) closeDic.Remove(_deleteBuffer[i]);
        Array.Clear(_deleteBuffer, 0, _deleteCount);
        _deleteCount = 0;
    }

    /// <summary>Releases every record waiting for release, whatever the age of its stamp, and forgets all stamps.</summary>
    public void ForceDisposeHide()
    {
        Log.Info("QuadTree ForceDisposeHide");
        var waiting = closeDic.Keys.ToArray();
        foreach (var data in waiting) Release(data);
        closeDic.Clear();
    }

    public void ChangeDisposeTime(float t)
    {
        DisposeTime = t;
        if (t == 0) closeDic.Clear();
    }

    /// <summary>Resizes the deletion buffer (at least 1).</summary>
    public void ChangeDeleteMaxCount(int count)
    {
        count = Math.Max(1, count);
        if (count == _deleteBuffer.Length) return;
        _deleteBuffer = new QuadObjData[count];
        _deleteCount = 0;
    }

    /// <summary>Stores the switch and sets every existing instance active exactly when it is off or its record is active.</summary>
    public void SetChangePrefabActive(bool value)
    {
        changePrefabActive = value;
        root.Walk(static node =>
        {
            foreach (var d in node.datas) d.SetChangePrefabActive();
        });
    }

    /// <summary>Adds (type 1) or removes (type 2) the renderers of a record's instance in the roofs its entry names.</summary>
    public void QuadDataCheckHouseTop(int type, QuadObjData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (housetopDic is null || !housetopDic.TryGetValue(data.hashCode, out var entry)) return;
        var paths = entry.renderPathList ?? [];
        var tops = entry.top ?? [];
        for (int i = 0; i < paths.Length; i++)
        {
            if (RendererAt(data, paths[i]) is not { } renderer || i >= tops.Length || tops[i] is not { IsDestroyed: false } top) continue;
            if (type == 2) top.rendererList?.Remove(renderer);
            else if (type == 1) (top.rendererList ??= []).Add(renderer);
        }
    }

    /// <summary>Puts (type 1) or takes (type 2) the renderers of a record's instance into or out of the bake groups its entry names.</summary>
    public void QuadDataCheckCullingGroup(int type, QuadObjData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (cullingGroupDic is null || !cullingGroupDic.TryGetValue(data.hashCode, out var entry)) return;
        var paths = entry.renderPathList ?? [];
        var groups = entry.top ?? [];
        for (int i = 0; i < paths.Length && i < groups.Length; i++)
        {
            if (cullingVolume is null || (uint)groups[i] >= (uint)cullingVolume.BakeGroups.Count) continue;
            if (RendererAt(data, paths[i]) is not { } renderer || cullingVolume.BakeGroups[groups[i]] is not { } group) continue;
            var slots = group.BakedRenderers;
            if (type == 1)
            {
                int empty = Array.FindIndex(slots, r => !EngineObject.IsAlive(r));
                if (empty >= 0) slots[empty] = renderer;
                group.AddRuntimeRenderer(renderer);
            }
            else if (type == 2)
            {
                int held = Array.IndexOf(slots, renderer);
                if (held >= 0) slots[held] = null;
                group.RemoveRuntimeRenderer(renderer);
            }
        }
    }

    /// <summary>Both registrations in turn; the shape of a record's change callback.</summary>
    public void QuadDataChangeCallback(int type, QuadObjData data)
    {
        QuadDataCheckHouseTop(type, data);
        QuadDataCheckCullingGroup(type, data);
    }

    /// <summary>
    /// The parent for an instance at <paramref name="path"/>: the object parent for a path of one part; else the
    /// object at the parent path below the scene root, or among the active objects, or (logged) the object parent.
    /// Lookups among all objects are remembered per path (a miss for the rest of the frame), so records sharing a
    /// parent do not each walk the scene.
    /// </summary>
    public Transform? CreateObjByPath(string path)
    {
        var fallback = objParent is { IsDestroyed: false } p ? p.Transform : null;
        if (string.IsNullOrEmpty(path) || !path.Contains('/', StringComparison.Ordinal)) return fallback;
        string parentPath = path[..path.LastIndexOf('/')];
        var found = SceneRootTransform is { IsDestroyed: false } sceneRoot ? sceneRoot.Find(parentPath) : null;
        found ??= FindActiveByPath(parentPath);
        if (found is not null) return found;
        Log.Error("CreateObjByPath failed, hierarchyPath:" + path);
        return fallback;
    }

    Transform? FindActiveByPath(string parentPath)
    {
        int frame = Time.FrameCount;
        if (_parentsByPath.TryGetValue(parentPath, out var known))
        {
            if (known.Found is { IsDestroyed: false } t && t.SceneObject.ActiveInHierarchy) return t;
            if (known.Found is null && known.Frame == frame) return null;
        }
        var hit = SceneObject.Find(parentPath)?.Transform;
        _parentsByPath[parentPath] = (hit, frame);
        return hit;
    }

    static Renderer? RendererAt(QuadObjData data, string path) => data.FindChild(path)?.GetComponent<Renderer>();

    void Release(QuadObjData data)
    {
        if (EngineObject.IsAlive(data.prefab))
        {
            QuadDataCheckHouseTop(2, data);
            QuadDataCheckCullingGroup(2, data);
        }
        data.DisposeObj(true);
    }
}
