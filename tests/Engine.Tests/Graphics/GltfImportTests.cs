/*
 * Writes a small skinned, animated model to a GLB file with SharpGLTF, imports it and compares the
 * result with the arrays it was written from. The source data is right-handed, so expected
 * positions, bind poses and translation keys are mirrored in Z, while weights, indices and the
 * turn about Z stay as written. A second test feeds the importer bytes that are no model and
 * expects null and one logged error.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Animation;
using Engine.Graphics;
using SharpGLTF.Schema2;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Engine.Tests.Graphics;

public sealed class GltfImportTests : EngineTest
{
    // The rig as written, in glTF's right-handed space: "Root" at the origin, "Joint" at (1, 0, 0.5), a bar of
    // two vertices on Root, two on Joint and two shared, and a clip that turns Joint and carries Root along +Z.
    static readonly Vector3[] s_positions = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0.5f), new(1, 1, 0.5f), new(2, 0, 0.5f), new(2, 1, 0.5f)];
    /// <summary>
    /// Each entry is two joint indices, then their two weights, which add up to 1. The two shared
    /// vertices name the joints in opposite order, so an import that reorders the pairs is noticed.
    /// </summary>
    static readonly (int J0, int J1, float W0, float W1)[] s_weights = [(0, 0, 1, 0), (0, 0, 1, 0), (0, 1, 0.5f, 0.5f), (1, 0, 0.5f, 0.5f), (1, 0, 1, 0), (1, 0, 1, 0)];
    static readonly int[] s_indices = [0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5];
    static readonly Vector3 s_jointAt = new(1, 0, 0.5f);
    static readonly Quaternion s_turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    static string WriteModel(string folder)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("scene");
        var armature = scene.CreateNode("Armature");
        var root = armature.CreateNode("Root");
        var joint = root.CreateNode("Joint");
        // Only the translation is given; the nulls leave scale and rotation at their defaults.
        joint.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, s_jointAt);
        var barNode = scene.CreateNode("Bar");

        var mesh = model.CreateMesh("bar");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Accessor(model, s_positions.AsSpan(), DimensionType.VEC3, EncodingType.FLOAT));
        // glTF stores four joints and four weights per vertex, so both arrays are padded with two
        // zeros; the zero weights keep the padding from having any effect.
        var joints = s_weights.SelectMany(w => new ushort[] { (ushort)w.J0, (ushort)w.J1, 0, 0 }).ToArray();
        var weights = s_weights.SelectMany(w => new[] { w.W0, w.W1, 0f, 0f }).ToArray();
        prim.SetVertexAccessor("JOINTS_0", Accessor(model, joints.AsSpan(), DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
        prim.SetVertexAccessor("WEIGHTS_0", Accessor(model, weights.AsSpan(), DimensionType.VEC4, EncodingType.FLOAT));
        var indexBytes = MemoryMarshal.AsBytes(s_indices.AsSpan()).ToArray();
        var indexAccessor = model.CreateAccessor();
        indexAccessor.SetIndexData(model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, s_indices.Length, IndexEncodingType.UNSIGNED_INT);
        prim.IndexAccessor = indexAccessor;
        barNode.Mesh = mesh;

        var skin = model.CreateSkin("skin");
        // Each joint is paired with its inverse bind matrix. Root rests at the origin, so it takes
        // the identity; Joint takes the translation that undoes its rest position.
        skin.BindJoints(new List<(GltfNode, Matrix4x4)> { (root, Matrix4x4.Identity), (joint, Matrix4x4.CreateTranslation(-s_jointAt)) });
        barNode.Skin = skin;

        var clip = model.CreateAnimation("bend");
        clip.CreateRotationChannel(joint, new Dictionary<float, Quaternion> { [0f] = Quaternion.Identity, [1f] = s_turn }, true);
        // The middle key lies on the straight line between its neighbours, yet the import must
        // keep it: the test expects all three keys.
        clip.CreateTranslationChannel(root, new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [0.5f] = new(0, 0, 1), [1f] = new(0, 0, 2) }, true);

        string path = Path.Combine(folder, "bar.glb");
        Directory.CreateDirectory(folder);
        model.SaveGLB(path);
        return path;
    }

    static Accessor Accessor<T>(ModelRoot model, ReadOnlySpan<T> data, DimensionType dims, EncodingType encoding) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        int components = dims == DimensionType.VEC3 ? 3 : 4;
        // The element count is the byte length over the element size: six positions give 72 / (3 *
        // 4) = 6, six joint sets 48 / (4 * 2) = 6. Only VEC3 or four-component data, in floats or
        // 16-bit values, fits this sum.
        accessor.SetVertexData(view, 0, bytes.Length / (components * (encoding == EncodingType.FLOAT ? 4 : 2)), new SharpGLTF.Memory.AttributeFormat(dims, encoding, false));
        return accessor;
    }

    /// <summary>
    /// Negating Z turns glTF's right-handed coordinates into the engine's left-handed ones.
    /// </summary>
    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    [Fact]
    public void A_skinned_model_imports_with_its_bones_bind_poses_weights_and_clip_keys()
    {
        var model = GltfImport.Load(WriteModel(DataFolder));
        Assert.NotNull(model);
        var renderer = Assert.Single(model.Root.GetComponentsInChildren<SkinnedMeshRenderer>());
        // Bone order matters because the bone weights refer to bones by index.
        Assert.Equal(["Root", "Joint"], renderer.Bones.Select(b => b!.SceneObject.Name));
        Assert.Equal(Mirror(s_jointAt), renderer.Bones[1]!.LocalPosition);
        Assert.Same(renderer.Bones[0], renderer.Bones[1]!.Parent);

        var mesh = renderer.SharedMesh!;
        Assert.Equal(s_positions.Select(Mirror), mesh.Vertices);
        Assert.Equal([Matrix4x4.Identity, Matrix4x4.CreateTranslation(-Mirror(s_jointAt))], mesh.BindPoses);
        Assert.Equal(s_weights.Select(w => (w.J0, w.W0, w.J1, w.W1)), mesh.BoneWeights.Select(w => (w.BoneIndex0, w.Weight0, w.BoneIndex1, w.Weight1)));
        Assert.Equal(s_indices, mesh.GetIndices(0));

        var clip = Assert.Single(model.Clips);
        Assert.Equal("bend", clip.Name);
        Assert.Equal(1f, clip.Length);
        // Flattens one curve into time, value, time, value. Single also fails the test if the path
        // and property match no curve or more than one.
        float[] Keys(string path, string property) =>
            clip.Curves.Single(c => c.Path == path && c.PropertyName == property).Curve.Keys.SelectMany(k => new[] { k.Time, k.Value }).ToArray();
        // Mirroring Z leaves a rotation about Z unchanged, so the angle stays +90, whereas the Z
        // translations below change sign.
        Assert.Equal([0f, 0f, 1f, 90f], Keys("Armature/Root/Joint", "localEulerAngles.z"), new FloatNear(1e-3f));
        Assert.Equal([0f, 0f, 1f, 0f], Keys("Armature/Root/Joint", "localEulerAngles.x"), new FloatNear(1e-3f));
        Assert.Equal([0f, 0f, 0.5f, -1f, 1f, -2f], Keys("Armature/Root", "localPosition.z"), new FloatNear(1e-5f));

        // The clip drives the imported objects: at its end Joint is turned and Root carried to z = -2.
        clip.SampleAnimation(model.Root, 1f);
        Assert.Equal(-2f, renderer.Bones[0]!.LocalPosition.Z, 4);
        // A dot product above 0.9999 allows an error of about 1.6 degrees.
        Assert.True(Quaternion.Dot(s_turn, renderer.Bones[1]!.LocalRotation) > 0.9999f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_file_that_is_not_a_model_logs_one_error_and_gives_nothing()
    {
        Directory.CreateDirectory(DataFolder);
        string path = Path.Combine(DataFolder, "broken.glb");
        // Twelve bytes are as long as a GLB header, but they do not start with its "glTF"
        // signature.
        File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]);
        Assert.Null(GltfImport.Load(path));
        Assert.StartsWith("GltfImport: '", Assert.Single(Errors));
    }

    sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
