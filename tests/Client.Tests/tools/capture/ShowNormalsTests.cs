/*
 * Runs the normals component for one tick on a two-vertex mesh, held either by a skinned renderer
 * or by a mesh filter, and compares the debug lines with positions worked out by hand. A probe on
 * the same object copies the lines during LateUpdate, since they are gone once the tick returns.
 */
using System.Numerics;
using Client.Tools;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Tools;

/// <summary>The normals drawn as debug lines: from the scaled vertex at the object's position plus the bias, rotation ignored.</summary>
public sealed class ShowNormalsTests : IDisposable
{
    readonly HeadlessHost _host = new(new EngineOptions());

    public ShowNormalsTests() => _host.World.App.DevelopmentBuild = true;

    public void Dispose() => _host.Dispose();

    static Mesh TwoVertices()
    {
        var mesh = new Mesh("two");
        mesh.Vertices = [new(1, 0, 0), new(0, 0, 1)];
        mesh.Normals = [Vector3.UnitY, Vector3.UnitX];
        return mesh;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_vertex_normal_is_a_red_line(bool skinned)
    {
        var o = new SceneObject("normals");
        o.Transform.Position = new Vector3(1, 2, 3);
        // The quarter turn about Y would move both vertices and normals if it were applied, so the
        // expected values below fail as soon as rotation is used.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        if (skinned) o.AddComponent<SkinnedMeshRenderer>().SharedMesh = TwoVertices();
        else o.AddComponent<MeshFilter>().SharedMesh = TwoVertices();
        var normals = o.AddComponent<ShowNormals>();
        normals.length = 0.5f;
        normals.bias = new Vector3(0, 1, 0);
        var probe = o.AddComponent<LineProbe>();

        _host.Tick();
        var drawn = probe.Seen;

        var red = new Color(1, 0, 0, 1);
        Assert.Equal(2, drawn.Length);
        // Vertex (1, 0, 0) scaled by (2, 1, 1), plus position (1, 2, 3) and bias (0, 1, 0), starts
        // at (3, 3, 3). The end adds the normal times 0.5, and the scale leaves the normal alone.
        Assert.Equal((new Vector3(3, 3, 3), new Vector3(3, 3.5f, 3), red), (drawn[0].Start, drawn[0].End, drawn[0].Color));
        Assert.Equal((new Vector3(1, 3, 4), new Vector3(1.5f, 3, 4), red), (drawn[1].Start, drawn[1].End, drawn[1].Color));
    }
}

/// <summary>Copies the frame's debug lines after the updates, before the frame's end forgets them.</summary>
sealed class LineProbe : Behaviour
{
    public DebugLine[] Seen = [];

    protected override void LateUpdate()
    {
        var lines = World.Current.DebugLines;
        // Copied into an array of its own, so the result outlives the frame's list.
        Seen = [.. Enumerable.Range(0, lines.Count).Select(i => lines[i])];
    }
}
