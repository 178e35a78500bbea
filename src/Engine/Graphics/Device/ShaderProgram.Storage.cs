using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>One shader storage block of a linked program and the buffer property that feeds it.</summary>
internal struct StorageSlot
{
    public uint Binding;
    public int PropertyId;
    /// <summary>The block reads the append counter of the property's buffer ("NAME_Counter"), not its elements.</summary>
    public bool Counter;
}

/// <summary>
/// Compute programs, and the storage blocks of every program: a block named after a property is fed by the
/// <see cref="ComputeBuffer"/> set under that name (a block "NAME_Counter" by that buffer's append counter).
/// Blocks with a binding written in the source keep it; the others get binding points from 4 up.
/// </summary>
internal sealed partial class ShaderProgram
{
    const uint FirstFreeBinding = 4;
    const string CounterSuffix = "_Counter";

    public StorageSlot[] StorageBlocks { get; private init; } = [];

    /// <summary>Compiles and links a compute kernel; on failure logs the compiler's message once and returns null.</summary>
    public static ShaderProgram? CompileCompute(GraphicsDevice device, string label, string source)
    {
        var gl = device.Gl;
        uint cs = gl.CreateShader(ShaderType.ComputeShader);
        gl.ShaderSource(cs, source);
        gl.CompileShader(cs);
        gl.GetShader(cs, ShaderParameterName.CompileStatus, out int compiled);
        if (compiled == 0)
        {
            Log.Error($"ComputeShader: {label} failed to compile: {gl.GetShaderInfoLog(cs)}");
            gl.DeleteShader(cs);
            return null;
        }
        uint prog = gl.CreateProgram();
        gl.AttachShader(prog, cs);
        gl.LinkProgram(prog);
        gl.DetachShader(prog, cs);
        gl.DeleteShader(cs);
        gl.GetProgram(prog, ProgramPropertyARB.LinkStatus, out int linked);
        if (linked == 0)
        {
            Log.Error($"ComputeShader: {label} failed to link: {gl.GetProgramInfoLog(prog)}");
            gl.DeleteProgram(prog);
            return null;
        }
        var uniforms = ReadUniforms(gl, prog);
        device.ForgetProgram();
        return new ShaderProgram(device, prog, uniforms, label) { StorageBlocks = ReadStorageBlocks(gl, prog) };
    }

    static unsafe StorageSlot[] ReadStorageBlocks(GL gl, uint prog)
    {
        gl.GetProgramInterface(prog, ProgramInterface.ShaderStorageBlock, ProgramInterfacePName.ActiveResources, out int count);
        if (count <= 0) return [];
        var slots = new List<StorageSlot>(count);
        uint next = FirstFreeBinding;
        var property = ProgramResourceProperty.BufferBinding;
        for (uint i = 0; i < count; i++)
        {
            gl.GetProgramResourceName(prog, ProgramInterface.ShaderStorageBlock, i, 256, out uint length, out string name);
            int binding;
            gl.GetProgramResource(prog, ProgramInterface.ShaderStorageBlock, i, 1, &property, 1, null, &binding);
            bool counter = name.EndsWith(CounterSuffix, StringComparison.Ordinal);
            string propertyName = counter ? name[..^CounterSuffix.Length] : name;
            uint point = (uint)binding;
            if (binding == 0)
            {
                point = next++;
                gl.ShaderStorageBlockBinding(prog, i, point);
            }
            slots.Add(new StorageSlot { Binding = point, PropertyId = Shader.PropertyToID(propertyName), Counter = counter });
        }
        return slots.ToArray();
    }

    /// <summary>Binds the buffer of each storage block (the block's value first, then the material's, the global one); a block with none stays unbound.</summary>
    void BindStorage(PropertySheet? material, PropertySheet? block)
    {
        foreach (ref readonly var s in StorageBlocks.AsSpan())
        {
            if (!PropertySheet.Resolve(s.PropertyId, block, material, out var v) || v.Buffer is not { IsReleased: false } buffer) continue;
            buffer.EnsureCreated(_device);
            uint handle = s.Counter ? buffer.CounterHandle : buffer.Handle;
            if (handle == 0) continue;
            if (buffer.IsRange && !s.Counter)
                _device.Gl.BindBufferRange(BufferTargetARB.ShaderStorageBuffer, s.Binding, handle, (nint)buffer.ByteOffset, (nuint)Math.Max(buffer.ByteLength, 4));
            else _device.Gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, s.Binding, handle);
        }
    }
}
