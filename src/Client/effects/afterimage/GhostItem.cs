using System.Numerics;
using Engine.Graphics;

namespace Client.Effects;

/// <summary>One afterimage: a baked pose drawn where it was baked, with its own material copy so it fades alone.</summary>
public sealed class GhostItem
{
    public Mesh Mesh { get; }
    public Matrix4x4 Matrix { get; }
    public Material Mat { get; }
    public float Age { get; set; }
    public float FadeLerp { get; set; }
    public float Alpha { get; set; } = 1f;

    public GhostItem(Mesh mesh, Matrix4x4 matrix, Material mat)
    {
        Mesh = mesh;
        Matrix = matrix;
        Mat = mat;
    }

    /// <summary>Frees the baked mesh; the material copy is dropped with the item.</summary>
    public void Release() => Mesh.Dispose();
}
