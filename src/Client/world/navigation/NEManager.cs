using Engine;
using Engine.Graphics;
using Engine.Physics;

namespace NavExt;

/// <summary>
/// The root of a navigation layout (its object is named "NEManager-" and the layout's name). When it goes away
/// it hides the navigation terrain it showed: meshes on "NETerrain" stop drawing (or stop colliding when they
/// do not draw) and the terrain and door layers stop colliding. Objects on other layers are left alone.
/// </summary>
public sealed class NEManager : Behaviour
{
    public const string PrefixName = "NEManager-";

    public string path = "";
    public SceneObject? prefab;

    /// <summary>The layout's name: the object's name without "NEManager-".</summary>
    public string GetLayoutName() => SceneObject.Name.Replace(PrefixName, "", StringComparison.Ordinal);

    /// <summary>Where the layout's navigation template is saved: <see cref="path"/> without "NEManager-".</summary>
    public string GetNavmeshPrefabPath() => (path ?? "").Replace(PrefixName, "", StringComparison.Ordinal);

    /// <summary>Saving belongs to the layout tools; the client has nothing to save.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Scene tools call it on the layout root.")]
    public void SaveObject() { }

    protected override void OnDestroy()
    {
        int navTerrain = LayerManager.NETerrain;
        foreach (var t in SceneObject.FindAll<Transform>())
        {
            var o = t.SceneObject;
            if (o.IsDestroyed) continue;
            int layer = o.Layer;
            if (layer == navTerrain)
            {
                if (o.GetComponent<MeshRenderer>() is { } renderer) renderer.Enabled = false;
                else if (o.GetComponent<MeshCollider>() is { } collider) collider.Enabled = false;
            }
            else if (layer == LayerManager.Terrain || layer == LayerManager.Terrain_Door1 || layer == LayerManager.Terrain_Door2)
            {
                if (o.GetComponent<MeshCollider>() is { } collider) collider.Enabled = false;
            }
        }
    }
}
