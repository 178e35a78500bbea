using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>
/// A bar along +X from 0 to 2 (0.2 thick unless asked otherwise) skinned to two bones: "Root" at the origin moves the half x &lt; 1,
/// "Joint" at x = 1 the half beyond it, and the ring at x = 1 follows both by half.
/// </summary>
internal sealed class SkinnedBar
{
    public const float HalfThickness = 0.1f;

    public SceneObject Object { get; }
    public SkinnedMeshRenderer Renderer { get; }
    public Transform Root { get; }
    public Transform Joint { get; }
    public Mesh Mesh { get; }

    SkinnedBar(SceneObject obj, SkinnedMeshRenderer renderer, Transform root, Transform joint, Mesh mesh)
    {
        Object = obj;
        Renderer = renderer;
        Root = root;
        Joint = joint;
        Mesh = mesh;
    }

    /// <summary>The bar's mesh: one box per half, rings at x = 0, 1 (shared by both boxes' inner faces) and 2.</summary>
    public static Mesh BuildMesh(float halfThickness = HalfThickness)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var indices = new List<int>();
        AddBox(0f, 1f, halfThickness, positions, normals, weights, indices);
        AddBox(1f, 2f, halfThickness, positions, normals, weights, indices);
        var mesh = new Mesh("bar");
        mesh.SetVertices(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetTriangles(indices.ToArray(), 0);
        mesh.SetBoneWeights(weights.ToArray());
        // Bind poses: mesh space to each bone's space (Root at the origin, Joint at x = 1).
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0)];
        return mesh;
    }

    /// <summary>Where a bind-pose point ends up with Joint turned 90 degrees about Z, by the bar's weights.</summary>
    public static Vector3 Bent(Vector3 p)
    {
        float w1 = Weight(p.X);
        var turned = new Vector3(1 - p.Y, p.X - 1, p.Z);
        return p * (1 - w1) + turned * w1;
    }

    static float Weight(float x) => x < 0.999f ? 0f : x < 1.001f ? 0.5f : 1f;

    public static SkinnedBar Create(Material material, Mesh? shared = null, string name = "bar")
    {
        var obj = new SceneObject(name);
        var root = new SceneObject("Root").Transform;
        root.SetParent(obj.Transform, false);
        var joint = new SceneObject("Joint").Transform;
        joint.SetParent(root, false);
        joint.LocalPosition = new Vector3(1, 0, 0);
        var renderer = obj.AddComponent<SkinnedMeshRenderer>();
        var mesh = shared ?? BuildMesh();
        renderer.SharedMesh = mesh;
        renderer.Bones = [root, joint];
        renderer.RootBone = root;
        renderer.SharedMaterial = material;
        return new SkinnedBar(obj, renderer, root, joint, mesh);
    }

    static void AddBox(float x0, float x1, float h, List<Vector3> positions, List<Vector3> normals, List<BoneWeight> weights, List<int> indices)
    {
        // Each face: its normal and four corners, wound clockwise seen from outside.
        (Vector3 N, Vector3[] Corners)[] faces =
        [
            (Vector3.UnitY, [new(x0, h, -h), new(x0, h, h), new(x1, h, h), new(x1, h, -h)]),
            (-Vector3.UnitY, [new(x0, -h, h), new(x0, -h, -h), new(x1, -h, -h), new(x1, -h, h)]),
            (Vector3.UnitZ, [new(x1, -h, h), new(x1, h, h), new(x0, h, h), new(x0, -h, h)]),
            (-Vector3.UnitZ, [new(x0, -h, -h), new(x0, h, -h), new(x1, h, -h), new(x1, -h, -h)]),
            (Vector3.UnitX, [new(x1, -h, -h), new(x1, h, -h), new(x1, h, h), new(x1, -h, h)]),
            (-Vector3.UnitX, [new(x0, -h, h), new(x0, h, h), new(x0, h, -h), new(x0, -h, -h)]),
        ];
        foreach (var (n, corners) in faces)
        {
            int start = positions.Count;
            foreach (var c in corners)
            {
                positions.Add(c);
                normals.Add(n);
                float w1 = Weight(c.X);
                weights.Add(new BoneWeight(0, 1 - w1, 1, w1));
            }
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
    }
}
