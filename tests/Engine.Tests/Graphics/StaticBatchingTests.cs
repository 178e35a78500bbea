/*
 * Builds small sets of cube or triangle renderers, passes them to StaticBatchingUtility.Combine
 * and inspects the renderers it returns. The checks cover grouping by material and lightmap index,
 * the space the merged vertices are in, winding and normals under a mirroring scale, and the split
 * at the vertex limit. A theory pairs one plain renderer with one that must stay out of the batch.
 * Combine marks the source renderers through IsPartOfStaticBatch, so each test makes fresh
 * objects.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>What static batching merges, into which meshes and where, and what it leaves to draw on its own.</summary>
public sealed class StaticBatchingTests : EngineTest
{
    static Material Unlit(Color c) => new(Shader.Find("Engine/Unlit")!) { Color = c };

    /// <summary>
    /// Makes a cube renderer at a world position: the parent is attached first without keeping the
    /// world pose, then Position is set, so the values in the tests can be read as world
    /// coordinates whatever the parent.
    /// </summary>
    static MeshRenderer Prop(string name, SceneObject? parent, Vector3 position, Material material, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale ?? Vector3.One;
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Renderers_merge_per_material_under_the_root_in_its_space_and_the_originals_are_marked()
    {
        var red = Unlit(Color.Red);
        var blue = Unlit(Color.Blue);
        var root = new SceneObject("root");
        // Moves the root off the origin, so vertices left in world space instead of the root's
        // space would show up 10 units away in the bounds below.
        root.Transform.Position = new Vector3(10, 0, 0);
        var props = new SceneObject("props");
        var a = Prop("a", props, new Vector3(1, 0, 0), red);
        var b = Prop("b", props, new Vector3(-1, 2, 0), red, new Vector3(2, 1, 1));
        var c = Prop("c", null, new Vector3(0, 0, 5), blue);
        int cubeVertices = PrimitiveMeshes.Get(PrimitiveType.Cube).VertexCount;

        // The null entry has to be passed over, and c takes part although it lies under neither
        // props nor root.
        var made = StaticBatchingUtility.Combine([props, null, c.SceneObject], root);

        Assert.Equal(2, made.Count);
        Assert.All(new[] { a, b, c }, r => Assert.True(r.IsPartOfStaticBatch, r.Name));
        var redBatch = Assert.Single(made, r => r.SharedMaterial == red);
        Assert.Equal(root.Transform, redBatch.Transform.Parent);
        Assert.Equal("Combined Mesh (root: root)", redBatch.SceneObject.Name);
        var mesh = redBatch.RenderMesh!;
        Assert.Equal(2 * cubeVertices, mesh.VertexCount);
        Assert.Equal(1, mesh.SubMeshCount);
        // Drawn at the root, the merged mesh lies where the props stand in the world.
        var world = redBatch.Bounds;
        // Prop b is two wide around x = -1 and gives -2 as the minimum x and 2.5 as the maximum y;
        // prop a around x = 1 gives 1.5 and -0.5.
        Assert.Equal(new Vector3(-2f, -0.5f, -0.5f), world.Min);
        Assert.Equal(new Vector3(1.5f, 2.5f, 0.5f), world.Max);
        Assert.Equal(c.Bounds.Center, made.Single(r => r.SharedMaterial == blue).Bounds.Center);
        Assert.True(redBatch.SceneObject.DontSave);
    }

    /// <summary>
    /// One negative axis mirrors the mesh and reverses the winding unless two indices of each
    /// triangle are swapped. The scale of 3 in y also checks that normals are brought back to unit
    /// length.
    /// </summary>
    [Fact]
    public void A_mirrored_prop_keeps_its_triangles_facing_out_and_normals_follow_the_scale()
    {
        var red = Unlit(Color.Red);
        var prop = Prop("mirrored", null, new Vector3(0, 0, 0), red, new Vector3(-1, 3, 1));
        var mesh = StaticBatchingUtility.Combine([prop.SceneObject], null).Single().RenderMesh!;

        // The cube's own winding: the sign its faces' cross products have against the outward direction.
        var cube = PrimitiveMeshes.Get(PrimitiveType.Cube);
        // Taking the sign from the source cube keeps the test independent of which winding the
        // engine treats as front.
        bool outwardPositive = Facing(cube.Vertices, cube.Triangles, 0) > 0;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Assert.True(Facing(v, t, i) > 0 == outwardPositive, $"triangle {i / 3} turned inside out");
            // The prop stands at the origin, so the vector from there to a triangle's centre
            // points out of the cube and can serve as the outward direction.
            var outward = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(n[t[i]], outward) > 0, $"normal of triangle {i / 3} points in");
            Assert.Equal(1f, n[t[i]].Length(), 4);
        }
    }

    /// <summary>
    /// Dots the cross product of two edges with the triangle's centre; the sign tells which way the
    /// winding faces. This holds only for a convex shape around the origin.
    /// </summary>
    static float Facing(Vector3[] v, int[] t, int i)
    {
        var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
        return Vector3.Dot(face, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3);
    }

    [Fact]
    public void The_lightmap_scale_and_offset_move_into_the_second_uvs_and_lightmaps_do_not_mix()
    {
        var lightmap = new Texture2D(4, 4, name: "lm");
        // Both entries hold the same texture, so two batches can only come from the differing
        // index.
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = lightmap }, new LightmapData { LightmapColor = lightmap }];
        var mesh = new Mesh("quad");
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)]);
        mesh.SetUVs(1, [new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1)]);
        mesh.SetTriangles([0, 1, 2], 0);
        var material = Unlit(Color.White);
        MeshRenderer Lit(string name, int index, Vector4 st)
        {
            var o = new SceneObject(name);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            r.LightmapIndex = index;
            r.LightmapScaleOffset = st;
            return r;
        }
        // Scale is in x and y, offset in z and w: the corner (1, 0) becomes (1 x 0.5 + 0.5, 0 x
        // 0.25 + 0.75) = (1, 0.75).
        var first = Lit("first", 0, new Vector4(0.5f, 0.25f, 0.5f, 0.75f));
        var second = Lit("second", 1, new Vector4(1, 1, 0, 0));

        var made = StaticBatchingUtility.Combine([first.SceneObject, second.SceneObject], null);

        Assert.Equal(2, made.Count);
        var batch = made.Single(r => r.LightmapIndex == 0);
        // The transform is now baked into the vertices, so the batch must carry the identity or it
        // would be applied twice.
        Assert.Equal(new Vector4(1, 1, 0, 0), batch.LightmapScaleOffset);
        Assert.Equal([new Vector2(0.5f, 0.75f), new Vector2(1f, 0.75f), new Vector2(0.5f, 1f)], batch.RenderMesh!.GetUVs2(1));
    }

    /// <summary>
    /// These strings pick the switch branch in the theory below and also name the object, so both
    /// places must change together.
    /// </summary>
    public static TheoryData<string> LeftAlone => new() { "disabled", "property block", "level of detail", "transparent", "already batched" };

    [Theory]
    [MemberData(nameof(LeftAlone))]
    public void Renderers_that_cannot_share_a_batch_keep_drawing_on_their_own(string kind)
    {
        var material = Unlit(Color.Red);
        var plain = Prop("plain", null, Vector3.Zero, material);
        var odd = Prop(kind, null, Vector3.One, material);
        switch (kind)
        {
            case "disabled": odd.Enabled = false; break;
            case "property block":
                var block = new MaterialPropertyBlock();
                block.SetColor("_Color", Color.Green);
                odd.SetPropertyBlock(block);
                break;
            case "level of detail": odd.SceneObject.AddComponent<LodGroup>().SetLods([new Lod(0.1f, [odd])]); break;
            case "transparent": odd.SharedMaterial = new Material(Shader.Find("Engine/UnlitTransparent")!); break;
            case "already batched": StaticBatchingUtility.Combine([odd.SceneObject], null); break;
        }
        // Counted after the set-up, because the "already batched" case has added a batch renderer
        // of its own by then.
        int before = World.RenderScene.Renderers.Count;

        var made = StaticBatchingUtility.Combine([plain.SceneObject, odd.SceneObject], null);

        var batch = Assert.Single(made);
        // One cube's worth of vertices proves that the odd renderer was not merged in.
        Assert.Equal(PrimitiveMeshes.Get(PrimitiveType.Cube).VertexCount, batch.RenderMesh!.VertexCount);
        Assert.True(plain.IsPartOfStaticBatch);
        Assert.Equal(kind == "already batched", odd.IsPartOfStaticBatch);
        // The originals stay registered, so the count grows by the one new batch.
        Assert.Equal(before + 1, World.RenderScene.Renderers.Count);
    }

    [Fact]
    public void Sets_larger_than_one_batch_are_split()
    {
        var material = Unlit(Color.Red);
        var root = new SceneObject("many");
        int cube = PrimitiveMeshes.Get(PrimitiveType.Cube).VertexCount;
        // The smallest number of cubes that overflows a batch: if k whole cubes fit, k + 1 are
        // made, so the last one has to open a second mesh.
        int count = StaticBatchingUtility.MaxVerticesPerBatch / cube + 1;
        for (int i = 0; i < count; i++) Prop("p" + i, root, new Vector3(i, 0, 0), material);

        var made = StaticBatchingUtility.Combine(root);

        Assert.Equal(2, made.Count);
        Assert.Equal(count * cube, made.Sum(r => r.RenderMesh!.VertexCount));
        // The limit keeps vertex numbers within 16-bit indices.
        Assert.All(made, r => Assert.Equal(IndexFormat.UInt16, r.RenderMesh!.IndexFormat));
    }
}
