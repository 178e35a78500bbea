/*
 * Checks the mesh a LineRenderer builds from its points: two vertices per point, set half the
 * width to either side, with width and colour running from start to end. One test walks a single
 * renderer through several states, so later assertions depend on earlier settings such as the
 * start width.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

public sealed class LineRendererTests : EngineTest
{
    [Fact]
    public void The_strip_runs_across_each_point_with_its_width_and_colour_from_start_to_end()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        Assert.Null(line.RenderMesh);
        // Point 0 is not set afterwards and is expected at the origin.
        line.PositionCount = 3;
        line.SetPosition(1, new Vector3(10, 0, 0));
        line.SetPosition(2, new Vector3(10, 10, 0));
        line.StartWidth = 2;
        line.EndWidth = 4;
        line.StartColor = new Color(1, 0, 0, 1);
        line.EndColor = new Color(0, 0, 1, 1);

        var mesh = line.RenderMesh!;
        Assert.Equal(6, mesh.VertexCount);
        // Three points make two segments, each of two triangles: 2 × 2 × 3 = 12 indices.
        Assert.Equal(12, mesh.Triangles.Length);
        Assert.Equal(new Vector3(0, 1, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector3(0, -1, 0), mesh.Vertices[1]);
        // The end width of 4 puts the vertex 2 units to the left of the last segment, which runs
        // along +Y.
        Assert.Equal(new Vector3(10, 10, 0) + new Vector3(-2, 0, 0), mesh.Vertices[4]);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), mesh.Colors[2]);
        Assert.Equal(Matrix4x4.Identity, line.RenderMatrix);

        line.PositionCount = 1;
        Assert.Null(line.RenderMesh);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(1, Vector3.Zero));
        line.SetPositions([Vector3.Zero, new Vector3(0, 5, 0)]);
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(3, 0, 0);
        Assert.Equal(new Vector3(3, 0, 0), line.RenderMatrix.Translation);
        // Vertices stay in local space while RenderMatrix carries the position. The start width is
        // still 2, hence the offset of 1.
        Assert.Equal(new Vector3(-1, 0, 0), line.RenderMesh!.Vertices[0]);
    }
}
