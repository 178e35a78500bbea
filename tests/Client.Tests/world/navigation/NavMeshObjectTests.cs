/*
 * Tests an editable navigation piece that holds vertices and triangles and mirrors them in the
 * mesh of its filter. The constructor puts the piece at x = 10 and ticks once, so that world and
 * local coordinates differ in every test. Tests edit points in world space, then compare the
 * stored lists with the shared mesh.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using NavMeshEx;

namespace Client.Tests.Navigation;

public sealed class NavMeshObjectTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly NavMeshObject _nav;

    public NavMeshObjectTests()
    {
        var o = new SceneObject("piece");
        o.Transform.Position = new Vector3(10, 0, 0);
        o.AddComponent<MeshFilter>();
        _nav = o.AddComponent<NavMeshObject>();
        _host.Tick();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Points_are_kept_in_local_space_and_the_mesh_follows_every_edit()
    {
        _nav.AddPoint(new Vector3(10, 0, 0));
        _nav.AddPoint(new Vector3(11, 0, 0));
        // Inserting at 1 pushes the earlier point to index 2, which the next call raises by 1:
        // world (11, 0, 0) is stored as (1, 0, 0) and becomes (1, 1, 0).
        _nav.AddPointAt(new Vector3(10, 0, 1), 1);
        _nav.PositionHandleAt(2, new Vector3(0, 1, 0));
        Assert.Equal([new(0, 0, 0), new(0, 0, 1), new(1, 1, 0)], _nav.vertices);
        Assert.Equal(new Vector3(11, 1, 0), _nav.TransformPoints()[2]);

        var mesh = _nav.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(_nav.mesh, mesh);
        Assert.Equal("NavMeshObject Mesh", mesh.Name);
        _nav.AddTriangle([0, 1, 2]);
        // Adding the same corners again stores them with the first two swapped, so the second
        // triangle faces the other way.
        _nav.AddTriangle([0, 1, 2]);
        Assert.Equal([0, 1, 2, 1, 0, 2], _nav.triangles);
        Assert.Equal([0, 1, 2, 1, 0, 2], mesh.Triangles);
        Assert.Equal(3, mesh.VertexCount);
    }

    [Fact]
    public void Removing_a_vertex_drops_every_triangle_using_it_and_lowers_the_higher_indices()
    {
        for (int i = 0; i < 5; i++) _nav.AddPoint(new Vector3(10 + i, 0, i % 2));
        _nav.triangles.AddRange([0, 1, 2, 1, 2, 3, 2, 3, 4, 0, 3, 4]);
        _nav.RemovePointAt(1);
        // The first two triangles used vertex 1 and are gone. In the others each index above 1
        // drops by one: 2, 3, 4 becomes 1, 2, 3 and 0, 3, 4 becomes 0, 2, 3.
        Assert.Equal([1, 2, 3, 0, 2, 3], _nav.triangles);
        Assert.Equal(4, _nav.mesh!.VertexCount);
        Assert.Equal([1, 2, 3, 0, 2, 3], _nav.mesh.Triangles);
    }

    [Fact]
    public void Destroying_the_piece_clears_its_filters_mesh()
    {
        var filter = _nav.SceneObject.GetComponent<MeshFilter>()!;
        EngineObject.Destroy(_nav);
        _host.Tick();
        Assert.Null(filter.SharedMesh);
    }
}
