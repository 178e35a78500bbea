using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;
using Engine.Lua;

/// <summary>One bone of a <see cref="ModelTransformList"/>'s tree: its name, its parent's path and its children.</summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scripts know the type by its bare name; it stays outside any namespace.")]
[SuppressMessage("Design", "CA1002", Justification = "Scripts read the children as a list.")]
public sealed class TreeNode
{
    public string name = "";

    public string parentPath = "";

    /// <summary>The children in the order they were listed; null until the first one.</summary>
    public List<TreeNode>? childList;

    public int childCount => childList?.Count ?? 0;

    /// <summary>Whether a direct child has that name.</summary>
    public bool Contains(string boneName) => GetChild(boneName) is not null;

    /// <summary>The first direct child of that name, or none.</summary>
    public TreeNode? GetChild(string boneName) => childList?.FirstOrDefault(c => c.name == boneName);

    public override string ToString() =>
        childList is null
            ? name + "(0)"
            : string.Format(CultureInfo.InvariantCulture, "{0}({1}),childs:", name, childList.Count) + string.Join(",", childList.Select(c => c.name));
}

/// <summary>
/// A skeleton's bone paths ("/"-separated) as an asset, with the tree and the bone-name map built from them
/// once loaded (<see cref="CreateBoneTree"/>). Nothing in the game reads it at run time; tools and scripts do.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scripts know the type by its bare name; it stays outside any namespace.")]
[SuppressMessage("Design", "CA1002", Justification = "Scripts read the paths as a list.")]
public sealed class ModelTransformList : EngineObject
{
    public List<string> boneList = [];

    readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);

    /// <summary>The node registered under "root", else under "Root_1", else none.</summary>
    public TreeNode? RootTreeNode { get; private set; }

    /// <summary>An asset read from its saved text: a JSON object with the list "boneList"; the tree is built at once.</summary>
    public static ModelTransformList FromJson(string json, string name = "ModelTransformList")
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var list = new ModelTransformList { Name = name };
        if (doc.RootElement.TryGetProperty("boneList", out var bones))
            foreach (var b in bones.EnumerateArray()) list.boneList.Add(b.GetString() ?? "");
        list.CreateBoneTree();
        return list;
    }

    /// <summary>The full path of a bone name (the last path part without its extension); an unknown name is an error.</summary>
    public string GetBonePath(string boneName) =>
        _paths.TryGetValue(boneName, out var path) ? path : throw new KeyNotFoundException($"ModelTransformList: no bone named '{boneName}'");

    /// <summary>Builds the tree and the name map from <see cref="boneList"/>.</summary>
    public void CreateBoneTree()
    {
        var registered = new Dictionary<string, TreeNode>(StringComparer.Ordinal);
        _paths.Clear();
        foreach (var path in boneList)
        {
            int cut = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
            string last = cut < 0 ? path : path[(cut + 1)..];
            string parentPath = cut < 0 ? "" : path[..cut].Replace('\\', '/');
            var node = new TreeNode { name = last, parentPath = parentPath };
            if (registered.TryGetValue(parentPath, out var parent)) (parent.childList ??= []).Add(node);
            registered.TryAdd(path, node);
            int dot = last.LastIndexOf('.');
            _paths.TryAdd(dot < 0 ? last : last[..dot], path);
        }
        RootTreeNode = registered.GetValueOrDefault("root") ?? registered.GetValueOrDefault("Root_1");
    }
}
