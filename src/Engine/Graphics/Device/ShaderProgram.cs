/*
 * Builds a linked GL program from vertex and fragment source and feeds its uniforms from property
 * sheets. Compile runs Stage for both sources, links them, and has ReadUniforms build the slot
 * table that Apply later walks. The constructor picks two per-draw locations out of that table for
 * SetObjectToWorld and SetBoneOffset. Apply and both setters write to whichever program GL has in
 * use, so the caller must make this one current first. A compile or link failure is logged and
 * yields null.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>One active uniform of a linked program, mapped to the property that feeds it.</summary>
internal struct UniformSlot
{
    public int Location;
    public int PropertyId;
    public UniformType Type;
    /// <summary>
    /// Array length as GL reports it, 1 for a uniform that is not an array.
    /// </summary>
    public int Size;
    /// <summary>
    /// Texture unit of a sampler, or -1 for other uniforms; Apply branches on the sign.
    /// </summary>
    public int Unit;
}

/// <summary>A compiled and linked variant of a shader pass, with its uniforms resolved to property identifiers.</summary>
internal sealed class ShaderProgram : IDisposable
{
    internal static readonly int ObjectToWorldId = Shader.PropertyToID("_ObjectToWorld");
    internal static readonly int BoneOffsetId = Shader.PropertyToID("_BoneOffset");

    readonly GraphicsDevice _device;

    ShaderProgram(GraphicsDevice device, uint handle, UniformSlot[] uniforms, string label)
    {
        _device = device;
        Handle = handle;
        Uniforms = uniforms;
        Label = label;
        // Stays -1 when the loop finds no matching uniform, which turns the matching setter into a
        // no-op.
        ObjectToWorldLocation = -1;
        BoneOffsetLocation = -1;
        foreach (var u in uniforms)
        {
            if (u.PropertyId == ObjectToWorldId) ObjectToWorldLocation = u.Location;
            else if (u.PropertyId == BoneOffsetId) BoneOffsetLocation = u.Location;
        }
    }

    public uint Handle { get; private set; }

    public GraphicsDevice Device => _device;

    public string Label { get; }

    public UniformSlot[] Uniforms { get; }

    /// <summary>Location of the per-draw object matrix, or -1 when the variant does not read it (instanced variants).</summary>
    public int ObjectToWorldLocation { get; }

    /// <summary>
    /// Location of the drawn renderer's palette offset, or -1 in variants without skinning and in skinned variants
    /// that read the offset from the draw's base instance.
    /// </summary>
    public int BoneOffsetLocation { get; }

    /// <summary>Compiles and links; on failure logs the compiler's message once and returns null.</summary>
    public static ShaderProgram? Compile(GraphicsDevice device, string label, string vertex, string fragment)
    {
        var gl = device.Gl;
        uint vs = Stage(gl, ShaderType.VertexShader, vertex, label);
        if (vs == 0) return null;
        uint fs = Stage(gl, ShaderType.FragmentShader, fragment, label);
        // The vertex shader already exists here and would leak if it were not deleted.
        if (fs == 0) { gl.DeleteShader(vs); return null; }
        uint prog = gl.CreateProgram();
        gl.AttachShader(prog, vs);
        gl.AttachShader(prog, fs);
        gl.LinkProgram(prog);
        // The linked program keeps its own code, so the shaders can go whether or not linking
        // succeeded. Detaching lets the deletion take effect at once.
        gl.DetachShader(prog, vs);
        gl.DetachShader(prog, fs);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        gl.GetProgram(prog, ProgramPropertyARB.LinkStatus, out int ok);
        if (ok == 0)
        {
            Log.Error($"Shader: {label} failed to link: {gl.GetProgramInfoLog(prog)}");
            gl.DeleteProgram(prog);
            return null;
        }
        var uniforms = ReadUniforms(gl, prog);
        // ReadUniforms made this program current directly through GL, so the device's record of
        // the current program may no longer hold.
        device.ForgetProgram();
        return new ShaderProgram(device, prog, uniforms, label);
    }

    static uint Stage(GL gl, ShaderType type, string source, string label)
    {
        uint s = gl.CreateShader(type);
        gl.ShaderSource(s, source);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out int ok);
        // GL does not use 0 as a shader name, so 0 can signal failure to Compile.
        if (ok != 0) return s;
        Log.Error($"Shader: {label} {(type == ShaderType.VertexShader ? "vertex" : "fragment")} stage failed to compile: {gl.GetShaderInfoLog(s)}");
        gl.DeleteShader(s);
        return 0;
    }

    static UniformSlot[] ReadUniforms(GL gl, uint prog)
    {
        gl.GetProgram(prog, ProgramPropertyARB.ActiveUniforms, out int count);
        var list = new List<UniformSlot>(count);
        int unit = 0;
        // The Uniform1 call in the loop writes to the current program, so this one must be in use
        // first.
        gl.UseProgram(prog);
        for (uint i = 0; i < count; i++)
        {
            string name = gl.GetActiveUniform(prog, i, out int size, out UniformType type);
            // Built-ins and struct members have no property to feed them.
            if (name.StartsWith("gl_", StringComparison.Ordinal) || name.Contains('.')) continue;
            // GL reports an array of basic type once, under its first element: "_Weights[0]" with
            // size 8 becomes property "_Weights" with Size 8.
            if (name.EndsWith("[0]", StringComparison.Ordinal)) name = name[..^3];
            else if (name.Contains('[')) continue;
            int loc = gl.GetUniformLocation(prog, name);
            // Uniforms that live in a uniform block have no location and cannot be set one by one.
            if (loc < 0) continue;
            var slot = new UniformSlot { Location = loc, PropertyId = Shader.PropertyToID(name), Type = type, Size = size, Unit = -1 };
            if (IsSampler(type))
            {
                // Units are handed out from 0 in the order samplers are found and written to the
                // program once. Apply therefore only binds textures to units and does not set the
                // sampler again.
                slot.Unit = unit++;
                gl.Uniform1(loc, slot.Unit);
            }
            list.Add(slot);
        }
        return list.ToArray();
    }

    /// <summary>
    /// A sampler type must be listed here to get a texture unit; otherwise it is treated as a plain
    /// value, and Upload has no case for it.
    /// </summary>
    internal static bool IsSampler(UniformType t) => t is UniformType.Sampler2D or UniformType.Sampler3D or UniformType.SamplerCube
        or UniformType.Sampler2DShadow or UniformType.Sampler2DArray;

    /// <summary>Uploads every uniform: the block's value first, then the material's, the global one, the shader's default.</summary>
    public unsafe void Apply(Shader shader, PropertySheet? material, PropertySheet? block)
    {
        var gl = _device.Gl;
        foreach (ref readonly var u in Uniforms.AsSpan())
        {
            // SetObjectToWorld supplies this one per draw. The bone offset is not skipped, so
            // SetBoneOffset must come after Apply or its value is overwritten.
            if (u.PropertyId == ObjectToWorldId) continue;
            bool found = PropertySheet.Resolve(u.PropertyId, block, material, out var v);
            if (u.Unit >= 0)
            {
                var tex = found ? v.Texture : null;
                // The default also covers a property that resolves without a texture, so the unit
                // does not keep the texture of an earlier draw.
                _device.BindTexture(u.Unit, tex ?? _device.DefaultTexture(u.Type, shader.FindProperty(u.PropertyId)?.DefaultTexture));
                continue;
            }
            if (!found)
            {
                var info = shader.FindProperty(u.PropertyId);
                // A property the shader does not declare uploads as zero, or as identity when the
                // uniform is a matrix.
                v = new PropertyValue { Kind = PropertyKind.Vector, Vector = info?.DefaultValue ?? Vector4.Zero, Matrix = Matrix4x4.Identity };
                if (info?.Type == ShaderPropertyType.Matrix) v.Kind = PropertyKind.Matrix;
            }
            Upload(gl, u, v);
        }
    }

    static unsafe void Upload(GL gl, in UniformSlot u, in PropertyValue v)
    {
        // An array value is matched by its own element type, not the uniform's. The count is
        // capped at the shorter side: 10 values for a uniform of size 4 upload 4, while 3 values
        // leave the fourth element as it was. An empty array or another element type uploads
        // nothing.
        if (v.Array is not null && u.Size >= 1)
        {
            switch (v.Array)
            {
                case float[] f when f.Length > 0:
                    fixed (float* p = f) gl.Uniform1(u.Location, (uint)Math.Min(u.Size, f.Length), p);
                    return;
                case Vector4[] vs when vs.Length > 0:
                    fixed (Vector4* p = vs) gl.Uniform4(u.Location, (uint)Math.Min(u.Size, vs.Length), (float*)p);
                    return;
                case Matrix4x4[] ms when ms.Length > 0:
                    // Without transposing, GL reads the row-major Matrix4x4 as columns, so the
                    // row-vector transform becomes matrix times column vector in the shader.
                    fixed (Matrix4x4* p = ms) gl.UniformMatrix4(u.Location, (uint)Math.Min(u.Size, ms.Length), false, (float*)p);
                    return;
            }
            return;
        }
        var x = v.Vector;
        switch (u.Type)
        {
            case UniformType.Float: gl.Uniform1(u.Location, x.X); break;
            case UniformType.FloatVec2: gl.Uniform2(u.Location, x.X, x.Y); break;
            case UniformType.FloatVec3: gl.Uniform3(u.Location, x.X, x.Y, x.Z); break;
            case UniformType.FloatVec4: gl.Uniform4(u.Location, x.X, x.Y, x.Z, x.W); break;
            case UniformType.Int:
            // The cast drops the fraction, so 2.9 uploads as 2.
            case UniformType.Bool: gl.Uniform1(u.Location, (int)x.X); break;
            case UniformType.FloatMat4:
                // A value that is not a matrix falls back to identity instead of a zero matrix,
                // which would collapse the geometry.
                var m = v.Kind == PropertyKind.Matrix ? v.Matrix : Matrix4x4.Identity;
                gl.UniformMatrix4(u.Location, 1, false, (float*)&m);
                break;
        }
    }

    public unsafe void SetObjectToWorld(in Matrix4x4 m)
    {
        if (ObjectToWorldLocation < 0) return;
        fixed (Matrix4x4* p = &m) _device.Gl.UniformMatrix4(ObjectToWorldLocation, 1, false, (float*)p);
    }

    public void SetBoneOffset(int offset)
    {
        if (BoneOffsetLocation >= 0) _device.Gl.Uniform1(BoneOffsetLocation, offset);
    }

    public void Dispose()
    {
        if (Handle != 0 && !_device.IsDisposed)
        {
            _device.Gl.DeleteProgram(Handle);
            _device.ForgetProgram();
        }
        // Makes a second Dispose skip the deletion.
        Handle = 0;
    }
}
