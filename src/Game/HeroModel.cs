/*
 * Builds the whole model in memory with SharpGLTF and returns it as GLB bytes. Write lays out the
 * bone tree, fills a Builder for each material with boxes, turns these into mesh primitives, binds
 * both meshes to the bones through one skin and adds the clip. Boxes and bones are joined only by
 * number: the bone argument of Box is an index into the joints array. Sizes and places are given
 * in the engine's space; Mirror flips positions and normals as they are written, and Swing negates
 * its angles to match.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Game;

/// <summary>
/// Writes the sample game's character as a binary glTF model: a figure of boxes skinned to seven bones
/// (Hips, Spine, Head, two arms, two legs), a face box of its own on the head bone with texture coordinates
/// over its front, and a looping "walk" clip that swings the limbs. The file is made by this code, in glTF's
/// right-handed space (this engine's z runs the other way, so z is mirrored on the way out).
/// </summary>
public static class HeroModel
{
    public const string FileName = "hero.glb";

    /// <summary>The model file's bytes.</summary>
    public static byte[] Write()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("hero");
        var armature = scene.CreateNode("Armature");
        // Each offset is relative to the parent bone, while the boxes below use model space. The
        // head joint, for example, ends up at 0.95 + 0.1 + 0.65 = 1.7.
        var hips = Bone(armature, "Hips", new Vector3(0, 0.95f, 0));
        var spine = Bone(hips, "Spine", new Vector3(0, 0.1f, 0));
        var head = Bone(spine, "Head", new Vector3(0, 0.65f, 0));
        var armL = Bone(spine, "ArmL", new Vector3(-0.3f, 0.55f, 0));
        var armR = Bone(spine, "ArmR", new Vector3(0.3f, 0.55f, 0));
        var legL = Bone(hips, "LegL", new Vector3(-0.12f, 0, 0));
        var legR = Bone(hips, "LegR", new Vector3(0.12f, 0, 0));
        // The order fixes the numbers passed to Box: 0 is the hips, 1 the spine, 2 the head, 3 and
        // 4 the arms, 5 and 6 the legs. Reordering this array alone would tie boxes to the wrong
        // bones.
        GltfNode[] joints = [hips, spine, head, armL, armR, legL, legR];

        var cloth = model.CreateMaterial("Cloth");
        cloth.InitializePBRMetallicRoughness();
        SetColor(cloth, new Vector4(0.25f, 0.45f, 0.8f, 1));
        var skin = model.CreateMaterial("Skin");
        skin.InitializePBRMetallicRoughness();
        SetColor(skin, new Vector4(0.95f, 0.78f, 0.62f, 1));
        var faceMaterial = model.CreateMaterial("Face");
        faceMaterial.InitializePBRMetallicRoughness();

        var body = new Builder();
        body.Box(new Vector3(0, 1.35f, 0), new Vector3(0.45f, 0.6f, 0.25f), 1);
        body.Box(new Vector3(-0.3f, 1.3f, 0), new Vector3(0.12f, 0.55f, 0.12f), 3);
        body.Box(new Vector3(0.3f, 1.3f, 0), new Vector3(0.12f, 0.55f, 0.12f), 4);
        // A leg box spans y 0.15 to 0.95, so its top meets the leg joint at 0.95 and it swings
        // from the hip. Moving a joint means moving its box too.
        body.Box(new Vector3(-0.12f, 0.55f, 0), new Vector3(0.16f, 0.8f, 0.16f), 5);
        body.Box(new Vector3(0.12f, 0.55f, 0), new Vector3(0.16f, 0.8f, 0.16f), 6);
        body.Box(new Vector3(0, 0.95f, 0), new Vector3(0.4f, 0.16f, 0.22f), 0);
        // A builder of its own because a primitive has a single material; it still joins the body
        // mesh as a second primitive.
        var limbs = new Builder();
        limbs.Box(new Vector3(0, 1.62f, 0), new Vector3(0.1f, 0.08f, 0.1f), 1);
        var face = new Builder();
        face.Box(new Vector3(0, 1.86f, 0), new Vector3(0.32f, 0.36f, 0.3f), 2);

        var bodyMesh = model.CreateMesh("Body");
        body.Primitive(model, bodyMesh, cloth);
        limbs.Primitive(model, bodyMesh, skin);
        var faceMesh = model.CreateMesh("Face");
        face.Primitive(model, faceMesh, faceMaterial);

        var glSkin = model.CreateSkin("hero");
        var bindings = new List<(GltfNode, Matrix4x4)>();
        foreach (var j in joints)
        {
            // The inverse of a bone's rest matrix takes a vertex from model space into the bone's
            // space. At rest it cancels the bone's own matrix, so the boxes stay where they were
            // built. The bones must therefore be in their final places before this loop.
            Matrix4x4.Invert(j.WorldMatrix, out var inverse);
            bindings.Add((j, inverse));
        }
        glSkin.BindJoints(bindings);
        var bodyNode = scene.CreateNode("Body");
        bodyNode.Mesh = bodyMesh;
        bodyNode.Skin = glSkin;
        var faceNode = scene.CreateNode("Face");
        faceNode.Mesh = faceMesh;
        faceNode.Skin = glSkin;

        var walk = model.CreateAnimation("walk");
        // The legs get opposite angles, and each arm opposes the leg on its own side: left leg 30,
        // left arm -25.
        Swing(walk, legL, 30);
        Swing(walk, legR, -30);
        Swing(walk, armL, -25);
        Swing(walk, armR, 25);
        // The keys replace the hips' rest offset rather than add to it, so each repeats the 0.95
        // height. The hips rise by 0.04 at 0.25 and 0.75, when the limbs pass through the middle
        // of their swing, and the last key equals the first so that the loop has no jump.
        walk.CreateTranslationChannel(hips, new Dictionary<float, Vector3>
        {
            [0f] = new(0, 0.95f, 0), [0.25f] = new(0, 0.99f, 0), [0.5f] = new(0, 0.95f, 0), [0.75f] = new(0, 0.99f, 0), [1f] = new(0, 0.95f, 0),
        }, true);

        using var stream = new MemoryStream();
        model.WriteGLB(stream);
        return stream.ToArray();
    }

    static void SetColor(SharpGLTF.Schema2.Material material, Vector4 color)
    {
        // The base colour belongs to the metallic-roughness block, so the caller initializes that
        // first. The channel is a struct and needs a local variable before its property can be
        // set.
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = color;
    }

    static GltfNode Bone(GltfNode parent, string name, Vector3 at)
    {
        var node = parent.CreateNode(name);
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, Mirror(at));
        return node;
    }

    /// <summary>
    /// Adds a one-second swing from the given angle to its opposite and back. A positive angle
    /// starts with the limb's lower end towards the front (-z in the engine's space).
    /// </summary>
    static void Swing(SharpGLTF.Schema2.Animation clip, GltfNode bone, float degrees)
    {
        // Mirroring z reverses the sense of a turn about x, hence the minus sign: 30 degrees here
        // is written as -30.
        Quaternion Turn(float d) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -d * MathF.PI / 180f);
        clip.CreateRotationChannel(bone, new Dictionary<float, Quaternion>
        {
            [0f] = Turn(degrees), [0.5f] = Turn(-degrees), [1f] = Turn(degrees),
        }, true);
    }

    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Boxes of this engine's space, each on one bone, turned into a glTF primitive.</summary>
    sealed class Builder
    {
        /// <summary>
        /// Positions, normals and texture coordinates have one entry per vertex and joints have
        /// four, so they must grow together; the indices point into them.
        /// </summary>
        readonly List<Vector3> _positions = [];
        readonly List<Vector3> _normals = [];
        readonly List<Vector2> _uvs = [];
        readonly List<ushort> _joints = [];
        readonly List<int> _indices = [];

        /// <summary>
        /// Appends a box whose faces share no corners, so that each keeps a flat normal: 24
        /// vertices and 36 indices. Calls add up, and one builder can hold boxes on different
        /// bones.
        /// </summary>
        public void Box(Vector3 center, Vector3 size, int bone)
        {
            var h = size / 2;
            (Vector3 N, Vector3 U, Vector3 V)[] faces =
            [
                (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
                (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
                (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            ];
            foreach (var (n, u, v) in faces)
            {
                // Indices count from the start of the shared lists, so the second box's first face
                // starts at 24.
                int start = _positions.Count;
                Vector2[] corners = [new(-1, -1), new(-1, 1), new(1, 1), new(1, -1)];
                foreach (var c in corners)
                {
                    _positions.Add(center + (n * Vector3.Dot(n, h)) + u * c.X * Vector3.Dot(Vector3.Abs(u), h) + v * c.Y * Vector3.Dot(Vector3.Abs(v), h));
                    _normals.Add(n);
                    // The front (-z, towards the viewer) spans the whole texture; the other faces take its middle.
                    _uvs.Add(n == -Vector3.UnitZ ? (c + Vector2.One) / 2 : new Vector2(0.5f, 0.5f));
                    // Only the first of the four joint slots counts. Primitive gives it weight 1
                    // and the others 0, so a vertex follows one bone rigidly.
                    _joints.AddRange([(ushort)bone, 0, 0, 0]);
                }
                // Two triangles split the face along the diagonal from its first corner to its
                // third.
                _indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
            }
        }

        /// <summary>
        /// Writes the collected boxes into the mesh as one primitive. The strides are packed
        /// element sizes in bytes: 12 for three floats, 8 for two floats or four ushorts, 16 for
        /// four floats.
        /// </summary>
        public void Primitive(ModelRoot model, SharpGLTF.Schema2.Mesh mesh, SharpGLTF.Schema2.Material material)
        {
            var prim = mesh.CreatePrimitive();
            prim.Material = material;
            prim.SetVertexAccessor("POSITION", Accessor(model, _positions.Select(Mirror).ToArray(), DimensionType.VEC3, EncodingType.FLOAT, 12));
            prim.SetVertexAccessor("NORMAL", Accessor(model, _normals.Select(Mirror).ToArray(), DimensionType.VEC3, EncodingType.FLOAT, 12));
            // glTF's texture origin is the top left.
            prim.SetVertexAccessor("TEXCOORD_0", Accessor(model, _uvs.Select(t => new Vector2(t.X, 1 - t.Y)).ToArray(), DimensionType.VEC2, EncodingType.FLOAT, 8));
            prim.SetVertexAccessor("JOINTS_0", Accessor(model, _joints.ToArray(), DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, 8));
            var weights = new float[_positions.Count * 4];
            for (int i = 0; i < weights.Length; i += 4) weights[i] = 1f;
            prim.SetVertexAccessor("WEIGHTS_0", Accessor(model, weights, DimensionType.VEC4, EncodingType.FLOAT, 16));
            // Mirroring turns the winding round: the engine's clockwise front faces become glTF's counter-clockwise ones.
            var indices = _indices.ToArray();
            // The indices are never negative, so the bytes of an int can be read as an unsigned
            // int unchanged.
            var bytes = MemoryMarshal.AsBytes(indices.AsSpan()).ToArray();
            var accessor = model.CreateAccessor();
            accessor.SetIndexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
            prim.IndexAccessor = accessor;
        }

        static Accessor Accessor<T>(ModelRoot model, T[] data, DimensionType dims, EncodingType encoding, int stride) where T : unmanaged
        {
            var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
            var accessor = model.CreateAccessor();
            // The element count comes from bytes and stride because T may be just one component: a
            // box's 96 joint numbers are 192 bytes, and 192 / 8 gives its 24 vertices.
            accessor.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, bytes.Length / stride,
                new SharpGLTF.Memory.AttributeFormat(dims, encoding, false));
            return accessor;
        }
    }
}
