using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Graphics;
using Engine.Lua;

/// <summary>
/// On a skinned part loaded on its own (hair, clothes): rebinds the part's skinned renderer to the bones of the
/// skeleton it is put on, by the names or relative paths the part was authored with.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Models and scripts know the component by its bare type name; it stays outside any namespace.")]
[SuppressMessage("Performance", "CA1819", Justification = "Scripts read and write the bone names as an array.")]
public sealed class BoneArray : Behaviour
{
    /// <summary>Name or path (below the new skeleton's parent) of the root bone; empty keeps the renderer's.</summary>
    public string rootName = "";

    /// <summary>Names or paths of the bones, in the renderer's bone order.</summary>
    public string[] boneNames = [];

    SkinnedMeshRenderer? _renderer;

    protected override void Start() => _renderer = GetComponent<SkinnedMeshRenderer>();

    /// <summary>Points the renderer's root bone and bones at the transforms of those names below <paramref name="parent"/>; a name not found leaves its slot empty.</summary>
    public void UpdateBone(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var renderer = _renderer is { IsDestroyed: false } ? _renderer : _renderer = GetComponent<SkinnedMeshRenderer>();
        if (renderer is null)
        {
            Log.Warning($"BoneArray: '{SceneObject.Name}' has no skinned mesh renderer; its bones are left as they are");
            return;
        }
        var root = parent.Transform;
        if (!string.IsNullOrEmpty(rootName)) renderer.RootBone = root.Find(rootName);
        var bones = new Transform?[boneNames.Length];
        for (int i = 0; i < bones.Length; i++) bones[i] = string.IsNullOrEmpty(boneNames[i]) ? null : root.Find(boneNames[i]);
        renderer.Bones = bones;
    }

    protected override void OnDestroy()
    {
        if (_renderer is null || _renderer.IsDestroyed) return;
        _renderer.RootBone = null;
        _renderer.Bones = [];
    }
}
