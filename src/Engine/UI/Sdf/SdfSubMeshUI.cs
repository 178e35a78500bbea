using System.Numerics;
using Engine.Graphics;

namespace Engine.UI.Sdf;

/// <summary>
/// The glyphs of an <see cref="SdfText"/> that sit in another atlas texture than the text's own first one (a
/// fallback font asset, a further page): a graphic on a child object that covers the text's rectangle and draws
/// one of the text's meshes. The text makes it and tells it which mesh to draw; it is never a raycast target.
/// </summary>
public sealed class SdfSubMeshUI : Graphic
{
    Texture2D? _texture;
    int _mesh = -1;

    /// <summary>The text whose mesh this draws.</summary>
    public SdfText? Owner { get; private set; }

    /// <summary>The index of the text's mesh drawn here; -1 when it draws nothing.</summary>
    public int MeshIndex => _mesh;

    public override Texture? MainTexture => _texture;

    internal static SdfSubMeshUI Create(SdfText owner)
    {
        var o = new SceneObject("SdfSubMesh");
        o.Layer = owner.SceneObject.Layer;
        o.Transform.SetParent(owner.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.Set(Vector2.Zero, Vector2.One, owner.RectTransform.Pivot, Vector2.Zero, Vector2.Zero);
        var sub = o.AddComponent<SdfSubMeshUI>();
        sub.Owner = owner;
        sub.RaycastTarget = false;
        sub.Material = SdfText.DefaultSdfMaterial;
        return sub;
    }

    /// <summary>Draws the owner's mesh <paramref name="mesh"/> from <paramref name="texture"/> (nothing for -1), rebuilt with the owner.</summary>
    internal void Show(int mesh, Texture2D? texture)
    {
        if (Owner is not null && RectTransform.Pivot != Owner.RectTransform.Pivot) RectTransform.Pivot = Owner.RectTransform.Pivot;
        _mesh = mesh;
        if (!ReferenceEquals(_texture, texture))
        {
            _texture = texture;
            SetMaterialDirty();
        }
        // The canvas rebuilds this graphic after its owner in the same pass: the owner comes first in its hierarchy.
        _verticesDirty = true;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Owner is null || !IsAlive(Owner) || _mesh < 0) return;
        var info = Owner.TextInfo;
        if (_mesh < info.meshCount) SdfText.AddQuads(vh, info.meshInfo[_mesh]);
    }
}
