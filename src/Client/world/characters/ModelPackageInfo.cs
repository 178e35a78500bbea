using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;
using Engine.Lua;

/// <summary>
/// On the root of every character model: its bone-path table (saved as two index-aligned lists), its cloth
/// root, and the move of its extra attachments onto another model's skeleton. Two process-wide switches keep
/// the cloth roots off: <see cref="IsAwakeEnaled"/> false switches each model's off when it starts, and while
/// <see cref="ForceIgnore"/> is true no model's cloth root can be switched on.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "ModelPackageInfo")]
[SuppressMessage("Design", "CA1050", Justification = "Models and scripts know the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Usage", "CA2211", Justification = "Scripts read and write IsAwakeEnaled as a plain static field.")]
public sealed partial class ModelPackageInfo : Behaviour, ISerializationCallbackReceiver
{
    static bool s_forceIgnore;

    /// <summary>When false, every model switches its cloth root off when it starts.</summary>
    public static bool IsAwakeEnaled = true;

    /// <summary>While true, cloth roots stay off (<see cref="ChangeEnabled"/> switches them off whatever it is asked).</summary>
    public static bool ForceIgnore
    {
        get => s_forceIgnore;
        set => s_forceIgnore = value;
    }

    /// <summary>Authored for the scripts; not read here.</summary>
    public List<Renderer> renderList = [];

    /// <summary>The model's cloth simulations, authored for the scripts; not read here.</summary>
    public List<BoneCloth> magicList = [];

    /// <summary>The model's bones and their paths from the parent of <see cref="rootBone"/> (the first part is the root bone's own name).</summary>
    [NotData] public Dictionary<Transform, string> boneDic = [];

    /// <summary>The saved form of <see cref="boneDic"/>'s paths, index-aligned with <see cref="tranformList"/>.</summary>
    [ScriptIgnore] public List<string> bonePathList = [];

    [ScriptIgnore] public List<Transform?> tranformList = [];

    public Transform? rootBone;

    /// <summary>The root object of the model's cloth simulation.</summary>
    public Transform? magicRoot;

    protected override void Start()
    {
        if (!IsAwakeEnaled || ForceIgnore) ChangeEnabled(false);
    }

    /// <summary>Switches the cloth root on exactly when <paramref name="value"/> is true and <see cref="ForceIgnore"/> is false.</summary>
    public void ChangeEnabled(bool value)
    {
        if (magicRoot is null || magicRoot.IsDestroyed) return;
        magicRoot.SceneObject.SetActive(value && !ForceIgnore);
    }

    /// <summary>Puts the first cloth simulation below the cloth root (inactive ones too) back at rest.</summary>
    public void ResetClothSim()
    {
        if (magicRoot is null || magicRoot.IsDestroyed) return;
        var cloth = magicRoot.GetComponentsInChildren<BoneCloth>(true).FirstOrDefault();
        cloth?.ResetSimulation(false);
    }

    /// <summary>Moves this model's attachments (children of its bones that are not bones) onto the same bones of <paramref name="target"/>.</summary>
    public void CopyObjectToNewRoot(ModelPackageInfo? target) => CopyObjectToNewRoot(target is null || target.IsDestroyed ? null : target.SceneObject);

    /// <summary>Moves this model's attachments onto the same bones of the model on <paramref name="targetObj"/>.</summary>
    public void CopyObjectToNewRoot(SceneObject? targetObj)
    {
        if (targetObj is null || targetObj.IsDestroyed) { Log.Error("CopyObjectToNewRoot targetObj is null"); return; }
        var targetPrefab = targetObj.GetComponent<ModelPackageInfo>();
        if (targetPrefab is null) { Log.Error("CopyObjectToNewRoot targetPrefab has not ModelPrefabInfo Component"); return; }
        if (targetPrefab.rootBone is null || targetPrefab.rootBone.IsDestroyed) { Log.Error("CopyObjectToNewRoot targetPrefab.rootBone is null"); return; }
        if (rootBone is null || rootBone.IsDestroyed) { Log.Error("CopyObjectToNewRoot rootBone is null"); return; }

        var attachments = new List<(string ParentPath, Transform Child)>();
        CollectAttachments(rootBone, rootBone.SceneObject.Name, attachments);
        var newBase = targetPrefab.rootBone.Parent;
        foreach (var (parentPath, child) in attachments)
        {
            var parent = newBase is null ? FindFromRoot(targetPrefab.rootBone, parentPath) : newBase.Find(parentPath);
            if (parent is null)
            {
                Log.Error("CopyObjectToNewRoot can not find bone in newTarget:" + parentPath);
                continue;
            }
            child.SetParent(parent, false);
        }
    }

    /// <summary>The root bone for "root"; nothing for any other name.</summary>
    public Transform? FindBone(string boneName) => boneName == "root" ? rootBone : null;

    /// <summary>Writes the bone table into its saved lists now.</summary>
    public void ForceSave() => OnBeforeSerialize();

    public void OnBeforeSerialize()
    {
        bonePathList = [.. boneDic.Values];
        tranformList = [.. boneDic.Keys];
    }

    public void OnAfterDeserialize()
    {
        if (bonePathList is null || bonePathList.Count == 0) return;
        var map = new Dictionary<Transform, string>();
        for (int i = 0; i < bonePathList.Count; i++)
        {
            var transform = tranformList is not null && i < tranformList.Count ? tranformList[i] : null;
            string? path = bonePathList[i];
            if (transform is null || transform.IsDestroyed || string.IsNullOrEmpty(path))
            {
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnAfterDeserialize has nil value {0},transform:{1},bone:{2}", i, transform?.SceneObject.Name, path));
                continue;
            }
            map[transform] = path;
        }
        boneDic = map;
    }

    /// <summary>Children of a bone that are not bones are attachments (not walked into); bones with children are walked with their own path.</summary>
    void CollectAttachments(Transform bone, string parentPath, List<(string, Transform)> attachments)
    {
        for (int i = 0; i < bone.ChildCount; i++)
        {
            var child = bone.GetChild(i);
            if (!boneDic.TryGetValue(child, out var path)) attachments.Add((parentPath, child));
            else if (child.ChildCount > 0) CollectAttachments(child, path, attachments);
        }
    }

    /// <summary>A path below a root bone without a parent: its first part names the root bone itself.</summary>
    static Transform? FindFromRoot(Transform root, string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        string first = slash < 0 ? path : path[..slash];
        if (first != root.SceneObject.Name) return null;
        return slash < 0 ? root : root.Find(path[(slash + 1)..]);
    }
}
