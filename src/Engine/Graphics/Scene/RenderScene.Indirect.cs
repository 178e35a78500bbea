namespace Engine.Graphics;

public sealed partial class RenderSceneState
{
    /// <summary>
    /// Draws instances of <paramref name="mesh"/> in this frame with one indirect draw call whose five arguments
    /// (index count, instance count, first index, base vertex, first instance: unsigned 32-bit each) are read from
    /// <paramref name="bufferWithArgs"/> at <paramref name="argsOffset"/> bytes when the camera draws, so a count
    /// written there by a kernel needs no read-back. The material reads its instances from buffers (set on it or
    /// on <paramref name="properties"/>); gl_InstanceID numbers them. Cameras cull the draw by
    /// <paramref name="bounds"/>, and it sorts and casts no shadows like <see cref="DrawMesh"/>.
    /// </summary>
    public void DrawMeshInstancedIndirect(Mesh mesh, int subMesh, Material material, Bounds bounds, ComputeBuffer bufferWithArgs, int argsOffset = 0,
        MaterialPropertyBlock? properties = null, bool receiveShadows = true, int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(bufferWithArgs);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (bufferWithArgs.Type != ComputeBufferType.IndirectArguments) throw new ArgumentException("the arguments of an indirect draw are in an indirect-argument buffer", nameof(bufferWithArgs));
        if (argsOffset < 0 || argsOffset % 4 != 0 || argsOffset + 20 > (long)bufferWithArgs.Count * bufferWithArgs.Stride)
            throw new ArgumentOutOfRangeException(nameof(argsOffset), argsOffset, "five 32-bit arguments at this offset do not fit the buffer");
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0-31.");
        DrawQueue.Add(new QueuedDraw
        {
            Mesh = mesh, Matrix = System.Numerics.Matrix4x4.Identity, Material = material, SubMesh = subMesh, Layer = layer, Camera = camera,
            Block = properties is { IsEmpty: false } ? properties : null, ReceiveShadows = receiveShadows,
            Args = bufferWithArgs, ArgsOffset = argsOffset, IndirectBounds = bounds,
        });
    }
}

public static partial class RenderScene
{
    /// <summary>Draws instances counted on the GPU (see <see cref="RenderSceneState.DrawMeshInstancedIndirect"/>).</summary>
    public static void DrawMeshInstancedIndirect(Mesh mesh, int subMesh, Material material, Bounds bounds, ComputeBuffer bufferWithArgs, int argsOffset = 0,
        MaterialPropertyBlock? properties = null, bool receiveShadows = true, int layer = 0, Camera? camera = null) =>
        World.Current.RenderScene.DrawMeshInstancedIndirect(mesh, subMesh, material, bounds, bufferWithArgs, argsOffset, properties, receiveShadows, layer, camera);
}
