/*
 * Gathers the world's debug lines into reused CPU arrays, uploads them to one dynamic mesh and
 * issues at most two draws. Execute returns before touching the mesh when there are no lines or
 * either shader is missing. Otherwise Fill writes two vertices per line and sorts their indices by
 * the line's DepthTest flag, and the counts it returns decide which sub-meshes are drawn.
 */
using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Draws the world's debug lines (<see cref="DebugLineList"/>) after the transparent objects as one line mesh:
/// the depth-tested lines in one sub-mesh, the lines drawn over everything in the other.
/// </summary>
public sealed class DebugLinesPass : ScriptableRenderPass, IDisposable
{
    Mesh? _mesh;
    Material? _tested, _overlay;
    /// <summary>
    /// The four arrays grow together and keep their size between frames, so entries past the
    /// current count are stale and uploads must be cut to the count.
    /// </summary>
    Vector3[] _positions = [];
    Color[] _colors = [];
    int[] _testedIndices = [], _overlayIndices = [];

    public DebugLinesPass() : base(RenderPassEvent.AfterRenderingTransparents, "DrawDebugLines") { }

    public override void Execute(ScriptableRenderContext context, ref RenderingData data)
    {
        var lines = data.World.DebugLines.Lines;
        if (lines.Count == 0) return;
        // A failed lookup leaves the field null, so it is tried again on the next execution that
        // has lines.
        _tested ??= Shader.Find("Engine/DebugLine") is { } t ? new Material(t) { Name = "Debug lines" } : null;
        _overlay ??= Shader.Find("Engine/DebugLineOverlay") is { } o ? new Material(o) { Name = "Debug lines over all" } : null;
        if (_tested is null || _overlay is null) return;
        var (tested, overlay) = Fill(lines);
        if (tested > 0) context.DrawMesh(_mesh!, Matrix4x4.Identity, _tested, 0);
        if (overlay > 0) context.DrawMesh(_mesh!, Matrix4x4.Identity, _overlay, 1);
    }

    (int Tested, int Overlay) Fill(List<DebugLine> lines)
    {
        int n = lines.Count * 2;
        if (_positions.Length < n)
        {
            // At least doubling keeps reallocation rare: with length 16 and 10 lines, n is 20 and
            // the new size 32. Each index array can hold every line, since all may fall in one
            // group.
            int size = Math.Max(n, _positions.Length * 2);
            _positions = new Vector3[size];
            _colors = new Color[size];
            _testedIndices = new int[size];
            _overlayIndices = new int[size];
        }
        int tested = 0, overlay = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            int v = i * 2;
            _positions[v] = l.Start;
            _positions[v + 1] = l.End;
            _colors[v] = _colors[v + 1] = l.Color;
            if (l.DepthTest)
            {
                _testedIndices[tested++] = v;
                _testedIndices[tested++] = v + 1;
            }
            else
            {
                _overlayIndices[overlay++] = v;
                _overlayIndices[overlay++] = v + 1;
            }
        }
        if (_mesh is null)
        {
            _mesh = new Mesh("Debug lines");
            _mesh.MarkDynamic();
        }
        _mesh.Clear();
        _mesh.SetVertices(_positions.AsSpan(0, n));
        _mesh.SetColors(_colors.AsSpan(0, n));
        _mesh.SetIndices(_testedIndices.AsSpan(0, tested), MeshTopology.Lines, 0);
        _mesh.SetIndices(_overlayIndices.AsSpan(0, overlay), MeshTopology.Lines, 1);
        return (tested, overlay);
    }

    public void Dispose()
    {
        _mesh?.Dispose();
        _mesh = null;
    }
}
