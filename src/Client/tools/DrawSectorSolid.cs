using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Client.Tools;

/// <summary>A flat fan mesh showing a horizontal sector on the ground, such as an attack range.</summary>
public static class DrawSectorSolid
{
    const int RayCount = 98;

    /// <summary>A new object of that name with a half-transparent red sector.</summary>
    public static SceneObject DrawSector(string name, Vector3 forward, Vector3 center, float angle, float radius)
    {
        var o = new SceneObject(name);
        var filter = o.AddComponent<MeshFilter>();
        var renderer = o.AddComponent<MeshRenderer>();
        if (Shader.Find("Unlit/Color") is { } shader) renderer.SharedMaterial = new Material(shader) { Color = new Color(1, 0, 0, 0.5f) };
        else Log.Warning("DrawSector: the shader \"Unlit/Color\" is missing; the sector has no material");
        Fill(o, filter, forward, center, angle, radius);
        return o;
    }

    /// <summary>Rebuilds the sector in the object's existing mesh filter; its material stays.</summary>
    public static SceneObject DrawSector(SceneObject o, Vector3 forward, Vector3 center, float angle, float radius)
    {
        var filter = o.GetComponent<MeshFilter>() ?? throw new InvalidOperationException($"DrawSector: '{o.Name}' has no mesh filter");
        Fill(o, filter, forward, center, angle, radius);
        return o;
    }

    /// <summary>The centre, then 98 rays from -angle/2 in steps of angle/100 (so the fan stops short of +angle/2), as a triangle fan.</summary>
    static void Fill(SceneObject o, MeshFilter filter, Vector3 forward, Vector3 center, float angle, float radius)
    {
        var vertices = new Vector3[RayCount + 1];
        vertices[0] = center;
        for (int i = 0; i < RayCount; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (angle / 100f * i - angle / 2f) * MathEx.Deg2Rad);
            vertices[i + 1] = center + Vector3.Transform(forward, turn) * radius;
        }
        var triangles = new int[(vertices.Length - 2) * 3];
        for (int j = 0; j <= vertices.Length - 3; j++)
        {
            triangles[j * 3] = 0;
            triangles[j * 3 + 1] = j + 1;
            triangles[j * 3 + 2] = j + 2;
        }
        o.Transform.Position = new Vector3(0, 0.1f, 0);
        filter.SharedMesh = new Mesh("Sector") { Vertices = vertices, Triangles = triangles };
    }
}
