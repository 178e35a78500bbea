/*
 * Turns a glTF model into scene objects, meshes, materials and animation clips. Load and LoadGlb
 * parse the input and pass it to Build, which works in a fixed order: AddNode creates the object
 * tree and fills a map from glTF node index to Transform, then meshes and skins are attached
 * through that map, and last the clips are built from the finished tree's paths. Nodes outside the
 * chosen scene are not in the map, so their meshes and animation channels are skipped. Positions,
 * normals, rotations and bind poses pass through the Mirror overloads, which must stay consistent
 * with one another.
 */
using System.Numerics;
using Engine.Animation;
using SharpGLTF.Schema2;
using GltfModel = SharpGLTF.Schema2.ModelRoot;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Engine.Graphics;

/// <summary>What a model file became: the object tree, the meshes made for it and one clip per animation.</summary>
public sealed record ImportedModel(SceneObject Root, IReadOnlyList<Mesh> Meshes, IReadOnlyList<AnimationClip> Clips);

/// <summary>
/// Reads glTF 2.0 models (".gltf" with its buffers, or ".glb"): nodes become objects, meshes become meshes drawn
/// by mesh renderers, skins become skinned renderers with their joints as bones and the inverse bind matrices
/// as bind poses, and animations become clips over the root's paths (rotations as euler curves). glTF is
/// right-handed; everything is mirrored along Z into this engine's left-handed space, which keeps the front
/// faces' winding as the engine expects it.
/// </summary>
public static class GltfImport
{
    /// <summary>Reads a model file; a file that cannot be read logs one error and gives null.</summary>
    public static ImportedModel? Load(string path, Material? material = null)
    {
        // Build runs inside the try too, so a model that parses but fails while being built also
        // ends as a log entry and null. Exception types not named in the filter reach the caller.
        try
        {
            var model = GltfModel.Load(path);
            return Build(model, Path.GetFileNameWithoutExtension(path), material);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SharpGLTF.Validation.DataException or SharpGLTF.Validation.SchemaException or SharpGLTF.Validation.LinkException or SharpGLTF.Validation.ModelException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"GltfImport: '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a binary model (".glb") from memory; bytes that cannot be read log one error and give null.</summary>
    public static ImportedModel? LoadGlb(byte[] bytes, string name, Material? material = null)
    {
        // Checked outside the try because the filter there catches ArgumentException, which would
        // turn a null argument into a log entry.
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            var model = GltfModel.ParseGLB(bytes);
            return Build(model, name, material);
        }
        catch (Exception e) when (e is IOException or SharpGLTF.Validation.DataException or SharpGLTF.Validation.SchemaException or SharpGLTF.Validation.LinkException or SharpGLTF.Validation.ModelException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"GltfImport: '{name}' could not be read: {e.Message}");
            return null;
        }
    }

    // ---- handedness: mirror along Z ----

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A mirror reverses the turn about X and Y but not about Z. A 90 degree turn about Y, (0,
    /// 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707), a turn of -90.
    /// </summary>
    public static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>S·M·S with S = diag(1, 1, -1, 1): the entries with exactly one index on the Z axis change sign.</summary>
    public static Matrix4x4 Mirror(Matrix4x4 m)
    {
        // M33 has both indices on Z, so its two sign changes cancel and it is left alone. M43 is
        // the Z translation in the row-vector convention.
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return m;
    }

    // ---- building ----

    static ImportedModel Build(GltfModel model, string name, Material? material)
    {
        var root = new SceneObject(name);
        var objects = new Dictionary<int, Transform>();
        // Falls back from the default scene to the first one. With no scene the map stays empty,
        // and the result is a bare root with no meshes and clips without curves.
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        if (scene is not null)
            foreach (var node in scene.VisualChildren) AddNode(node, root.Transform, objects);

        var meshes = new List<Mesh>();
        var materials = new Dictionary<int, Material>();
        foreach (var node in model.LogicalNodes)
        {
            if (node.Mesh is null || !objects.TryGetValue(node.LogicalIndex, out var t)) continue;
            // Built once per node, so two nodes sharing a glTF mesh get separate Mesh objects.
            // That lets the bind poses set below belong to a single skin.
            var (mesh, slots) = BuildMesh(node.Mesh, node.Skin);
            meshes.Add(mesh);
            // One material per submesh in the same order, as BuildMesh adds to both lists
            // together.
            var mats = slots.Select(m => MaterialFor(m, material, materials)).ToArray();
            if (node.Skin is { } skin)
            {
                var r = t.SceneObject.AddComponent<SkinnedMeshRenderer>();
                r.SharedMesh = mesh;
                var bones = new Transform?[skin.JointsCount];
                var bindPoses = new Matrix4x4[skin.JointsCount];
                for (int j = 0; j < skin.JointsCount; j++)
                {
                    var (joint, inverseBind) = skin.GetJoint(j);
                    // A joint outside the scene leaves a null bone but keeps its slot, because the
                    // vertices' bone indices count positions in this array.
                    bones[j] = objects.GetValueOrDefault(joint.LogicalIndex);
                    bindPoses[j] = Mirror(inverseBind);
                }
                mesh.BindPoses = bindPoses;
                r.Bones = bones;
                // Without a named skeleton node the first joint serves as root bone; a named one
                // that lies outside the scene gives null.
                r.RootBone = skin.Skeleton is { } s ? objects.GetValueOrDefault(s.LogicalIndex) : bones.FirstOrDefault();
                r.SharedMaterials = mats;
            }
            else
            {
                t.SceneObject.AddComponent<MeshFilter>().SharedMesh = mesh;
                t.SceneObject.AddComponent<MeshRenderer>().SharedMaterials = mats;
            }
        }

        // Needs the complete tree, since curve paths are made from the names and parents of the
        // objects.
        var clips = model.LogicalAnimations.Select(a => BuildClip(a, root.Transform, objects)).ToList();
        return new ImportedModel(root, meshes, clips);
    }

    /// <summary>
    /// Creates the object before visiting its children, which need its Transform as parent. An
    /// unnamed node with index 5 is called "node5".
    /// </summary>
    static void AddNode(GltfNode node, Transform parent, Dictionary<int, Transform> objects)
    {
        var o = new SceneObject(string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name);
        var t = o.Transform;
        t.SetParent(parent, false);
        var local = node.LocalTransform.GetDecomposed();
        t.LocalPosition = Mirror(local.Translation);
        t.LocalRotation = Mirror(local.Rotation);
        // Scale is not mirrored: negating Z before and after a scale along the axes cancels out.
        t.LocalScale = local.Scale;
        objects[node.LogicalIndex] = t;
        foreach (var child in node.VisualChildren) AddNode(child, t, objects);
    }

    /// <summary>
    /// Gives one Material per glTF material index, shared by the primitives that use it; primitives
    /// without a material share key -1. The template is copied, so setting the colour or name here
    /// leaves the caller's material unchanged.
    /// </summary>
    static Material MaterialFor(SharpGLTF.Schema2.Material? source, Material? template, Dictionary<int, Material> made)
    {
        int key = source?.LogicalIndex ?? -1;
        if (made.TryGetValue(key, out var m)) return m;
        m = template is not null ? new Material(template) : new Material(Shader.Find("Engine/Lit")!);
        if (source?.FindChannel("BaseColor") is { } channel)
        {
            var c = channel.Color;
            m.Color = new Color(c.X, c.Y, c.Z, c.W);
        }
        if (source is not null && !string.IsNullOrEmpty(source.Name)) m.Name = source.Name;
        made[key] = m;
        return m;
    }

    /// <summary>
    /// Merges the triangle primitives of a glTF mesh into one vertex list with a submesh for each.
    /// Skipped primitives add neither a submesh nor a material, which keeps the two lists aligned.
    /// </summary>
    static (Mesh Mesh, List<SharpGLTF.Schema2.Material?> Materials) BuildMesh(SharpGLTF.Schema2.Mesh source, Skin? skin)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var weights = new List<BoneWeight>();
        var subMeshes = new List<int[]>();
        var materials = new List<SharpGLTF.Schema2.Material?>();
        bool allNormals = true, allUvs = true;
        foreach (var prim in source.Primitives)
        {
            if (prim.DrawPrimitiveType != SharpGLTF.Schema2.PrimitiveType.TRIANGLES) continue;
            var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
            if (pos is null) continue;
            // Primitive indices start at 0, so they are shifted by the vertices already added:
            // after a first primitive of 24 vertices, index 0 of the second becomes 24.
            int baseVertex = positions.Count;
            foreach (var p in pos) positions.Add(Mirror(p));
            var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            // One primitive without normals clears the flag for the whole mesh, as the merged list
            // would no longer match the positions one to one. The normals are then recomputed at
            // the end.
            allNormals &= nrm is not null;
            if (nrm is not null) foreach (var n in nrm) normals.Add(Mirror(n));
            var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            allUvs &= uv is not null;
            // glTF's texture origin is the top left; this engine's is the bottom left.
            if (uv is not null) foreach (var u in uv) uvs.Add(new Vector2(u.X, 1 - u.Y));
            var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var amounts = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            if (skin is not null)
            {
                for (int i = 0; i < pos.Count; i++)
                {
                    var j = joints is not null ? joints[i] : Vector4.Zero;
                    // With neither joints nor weights given, a vertex is bound fully to bone 0, so
                    // a skinned mesh still gets one entry per vertex.
                    var w = amounts is not null ? amounts[i] : Vector4.UnitX;
                    weights.Add(new BoneWeight((int)j.X, w.X, (int)j.Y, w.Y, (int)j.Z, w.Z, (int)j.W, w.W));
                }
            }
            // A primitive without indices uses its vertices in order: 6 vertices after a base of
            // 24 give 24 to 29.
            var indices = prim.IndexAccessor is not null ? prim.GetIndices().Select(i => (int)i + baseVertex).ToArray() : Enumerable.Range(baseVertex, pos.Count).ToArray();
            subMeshes.Add(indices);
            materials.Add(prim.Material);
        }
        var mesh = new Mesh(string.IsNullOrEmpty(source.Name) ? $"mesh{source.LogicalIndex}" : source.Name);
        mesh.SetVertices(positions.ToArray());
        if (allNormals && normals.Count == positions.Count) mesh.SetNormals(normals.ToArray());
        if (allUvs && uvs.Count == positions.Count) mesh.SetUVs(0, uvs.ToArray());
        for (int s = 0; s < subMeshes.Count; s++) mesh.SetTriangles(subMeshes[s], s);
        // The list is empty for a mesh without a skin, and then no weights are set.
        if (weights.Count == positions.Count && weights.Count > 0) mesh.SetBoneWeights(weights.ToArray());
        // Comes after SetTriangles because normals are worked out from the triangles.
        if (!(allNormals && normals.Count == positions.Count)) mesh.RecalculateNormals();
        return (mesh, materials);
    }

    /// <summary>
    /// Makes a clip whose curves address objects by their path below the root. Channels for other
    /// targets, such as morph weights, match no case and add nothing.
    /// </summary>
    static AnimationClip BuildClip(SharpGLTF.Schema2.Animation source, Transform root, Dictionary<int, Transform> objects)
    {
        var clip = new AnimationClip(string.IsNullOrEmpty(source.Name) ? $"animation{source.LogicalIndex}" : source.Name);
        foreach (var channel in source.Channels)
        {
            if (channel.TargetNode is null || !objects.TryGetValue(channel.TargetNode.LogicalIndex, out var target)) continue;
            string path = PathBelow(root, target);
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation when channel.GetTranslationSampler() is { } s:
                    AddCurves(clip, path, "localPosition", Keys(s).Select(k => (k.Time, Mirror(k.Value))).ToList());
                    break;
                case PropertyPath.scale when channel.GetScaleSampler() is { } s:
                    AddCurves(clip, path, "localScale", Keys(s).ToList());
                    break;
                case PropertyPath.rotation when channel.GetRotationSampler() is { } s:
                    // Euler angles are curved per axis, so EulerKeys first removes the jumps
                    // between neighbouring keys.
                    AddCurves(clip, path, "localEulerAngles", EulerKeys(Keys(s)));
                    break;
            }
        }
        return clip;
    }

    /// <summary>The keys of a sampler: for cubic splines the values between their tangents.</summary>
    static IEnumerable<(float Time, T Value)> Keys<T>(IAnimationSampler<T> sampler) =>
        sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value))
            : sampler.GetLinearKeys().Select(k => (k.Key, k.Value));

    /// <summary>Rotation keys as euler angles, each angle moved by whole turns to lie nearest the previous key's.</summary>
    static List<(float Time, Vector3 Value)> EulerKeys(IEnumerable<(float Time, Quaternion Value)> keys)
    {
        var list = new List<(float, Vector3)>();
        Vector3 previous = default;
        foreach (var (time, q) in keys)
        {
            var e = MathEx.ToEulerDegrees(Mirror(q));
            if (list.Count > 0) e = new Vector3(Near(e.X, previous.X), Near(e.Y, previous.Y), Near(e.Z, previous.Z));
            list.Add((time, e));
            // Keeps the adjusted angle, not the raw one, so a rotation over several turns goes on
            // past 360.
            previous = e;
        }
        return list;
    }

    /// <summary>
    /// Rounds the gap to whole turns: angle -179 with reference 179 has a gap of 358, which rounds
    /// to one turn and gives 181. The curve then moves 2 degrees instead of 358.
    /// </summary>
    static float Near(float angle, float reference) => angle + 360f * MathF.Round((reference - angle) / 360f);

    /// <summary>
    /// Splits vector keys into three float curves, named for example "localPosition.x". An empty
    /// key list sets no curve.
    /// </summary>
    static void AddCurves(AnimationClip clip, string path, string property, List<(float Time, Vector3 Value)> keys)
    {
        if (keys.Count == 0) return;
        for (int axis = 0; axis < 3; axis++)
        {
            var frames = new Keyframe[keys.Count];
            for (int i = 0; i < keys.Count; i++)
            {
                float v = keys[i].Value[axis];
                // The incoming slope comes from the segment before the key and the outgoing one
                // from the segment after, so both ends of a segment share its straight-line slope.
                // Values 0, 10, 10 at times 0, 2, 3 give the middle key 5 in and 0 out. The outer
                // sides of the first and last key get 0.
                float inSlope = i > 0 ? Slope(keys[i - 1], keys[i], axis) : 0f;
                float outSlope = i + 1 < keys.Count ? Slope(keys[i], keys[i + 1], axis) : 0f;
                frames[i] = new Keyframe(keys[i].Time, v, inSlope, outSlope);
            }
            clip.SetCurve(path, typeof(Transform), property + "." + "xyz"[axis], new AnimationCurve(frames));
        }
    }

    /// <summary>
    /// Keys at the same time, or out of order, give 0, which avoids dividing by zero.
    /// </summary>
    static float Slope((float Time, Vector3 Value) a, (float Time, Vector3 Value) b, int axis) =>
        b.Time > a.Time ? (b.Value[axis] - a.Value[axis]) / (b.Time - a.Time) : 0f;

    /// <summary>
    /// Climbs from the object to the root and puts each name in front, giving for example
    /// "Hips/Spine". The root's own name is left out, as paths are relative to it.
    /// </summary>
    static string PathBelow(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p is not null && !ReferenceEquals(p, root); p = p.Parent) parts.Insert(0, p.SceneObject.Name);
        return string.Join('/', parts);
    }
}
