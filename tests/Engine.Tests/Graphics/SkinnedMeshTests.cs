/*
 * Checks CPU skinning on a two-bone bar: baked positions and normals, bounds, and a mesh collider
 * built from the pose. The tests turn the bar's Joint a quarter turn about Z, ask the renderer to
 * bake or prepare, and compare with positions worked out by hand through SkinnedBar.Bent. Baked
 * vertices are in the renderer's own space, so the object's placement must not show in them.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Physics;

namespace Engine.Tests.Graphics;

public sealed class SkinnedMeshTests : EngineTest
{
    /// <summary>
    /// Takes +X to +Y and +Y to -X, so the half beyond x = 1 stands upright.
    /// </summary>
    static readonly Quaternion s_quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    static Material Plain() => new(Shader.Find("Engine/Unlit")!);

    [Fact]
    public void BakeMesh_gives_the_hand_computed_bent_positions_and_turned_normals()
    {
        var bar = SkinnedBar.Create(Plain());
        bar.Joint.LocalRotation = s_quarterTurn;
        var baked = new Mesh();
        bar.Renderer.BakeMesh(baked);

        var bind = bar.Mesh.Vertices;
        var posed = baked.Vertices;
        Assert.Equal(bind.Length, posed.Length);
        for (int i = 0; i < bind.Length; i++)
        {
            // For example, bind point (2, 0.1, 0) belongs wholly to Joint and goes to (1 - 0.1, 2
            // - 1, 0) = (0.9, 1, 0).
            var expected = SkinnedBar.Bent(bind[i]);
            Assert.True(Vector3.Distance(expected, posed[i]) < 1e-4f, $"vertex {i} at {bind[i]}: expected {expected}, baked {posed[i]}");
        }
        // The top face's far corner (normal +Y, fully on the turned bone) now faces -X.
        var normals = baked.Normals;
        // A box has 6 faces of 4 vertices, so the second box starts at 24. Its first face is +Y,
        // and corner 2 of that is (2, h, h). Reordering the faces in SkinnedBar would break this
        // index.
        int farTop = 26;
        Assert.Equal(Vector3.UnitY, bar.Mesh.Normals[farTop]);
        Assert.True(Vector3.Distance(-Vector3.UnitX, normals[farTop]) < 1e-4f, $"normal {normals[farTop]}");
        Assert.Equal(bar.Mesh.GetIndices(0), baked.GetIndices(0));
        Assert.False(baked.HasSkin);
    }

    [Fact]
    public void BakeMesh_is_in_the_renderers_space_and_follows_every_new_pose()
    {
        var bar = SkinnedBar.Create(Plain());
        bar.Object.Transform.Position = new Vector3(5, 0, 0);
        bar.Object.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var baked = new Mesh();
        bar.Renderer.BakeMesh(baked);
        // The object is moved and turned but its bones hang below it, so relative to the renderer
        // nothing changed.
        Assert.Equal(bar.Mesh.Vertices, baked.Vertices, new Near());

        bar.Joint.LocalRotation = s_quarterTurn;
        bar.Renderer.BakeMesh(baked);
        var bind = bar.Mesh.Vertices;
        Assert.Equal(bind.Select(SkinnedBar.Bent), baked.Vertices, new Near());
    }

    [Fact]
    public void A_missing_bone_leaves_its_vertices_in_the_bind_pose()
    {
        var bar = SkinnedBar.Create(Plain());
        bar.Joint.LocalRotation = s_quarterTurn;
        // Joint is turned, yet its slot is null, so the turn must have no effect; Root is still in
        // its bind pose, which leaves the whole bar straight.
        bar.Renderer.Bones = [bar.Root, null];
        var baked = new Mesh();
        bar.Renderer.BakeMesh(baked);
        Assert.Equal(bar.Mesh.Vertices, baked.Vertices, new Near());
    }

    [Fact]
    public void Bounds_follow_the_bones()
    {
        var bar = SkinnedBar.Create(Plain());
        bar.Renderer.PrepareForRender();
        var straight = bar.Renderer.Bounds;
        Assert.Equal(2f, straight.Max.X, 3);
        Assert.Equal(SkinnedBar.HalfThickness, straight.Max.Y, 3);

        bar.Joint.LocalRotation = s_quarterTurn;
        // Bounds are read after PrepareForRender, which brings them up to the current pose.
        bar.Renderer.PrepareForRender();
        var bent = bar.Renderer.Bounds;
        // The far half stands up to y = 1 and no part reaches beyond x = 1.1 any more.
        Assert.Equal(1f, bent.Max.Y, 3);
        // The bounds are looser than the mesh. Joint alone would carry ring point (1, -0.1) to x =
        // 1.1, while blending it half with Root gives 1.05.
        Assert.Equal(1f + SkinnedBar.HalfThickness, bent.Max.X, 3);
        var baked = new Mesh();
        bar.Renderer.BakeMesh(baked);
        foreach (var v in baked.Vertices) Assert.True(bent.Contains(v), $"{v} outside {bent}");
    }

    [Fact]
    public void A_mesh_collider_baked_from_the_pose_is_hit_where_the_bent_half_is()
    {
        var bar = SkinnedBar.Create(Plain());
        var collider = bar.Object.AddComponent<MeshCollider>();
        collider.BakeFrom(bar.Renderer);
        var down = new Ray(new Vector3(1.6f, 5, 0), -Vector3.UnitY);
        Assert.True(Physics.Physics.Raycast(down, out var straightHit));
        Assert.Equal(SkinnedBar.HalfThickness, straightHit.Point.Y, 3);

        bar.Joint.LocalRotation = s_quarterTurn;
        collider.BakeFrom(bar.Renderer);
        // The same ray at x = 1.6 now passes the bar, which ends near x = 1.05.
        Assert.False(Physics.Physics.Raycast(down, out _));
        var sideways = new Ray(new Vector3(-5, 0.6f, 0), Vector3.UnitX);
        Assert.True(Physics.Physics.Raycast(sideways, out var bentHit));
        Assert.Same(collider, bentHit.Collider);
        // The upper face of the raised half runs from the half-turned ring (1 - h/2, h/2) up to (1 - h, 1).
        float h = SkinnedBar.HalfThickness;
        // With h = 0.1 the face runs from (0.95, 0.05) to (0.9, 1); at y = 0.6 that gives 0.95 -
        // 0.05 * 0.55 / 0.95, about 0.921.
        Assert.Equal(1 - h / 2 - h / 2 * (0.6f - h / 2) / (1 - h / 2), bentHit.Point.X, 3);
    }

    sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors within the tolerance count as equal but would hash differently, so a constant
        /// keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
