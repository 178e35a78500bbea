/*
 * Wraps GL buffer work on raw handles, compute dispatch and indexed draws that take their
 * arguments from GPU memory. Dispatch ends with a full barrier, while ReadBuffer and
 * DrawMeshIndirect issue their own before they consume a buffer. DrawMeshIndirect shares the
 * cached vertex array and the frame counters with the device's other draw methods.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>Buffers for kernels and indirect draws, kernel dispatch and draws whose arguments live in a buffer.</summary>
public sealed partial class GraphicsDevice
{
    /// <summary>How many shader storage blocks a vertex shader may read (compute buffers as vertex-shader input).</summary>
    public int MaxVertexStorageBlocks => _maxVertexStorageBlocks ??= QueryInt((GetPName)GLEnum.MaxVertexShaderStorageBlocks);

    /// <summary>
    /// Null until the first read queries GL; after that even a 0 is kept.
    /// </summary>
    int? _maxVertexStorageBlocks;

    int QueryInt(GetPName name)
    {
        Gl.GetInteger(name, out int value);
        return Gl.GetError() == GLEnum.NoError ? value : 0;
    }

    /// <summary>
    /// The upload reads bytes bytes through the pinned pointer, so a non-null initial must hold at
    /// least that many.
    /// </summary>
    internal unsafe uint CreateBuffer(long bytes, byte[]? initial)
    {
        uint handle = Gl.GenBuffer();
        Gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, handle);
        if (initial is null) Gl.BufferData(BufferTargetARB.ShaderStorageBuffer, (nuint)bytes, null, BufferUsageARB.DynamicDraw);
        else fixed (byte* p = initial) Gl.BufferData(BufferTargetARB.ShaderStorageBuffer, (nuint)bytes, p, BufferUsageARB.DynamicDraw);
        if (initial is null)
        {
            // New storage starts zeroed, as a CPU-side buffer does.
            uint zero = 0;
            Gl.ClearBufferData(GLEnum.ShaderStorageBuffer, GLEnum.R32ui, GLEnum.RedInteger, GLEnum.UnsignedInt, &zero);
        }
        return handle;
    }

    internal unsafe void WriteBuffer(uint handle, long offset, ReadOnlySpan<byte> bytes)
    {
        Gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, handle);
        fixed (byte* p = bytes) Gl.BufferSubData(BufferTargetARB.ShaderStorageBuffer, (nint)offset, (nuint)bytes.Length, p);
    }

    internal unsafe void ReadBuffer(uint handle, long offset, Span<byte> bytes)
    {
        // Makes earlier shader writes visible to the read below; without it the copy could return
        // old contents.
        Gl.MemoryBarrier(MemoryBarrierMask.BufferUpdateBarrierBit);
        Gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, handle);
        fixed (byte* p = bytes) Gl.GetBufferSubData(BufferTargetARB.ShaderStorageBuffer, (nint)offset, (nuint)bytes.Length, p);
    }

    internal void CopyBuffer(uint source, uint destination, long destinationOffset, long bytes)
    {
        // Copying starts at byte 0 of the source; only the destination has an offset.
        Gl.BindBuffer(BufferTargetARB.CopyReadBuffer, source);
        Gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, destination);
        Gl.CopyBufferSubData(CopyBufferSubDataTarget.CopyReadBuffer, CopyBufferSubDataTarget.CopyWriteBuffer, 0, (nint)destinationOffset, (nuint)bytes);
    }

    internal void DeleteBuffer(uint handle) => Gl.DeleteBuffer(handle);

    /// <summary>Runs the bound compute program; what it wrote is visible to every later read, draw and copy.</summary>
    internal void Dispatch(uint groupsX, uint groupsY, uint groupsZ)
    {
        Gl.DispatchCompute(groupsX, groupsY, groupsZ);
        Gl.MemoryBarrier(MemoryBarrierMask.AllBarrierBits);
        _stats.ComputeDispatches++;
        // Widening the first factor keeps the product in 64 bits: 2048 x 2048 x 1024 groups is
        // 4294967296, which would wrap to 0 in a uint.
        _stats.ThreadGroups += (long)groupsX * groupsY * groupsZ;
    }

    /// <summary>Draws a sub-mesh with the five draw arguments read from <paramref name="args"/> at a byte offset.</summary>
    internal unsafe void DrawMeshIndirect(Mesh mesh, int subMesh, ComputeBuffer args, int argsOffset)
    {
        if ((uint)subMesh >= (uint)mesh.SubMeshCount) return;
        var sm = mesh.GetSubMesh(subMesh);
        if (sm.IndexCount == 0) return;
        // Must run before the comparison with _vao, because creating or uploading mesh buffers
        // resets that cache to 0.
        var b = Buffers(mesh);
        args.EnsureCreated(this);
        if (_vao != b.Vao) { Gl.BindVertexArray(b.Vao); _vao = b.Vao; }
        Gl.MemoryBarrier(MemoryBarrierMask.CommandBarrierBit);
        Gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, args.Handle);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The pointer is a byte offset into the bound indirect buffer. Index count and first index
        // come from there, so sm.IndexStart plays no part here and the arguments must already
        // include it.
        Gl.DrawElementsIndirect(Primitive(sm.Topology), b.IndexType, (void*)(nint)(args.ByteOffset + argsOffset));
        _stats.DriverDrawMilliseconds += (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        Gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, 0);
        _stats.DrawCalls++;
        _stats.InstancedDrawCalls++;
        _stats.IndirectDrawCalls++;
    }
}
