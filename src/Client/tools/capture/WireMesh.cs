/*
 * Turns each index triple of each sub-mesh into three world-space lines, keeping no state between
 * calls, so a lasting wireframe needs a call per frame.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Client.Tools;

/// <summary>Draws a mesh's triangle edges as engine debug lines for the current frame.</summary>
public static class WireMesh
{
    public static void Draw(Mesh mesh, Matrix4x4 localToWorld, Color color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vertices = mesh.Vertices;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = mesh.GetIndices(s);
            // The bound skips an incomplete last triple: 7 indices give triangles at 0 and 3 only.
            for (int i = 0; i + 2 < triangles.Length; i += 3)
            {
                var a = Vector3.Transform(vertices[triangles[i]], localToWorld);
                var b = Vector3.Transform(vertices[triangles[i + 1]], localToWorld);
                var c = Vector3.Transform(vertices[triangles[i + 2]], localToWorld);
                // Edges shared by triangles are drawn repeatedly: a two-triangle quad sends six
                // lines, its diagonal twice.
                DebugLines.DrawLine(a, b, color);
                DebugLines.DrawLine(b, c, color);
                DebugLines.DrawLine(c, a, color);
            }
        }
    }
}
