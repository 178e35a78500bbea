using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Client.Tools;

/// <summary>
/// Draws every vertex normal of the object's mesh (its mesh filter's, else its skinned renderer's) as a red debug
/// line of <see cref="length"/>, from the vertex scaled by the object's local scale and moved to its position plus
/// <see cref="bias"/>; the object's rotation is ignored.
/// </summary>
public sealed class ShowNormals : Behaviour
{
    public float length = 1;
    public Vector3 bias = Vector3.Zero;

    protected override void Update()
    {
        var mesh = GetComponent<MeshFilter>()?.SharedMesh ?? GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
        if (mesh is null) return;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var scale = Transform.LocalScale;
        var origin = Transform.Position + bias;
        var red = new Color(1, 0, 0, 1);
        int count = Math.Min(vertices.Length, normals.Length);
        for (int i = 0; i < count; i++)
        {
            var start = vertices[i] * scale + origin;
            DebugLines.DrawLine(start, start + normals[i] * length, red);
        }
    }
}
