namespace Engine.Graphics;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
[DisallowMultiple]
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>The same mesh as <see cref="SharedMesh"/>: meshes are shared, so copy one before editing it for this object only.</summary>
    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, one material per sub-mesh.</summary>
[DisallowMultiple]
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    public override Mesh? RenderMesh
    {
        get
        {
            var f = _filter;
            if (f is null || f.IsDestroyed) _filter = f = GetComponent<MeshFilter>();
            return f?.SharedMesh;
        }
    }
}
