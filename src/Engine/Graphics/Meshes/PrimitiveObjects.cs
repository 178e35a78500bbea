using System.Numerics;

namespace Engine.Graphics;

/// <summary>Scene objects showing one of the built-in shapes: a mesh filter with the shared mesh and a mesh renderer.</summary>
public static class PrimitiveObjects
{
    /// <summary>
    /// Makes an object named <paramref name="name"/> (the shape's name when null) at <paramref name="position"/>,
    /// scaled by <paramref name="scale"/> (one when null), on <paramref name="layer"/>, drawn with <paramref name="material"/>.
    /// </summary>
    public static MeshRenderer Create(PrimitiveType type, Material? material, Vector3 position, Vector3? scale = null,
        string? name = null, int layer = 0)
    {
        var o = new SceneObject(name ?? type.ToString()) { Layer = layer };
        o.Transform.Position = position;
        if (scale is { } s) o.Transform.LocalScale = s;
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(type);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}
