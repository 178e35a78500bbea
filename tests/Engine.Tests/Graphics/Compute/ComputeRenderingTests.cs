/*
 * Runs compute kernels on the device and follows their results back to the CPU or on into indirect
 * draws. The first tests dispatch a kernel and read its buffers back, including the hidden counter
 * of an append buffer. The drawing tests queue their draw from a probe's Update, because it
 * belongs to the frame being built, then check pixels with At and draw counts with the device's
 * statistics. Two shader sources are shared: Kernels fills the buffers, and BufferInstances draws
 * cubes from matrices held in a buffer.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Platform;

namespace Engine.Tests.Graphics.Compute;

/// <summary>Kernels, append buffers, count copies and indirect draws on the real device, checked by read-backs and pixels.</summary>
[Collection(Drawing.Name)]
public sealed class ComputeRenderingTests : GpuTest
{
    /// <summary>
    /// All three kernels work in groups of 64 and return early at maxSize, since the last group
    /// usually runs past the data. KeepEven and Place append by hand: atomicAdd returns the count
    /// before the addition, so each invocation gets a slot of its own, though in no fixed order.
    /// The counter is a separate block named after the buffer with _Counter added. Place keeps even
    /// indices and writes the position into the matrix's fourth column, so with a zero offset index
    /// 2 lands at x = 0.5.
    /// </summary>
    const string Kernels = """
        compute Test/Kernels
        --- common
        uniform int maxSize;
        --- kernel Double 64
        layout(std430) readonly buffer source { int sourceValues[]; };
        layout(std430) buffer destination { int destinationValues[]; };
        void main()
        {
            uint i = gl_GlobalInvocationID.x;
            if (i >= uint(maxSize)) return;
            destinationValues[i] = sourceValues[i] * 2;
        }
        --- kernel KeepEven 64
        layout(std430) readonly buffer source { int sourceValues[]; };
        layout(std430) writeonly buffer kept { int keptValues[]; };
        layout(std430) buffer kept_Counter { uint keptCount; };
        void main()
        {
            uint i = gl_GlobalInvocationID.x;
            if (i >= uint(maxSize) || sourceValues[i] % 2 != 0) return;
            keptValues[atomicAdd(keptCount, 1u)] = sourceValues[i];
        }
        --- kernel Place 64
        uniform vec4 offset;
        layout(std430) writeonly buffer visible { mat4 visibleMatrices[]; };
        layout(std430) buffer visible_Counter { uint visibleCount; };
        void main()
        {
            uint i = gl_GlobalInvocationID.x;
            if (i >= uint(maxSize) || i % 2u == 1u) return;
            mat4 m = mat4(1.0);
            m[3] = vec4(float(i) - 1.5 + offset.x, 0.0, 0.0, 1.0);
            visibleMatrices[atomicAdd(visibleCount, 1u)] = m;
        }
        """;

    /// <summary>
    /// Takes the object matrix from the buffer by instance number instead of from the renderer. The
    /// scale of 0.8 leaves gaps between cubes one unit apart, so neighbours can be told apart by
    /// pixel.
    /// </summary>
    const string BufferInstances = """
        shader Test/BufferInstances
        --- pass Forward
        tags LightMode=Forward
        --- vertex
        layout(std430) readonly buffer visible { mat4 visibleMatrices[]; };
        void main() { gl_Position = WorldToClip((visibleMatrices[gl_InstanceID] * vec4(a_Position * 0.8, 1.0)).xyz); }
        --- fragment
        out vec4 o_Color;
        void main() { o_Color = vec4(0.0, 1.0, 0.0, 1.0); }
        """;

    [Fact]
    public void A_kernel_reads_one_structured_buffer_and_writes_another_over_every_group()
    {
        var cs = ComputeShader.FromSource(Kernels);
        int k = cs.FindKernel("Double");
        // Runs from -50 to 247, so negative values are covered as well.
        var values = Enumerable.Range(0, 100).Select(i => i * 3 - 50).ToArray();
        using var source = new ComputeBuffer(values.Length, 4, ComputeBufferType.Structured);
        // Eight elements longer than the source, to reveal writes past maxSize.
        using var destination = new ComputeBuffer(values.Length + 8, 4, ComputeBufferType.Structured);
        source.SetData(values);
        cs.SetBuffer(k, "source", source);
        cs.SetBuffer(k, "destination", destination);
        cs.SetInt("maxSize", values.Length);
        // Cleared just before the dispatch, so that the counts checked below belong to it alone.
        Pipeline.Device.ResetStats();
        // Rounds up to whole groups: (100 + 63) / 64 = 2, which makes 128 invocations, of which
        // the last 28 return at the maxSize check.
        cs.Dispatch(k, (values.Length + 63) / 64, 1, 1);

        var back = new int[values.Length + 8];
        destination.GetData(back);
        Assert.Equal(values.Select(v => v * 2), back.Take(values.Length));
        // Indices at or past maxSize are left as made (zero).
        Assert.All(back.Skip(values.Length), v => Assert.Equal(0, v));
        Assert.Equal(1, Pipeline.Device.Stats.ComputeDispatches);
        Assert.Equal(2, Pipeline.Device.Stats.ThreadGroups);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_append_buffer_counts_what_a_kernel_adds_restarts_at_a_reset_and_copies_its_count_at_an_offset()
    {
        var cs = ComputeShader.FromSource(Kernels);
        int k = cs.FindKernel("KeepEven");
        // Repeats the residues 0 to 10 in mixed order. Six of each 11 are even, which gives 82
        // among these 150 values.
        var values = Enumerable.Range(0, 150).Select(i => (i * 7) % 11).ToArray();
        int even = values.Count(v => v % 2 == 0);
        using var source = new ComputeBuffer(values.Length, 4);
        using var kept = new ComputeBuffer(values.Length, 4, ComputeBufferType.Append);
        using var args = new ComputeBuffer(1, 20, ComputeBufferType.IndirectArguments);
        source.SetData(values);
        // The 999 is a stale instance count that the copy must replace, while the 36 before it has
        // to stay.
        args.SetData(new uint[] { 36, 999, 0, 0, 0 });
        cs.SetBuffer(k, "source", source);
        cs.SetBuffer(k, "kept", kept);
        cs.SetInt("maxSize", values.Length);

        // The second run gives the same count as the first only because the counter is set to zero
        // before each dispatch.
        for (int run = 0; run < 2; run++)
        {
            kept.SetCounterValue(0);
            // Three groups make 192 invocations, enough for the 150 values.
            cs.Dispatch(k, 3, 1, 1);
            Assert.Equal((uint)even, kept.GetCounterValue());
        }
        // Without a reset the count goes on.
        cs.Dispatch(k, 3, 1, 1);
        Assert.Equal((uint)(2 * even), kept.GetCounterValue());
        // Starts over so that the buffer and its counter describe a single run when they are
        // copied and read below.
        kept.SetCounterValue(0);
        cs.Dispatch(k, 3, 1, 1);
        // The offset is in bytes, so 4 addresses the second word, the instance count of an
        // indirect draw.
        ComputeBuffer.CopyCount(kept, args, 4);

        var words = new uint[5];
        args.GetData(words);
        Assert.Equal([36u, (uint)even, 0u, 0u, 0u], words);
        var added = new int[even];
        kept.GetData(added);
        // Both sides are sorted because the order in which invocations append is not fixed.
        Assert.Equal(values.Where(v => v % 2 == 0).Order(), added.Order());
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_indirect_draw_takes_its_instance_count_from_the_buffer_and_its_matrices_from_the_property_block()
    {
        var cam = MakeCamera(new Vector3(0, 0, -8), Vector3.Zero, size: 48);
        var cs = ComputeShader.FromSource(Kernels);
        int k = cs.FindKernel("Place");
        var mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var sub = mesh.GetSubMesh(0);
        // One element is a 4 x 4 float matrix of 64 bytes, and there is room for all four
        // candidates.
        using var visible = new ComputeBuffer(4, 64, ComputeBufferType.Append);
        using var args = new ComputeBuffer(1, 20, ComputeBufferType.IndirectArguments);
        // Five words: index count, instance count, first index, base vertex and first instance.
        // The 4 is wrong on purpose for this scene; only after the copied count of 2 replaces it
        // does the draw match what the kernel kept.
        args.SetData(new uint[] { (uint)sub.IndexCount, 4, (uint)sub.IndexStart, 0, 0 });
        var material = new Material(Shader.FromSource(BufferInstances));
        var block = new MaterialPropertyBlock();
        // The kernel and the draw use the same buffer. The draw gets it through the property
        // block, so the material itself knows nothing of it.
        block.SetBuffer("visible", visible);
        cs.SetBuffer(k, "visible", visible);
        cs.SetInt("maxSize", 4);
        // The order matters: reset the counter, append, copy the count into the arguments, then
        // queue the draw. Without the reset the count would grow from frame to frame.
        Probe.Add(new SceneObject("grass"), "grass").On["Update"] = () =>
        {
            visible.SetCounterValue(0);
            cs.Dispatch(k, 1, 1, 1);
            ComputeBuffer.CopyCount(visible, args, 4);
            RenderScene.DrawMeshInstancedIndirect(mesh, 0, material, new Bounds(Vector3.Zero, new Vector3(6, 2, 2)), args, 0, block);
        };

        var image = RenderFrame(cam);
        var stats = Pipeline.Device.Stats;
        // Instances 0 and 2 (x = -1.5 and 0.5) were appended; 1 and 3 were not, though the buffer said 4 before the copy.
        AssertPixels(image, "indirect", 3,
            At(cam, -1.5f, Rgb(0, 255, 0)), At(cam, 0.5f, Rgb(0, 255, 0)),
            At(cam, -0.5f, Rgb(0, 0, 0)), At(cam, 1.5f, Rgb(0, 0, 0)));
        Assert.Equal(1, stats.IndirectDrawCalls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_indirect_draw_reads_its_arguments_and_matrices_from_ranges_of_shared_buffers()
    {
        var cam = MakeCamera(new Vector3(0, 0, -8), Vector3.Zero, size: 48);
        var mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var sub = mesh.GetSubMesh(0);
        // Two sets of 64 matrices (a range bound to a shader starts on a 4,096-byte boundary here): the first at
        // x = -1.5 and 0.5, the second at -0.5 and 1.5; two draws' arguments, the second drawing 2 instances.
        using var matrices = new ComputeBuffer(128, 64, ComputeBufferType.Structured);
        var all = new Matrix4x4[128];
        // Element 64 begins at byte 64 * 64 = 4,096, which meets the boundary named above. The
        // elements not set here stay all zero and are not drawn.
        all[0] = Matrix4x4.CreateTranslation(-1.5f, 0, 0);
        all[1] = Matrix4x4.CreateTranslation(0.5f, 0, 0);
        all[64] = Matrix4x4.CreateTranslation(-0.5f, 0, 0);
        all[65] = Matrix4x4.CreateTranslation(1.5f, 0, 0);
        matrices.SetData(all);
        using var args = new ComputeBuffer(10, 4, ComputeBufferType.IndirectArguments);
        // The first set has an instance count of 0, so a draw that ignored the range's offset
        // would show nothing at all.
        args.SetData(new uint[] { (uint)sub.IndexCount, 0, (uint)sub.IndexStart, 0, 0, (uint)sub.IndexCount, 2, (uint)sub.IndexStart, 0, 0 });
        // Start and length are in elements of the source: matrices 64 to 127 here, and words 5 to
        // 9 for the arguments below.
        var second = new ComputeBuffer(matrices, 64, 64);
        var secondArgs = new ComputeBuffer(args, 5, 5);
        var material = new Material(Shader.FromSource(BufferInstances));
        var block = new MaterialPropertyBlock();
        // Instance numbers start at 0 within the range, so instance 0 reads matrix 64 and instance
        // 1 reads matrix 65.
        block.SetBuffer("visible", second);
        Probe.Add(new SceneObject("grass"), "grass").On["Update"] = () =>
            RenderScene.DrawMeshInstancedIndirect(mesh, 0, material, new Bounds(Vector3.Zero, new Vector3(6, 2, 2)), secondArgs, 0, block);

        var image = RenderFrame(cam);
        AssertPixels(image, "indirect-range", 3,
            At(cam, -0.5f, Rgb(0, 255, 0)), At(cam, 1.5f, Rgb(0, 255, 0)),
            At(cam, -1.5f, Rgb(0, 0, 0)), At(cam, 0.5f, Rgb(0, 0, 0)));
        Assert.Equal(1, Pipeline.Device.Stats.IndirectDrawCalls);
        Assert.Empty(Errors);

        // A range reads and writes its own part of the storage on the device.
        var back = new Matrix4x4[2];
        second.GetData(back);
        Assert.Equal(new Vector3(-0.5f, 0, 0), back[0].Translation);
        // Overwrites words 5 to 9 of the shared buffer; the first five must come back untouched.
        secondArgs.SetData<uint>([1, 2, 3, 4, 5]);
        var words = new uint[10];
        args.GetData(words);
        Assert.Equal([(uint)sub.IndexCount, 0u, (uint)sub.IndexStart, 0u, 0u, 1u, 2u, 3u, 4u, 5u], words);
    }

    [Fact]
    public void An_indirect_draw_outside_the_view_by_its_bounds_is_culled()
    {
        var cam = MakeCamera(new Vector3(0, 0, -8), Vector3.Zero);
        using var args = new ComputeBuffer(1, 20, ComputeBufferType.IndirectArguments);
        var material = new Material(Shader.FromSource(BufferInstances));
        // The bounds lie at z = -30, behind the camera at z = -8. Culling goes by these bounds
        // alone, since the CPU does not know where the instances are.
        Probe.Add(new SceneObject("grass"), "grass").On["Update"] = () =>
            RenderScene.DrawMeshInstancedIndirect(PrimitiveMeshes.Get(PrimitiveType.Cube), 0, material, new Bounds(new Vector3(0, 0, -30), Vector3.One), args);
        RenderFrame(cam);
        Assert.Equal(0, Pipeline.Device.Stats.IndirectDrawCalls);
        // The buffer has the right 20 bytes but was not made for indirect arguments, so its type
        // is what is refused.
        Assert.Throws<ArgumentException>(() => RenderScene.DrawMeshInstancedIndirect(PrimitiveMeshes.Get(PrimitiveType.Cube), 0, material, default, new ComputeBuffer(5, 4)));
        // Starting at 4 leaves too little of the 20-byte buffer for a full set of five words.
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderScene.DrawMeshInstancedIndirect(PrimitiveMeshes.Get(PrimitiveType.Cube), 0, material, default, args, 4));
    }

    [Fact]
    public void More_instances_than_one_draw_takes_all_show_through_several_draw_calls()
    {
        var cam = MakeCamera(new Vector3(0, 0, -8), Vector3.Zero);
        var unlit = Unlit(Color.Red);
        unlit.EnableInstancing = true;
        // 1500 instances: all far behind the camera but the first and the last.
        var matrices = new Matrix4x4[1500];
        for (int i = 0; i < matrices.Length; i++) matrices[i] = Matrix4x4.CreateTranslation(0, 0, -50);
        matrices[0] = Matrix4x4.CreateTranslation(-1.5f, 0, 0);
        // With the first and the last instance as the visible ones, one comes from each of the two
        // draw calls, so a lost or wrongly offset second part would show.
        matrices[^1] = Matrix4x4.CreateTranslation(1.5f, 0, 0);
        Probe.Add(new SceneObject("queuer"), "queuer").On["Update"] = () =>
            RenderScene.DrawMeshInstanced(PrimitiveMeshes.Get(PrimitiveType.Cube), 0, unlit, matrices, matrices.Length);

        var image = RenderFrame(cam);
        AssertPixels(image, "split", 3, At(cam, -1.5f, Rgb(255, 0, 0)), At(cam, 1.5f, Rgb(255, 0, 0)), At(cam, 0f, Rgb(0, 0, 0)));
        Assert.Equal(2, Pipeline.Device.Stats.InstancedDrawCalls);
        // Instances behind the camera are counted too: the list is split by number, not culled one
        // by one.
        Assert.Equal(1500, Pipeline.Device.Stats.Instances);
    }

    /// <summary>
    /// Pairs a colour with the pixel of a cube at the given x. The depth of -0.4 is the front face
    /// of a unit cube scaled by 0.8, so the pixel falls in the middle of the face the camera sees.
    /// </summary>
    static (int X, int Y, Rgba32 Expected) At(Camera cam, float x, Rgba32 expected)
    {
        var (px, py) = PixelOf(cam, new Vector3(x, 0, -0.4f));
        return (px, py, expected);
    }
}
