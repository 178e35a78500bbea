/*
 * Builds one indirect command per base instance in a reused CPU array, copies the commands into a
 * GPU buffer and submits them with a single call. Array and buffer grow separately and never
 * shrink, so a run that fits allocates nothing new. The commands are rewritten on each call, and
 * Dispose deletes the buffer.
 */
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// Runs of draws of one sub-mesh that differ only in their base instance (skinned renderers finding their palette
/// run there): one multi-draw call with one command per draw, in order.
/// </summary>
public sealed partial class GraphicsDevice
{
    uint _runBuffer;
    /// <summary>
    /// Counted in commands, not bytes.
    /// </summary>
    int _runCapacity;
    DrawElementsCommand[] _runCommands = [];

    /// <summary>
    /// GL reads these fields by position as five 32-bit values, 20 bytes in all, so their order and
    /// sizes must stay as they are.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct DrawElementsCommand
    {
        public uint Count, InstanceCount, FirstIndex;
        public int BaseVertex;
        public uint BaseInstance;
    }

    /// <summary>Draws sub-mesh <paramref name="subMesh"/> once per entry of <paramref name="baseInstances"/>, each with that base instance.</summary>
    internal unsafe void DrawMeshRun(Mesh mesh, int subMesh, ReadOnlySpan<uint> baseInstances)
    {
        if ((uint)subMesh >= (uint)mesh.SubMeshCount || baseInstances.IsEmpty) return;
        var sm = mesh.GetSubMesh(subMesh);
        if (sm.IndexCount == 0) return;
        var b = Buffers(mesh);
        if (_vao != b.Vao) { Gl.BindVertexArray(b.Vao); _vao = b.Vao; }
        int n = baseInstances.Length;
        // Growth at least doubles: from 100 entries, 120 draws give 200 and 300 draws give 300.
        if (_runCommands.Length < n) _runCommands = new DrawElementsCommand[Math.Max(n, _runCommands.Length * 2)];
        for (int k = 0; k < n; k++)
            _runCommands[k] = new DrawElementsCommand { Count = (uint)sm.IndexCount, InstanceCount = 1, FirstIndex = (uint)sm.IndexStart, BaseInstance = baseInstances[k] };
        if (_runBuffer == 0) _runBuffer = Gl.GenBuffer();
        Gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, _runBuffer);
        nuint bytes = (nuint)(n * sizeof(DrawElementsCommand));
        fixed (DrawElementsCommand* p = _runCommands)
        {
            if (n > _runCapacity)
            {
                _runCapacity = Math.Max(n, _runCapacity * 2);
                Gl.BufferData(BufferTargetARB.DrawIndirectBuffer, (nuint)(_runCapacity * sizeof(DrawElementsCommand)), null, BufferUsageARB.StreamDraw);
            }
            Gl.BufferSubData(BufferTargetARB.DrawIndirectBuffer, 0, bytes, p);
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // With an indirect buffer bound, the null pointer means byte offset 0 in it.
        Gl.MultiDrawElementsIndirect(Primitive(sm.Topology), b.IndexType, null, (uint)n, (uint)sizeof(DrawElementsCommand));
        _stats.DriverDrawMilliseconds += (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        Gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, 0);
        // Each command counts as a draw, though the driver gets one call; 36 triangle indices and
        // 5 draws add 60 triangles.
        _stats.DrawCalls += n;
        _stats.Instances += n;
        if (sm.Topology == MeshTopology.Triangles) _stats.Triangles += sm.IndexCount / 3 * n;
    }
}
