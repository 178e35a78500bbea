/*
 * Keeps one mesh's data on the GPU and re-uploads it only when the mesh's version changes. The
 * constructor records the four instance-matrix attributes in a new vertex array; Sync later fills
 * the remaining attributes through Attribute, then the index buffer. Buffers are created on first
 * use and reused by later uploads. Sync leaves no vertex array bound after an upload, so the
 * caller has to bind Vao again before drawing.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// The GPU copy of a mesh: a vertex array with one buffer per attribute (fixed locations 0-7) and the index
/// buffer; attributes 8-11 read the device's per-instance matrices.
/// </summary>
internal sealed class MeshBuffers : IDisposable
{
    public const int Position = 0, Normal = 1, Tangent = 2, ColorAttr = 3, Uv0 = 4, InstanceMatrix = 8;
    const int InstanceBinding = 8;

    readonly GraphicsDevice _device;
    /// <summary>
    /// Indexed by attribute location; 0 means no buffer has been created there yet.
    /// </summary>
    readonly uint[] _vbos = new uint[8];
    uint _ebo;
    int _version = -1;

    public MeshBuffers(GraphicsDevice device)
    {
        _device = device;
        var gl = device.Gl;
        Vao = gl.GenVertexArray();
        gl.BindVertexArray(Vao);
        // A matrix attribute takes four consecutive locations, one Vector4 each: i = 2 gives
        // location 10 at byte 32 of the 64-byte matrix.
        for (uint i = 0; i < 4; i++)
        {
            gl.EnableVertexAttribArray(InstanceMatrix + i);
            gl.VertexAttribFormat(InstanceMatrix + i, 4, VertexAttribType.Float, false, i * 16);
            gl.VertexAttribBinding(InstanceMatrix + i, InstanceBinding);
        }
        // Advances once per instance instead of once per vertex, so the vertices of one instance
        // share a matrix.
        gl.VertexBindingDivisor(InstanceBinding, 1);
        gl.BindVertexBuffer(InstanceBinding, device.InstanceBuffer, 0, 64);
        gl.BindVertexArray(0);
    }

    public uint Vao { get; private set; }

    public GraphicsDevice Device => _device;

    public DrawElementsType IndexType { get; private set; }

    public int IndexSize => IndexType == DrawElementsType.UnsignedShort ? 2 : 4;

    /// <summary>Uploads the mesh when it changed since the last upload; true when it did (no vertex array is bound then).</summary>
    public unsafe bool Sync(Mesh mesh)
    {
        // Only the version is compared, so an instance must stay with one mesh.
        if (_version == mesh.Version) return false;
        _version = mesh.Version;
        var gl = _device.Gl;
        var usage = mesh.IsDynamic ? BufferUsageARB.DynamicDraw : BufferUsageARB.StaticDraw;
        // Attribute settings and the index buffer binding are recorded in the bound vertex array,
        // so this comes first.
        gl.BindVertexArray(Vao);
        Attribute(gl, Position, mesh.VertexSpan, 3, usage);
        Attribute(gl, Normal, mesh.NormalSpan, 3, usage);
        Attribute(gl, Tangent, mesh.TangentSpan, 4, usage);
        Attribute(gl, ColorAttr, mesh.ColorSpan, 4, usage);
        for (int c = 0; c < Mesh.UvChannelCount; c++)
        {
            var uv = mesh.UvSpan(c);
            int dims = mesh.GetUVDimension(c);
            if (uv.Length == 0) { Attribute<Vector4>(gl, Uv0 + c, default, 4, usage); continue; }
            // Channels are read as four-component values but uploaded with only dims floats per
            // vertex: with dims 2, vertex 3 fills packed[6] and packed[7], and the stride is 8
            // bytes.
            var packed = _device.UploadScratch<float>(uv.Length * dims);
            for (int i = 0; i < uv.Length; i++)
                for (int k = 0; k < dims; k++) packed[i * dims + k] = uv[i][k];
            Attribute<float>(gl, Uv0 + c, packed, dims, usage, dims * 4);
        }
        if (_ebo == 0) _ebo = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _ebo);
        var indices = mesh.IndexSpan;
        if (mesh.IndexFormat == IndexFormat.UInt16)
        {
            IndexType = DrawElementsType.UnsignedShort;
            var data = _device.UploadScratch<ushort>(indices.Length);
            // Indices must fit in 0 to 65535 in this format.
            for (int i = 0; i < data.Length; i++) data[i] = (ushort)indices[i];
            fixed (ushort* p = data) gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(data.Length * 2), p, usage);
        }
        else
        {
            IndexType = DrawElementsType.UnsignedInt;
            fixed (int* p = indices) gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(indices.Length * 4), p, usage);
        }
        // Unbinding keeps later buffer bindings from altering this vertex array.
        gl.BindVertexArray(0);
        return true;
    }

    unsafe void Attribute<T>(GL gl, int location, ReadOnlySpan<T> data, int components, BufferUsageARB usage, int stride = 0) where T : unmanaged
    {
        uint loc = (uint)location;
        if (data.Length == 0)
        {
            // The shader then reads a constant attribute value; an existing buffer stays in _vbos
            // for a later upload or Dispose.
            gl.DisableVertexAttribArray(loc);
            return;
        }
        if (_vbos[location] == 0) _vbos[location] = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbos[location]);
        fixed (T* p = data) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(data.Length * sizeof(T)), p, usage);
        gl.EnableVertexAttribArray(loc);
        gl.VertexAttribFormat(loc, components, VertexAttribType.Float, false, 0);
        gl.VertexAttribBinding(loc, loc);
        // Packed float data passes its own stride, because sizeof(T) would cover just one
        // component.
        gl.BindVertexBuffer(loc, _vbos[location], 0, (uint)(stride > 0 ? stride : sizeof(T)));
    }

    public void Dispose()
    {
        if (_device.IsDisposed) return;
        var gl = _device.Gl;
        foreach (var b in _vbos) if (b != 0) gl.DeleteBuffer(b);
        if (_ebo != 0) gl.DeleteBuffer(_ebo);
        if (Vao != 0) gl.DeleteVertexArray(Vao);
        Vao = 0;
        _device.ForgetVertexArray();
    }
}
