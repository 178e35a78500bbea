using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;
using GlPrimitive = Silk.NET.OpenGL.PrimitiveType;

namespace Engine.Graphics;

/// <summary>Counts of one frame's GPU work, for tests, overlays and benchmarks.</summary>
public struct FrameStats
{
    public int DrawCalls;
    public int InstancedDrawCalls;
    public int Instances;
    public int Triangles;
    public int SetPassCalls;
    /// <summary>Instanced draws whose arguments came from a buffer (their instance counts stay on the GPU).</summary>
    public int IndirectDrawCalls;
    public int ComputeDispatches;
    public long ThreadGroups;
    /// <summary>Milliseconds spent inside the driver's draw calls (a software rasteriser shades vertices there).</summary>
    public double DriverDrawMilliseconds;
}

/// <summary>
/// The GL 4.3 core device: caches state (program, fixed-function state, targets, texture bindings), owns the
/// default textures and the per-instance matrix buffer, and counts draw calls. One per process, made by the
/// host once the context exists; <see cref="Current"/> is that device.
/// </summary>
public sealed partial class GraphicsDevice : IDisposable
{
    readonly uint[] _boundTextures = new uint[32];
    RenderState _state;
    bool _stateKnown;
    bool _stencilKnown;
    StencilState _stencil;
    bool _invertCulling;
    uint _program;
    uint _fbo;
    uint _vao;
    uint _instanceCapacity;
    uint _paletteBuffer;
    nuint _paletteCapacity;
    readonly Texture2D _white, _black, _gray, _bump;
    readonly Cubemap _blackCube;
    readonly Texture3D _black3D;
    readonly RenderTexture _shadowDefault;
    readonly uint _emptyVao;

    public GraphicsDevice(GL gl)
    {
        Gl = gl;
        Current = this;
        Renderer = gl.GetStringS(StringName.Renderer) ?? "";
        Version = gl.GetStringS(StringName.Version) ?? "";
        gl.GetInteger(GetPName.MaxTextureSize, out int maxTex);
        MaxTextureSize = maxTex;
        gl.GetInteger((GetPName)GLEnum.MaxSamples, out int maxSamples);
        MaxSamples = Math.Max(1, maxSamples);
        gl.GetInteger((GetPName)0x84FF, out int aniso);
        MaxAnisotropy = gl.GetError() == GLEnum.NoError ? Math.Max(1, aniso) : 1;
        gl.Enable(EnableCap.TextureCubeMapSeamless);
        gl.FrontFace(FrontFaceDirection.CW);
        gl.VertexAttrib4(MeshBuffers.Normal, 0f, 1f, 0f, 0f);
        gl.VertexAttrib4(MeshBuffers.Tangent, 1f, 0f, 0f, 1f);
        gl.VertexAttrib4(MeshBuffers.ColorAttr, 1f, 1f, 1f, 1f);
        // uv2 and uv3 carry the effect shaders' camera-facing offsets: a mesh without them has none.
        gl.VertexAttrib4(MeshBuffers.Uv0 + 2, 0f, 0f, 0f, 0f);
        gl.VertexAttrib4(MeshBuffers.Uv0 + 3, 0f, 0f, 0f, 0f);

        InstanceBuffer = gl.GenBuffer();
        EnsureInstanceCapacity(256);
        _emptyVao = gl.GenVertexArray();

        _white = Texture2D.Solid(Color.White, "White");
        _black = Texture2D.Solid(new Color(0, 0, 0, 0), "Black");
        _gray = Texture2D.Solid(new Color(0.5f, 0.5f, 0.5f, 0.5f), "Gray");
        _bump = Texture2D.Solid(new Color(0.5f, 0.5f, 1f, 1f), "Bump");
        _blackCube = new Cubemap(1, name: "BlackCube");
        _black3D = new Texture3D(1, 1, 1, name: "Black3D");
        _shadowDefault = new RenderTexture(1, 1, 16, RenderTextureFormat.Depth, "NoShadow") { ShadowCompare = true };
        _shadowDefault.EnsureCreated(this);
        SetRenderTarget(_shadowDefault);
        Clear(false, true, default);
        SetRenderTarget(null);
    }

    /// <summary>The device of the running engine, or null before a window or offscreen context was made.</summary>
    public static GraphicsDevice? Current { get; private set; }

    public GL Gl { get; }

    public string Renderer { get; }

    public string Version { get; }

    public int MaxTextureSize { get; }

    public int MaxAnisotropy { get; }

    /// <summary>Most samples per pixel a multisampled render texture can have.</summary>
    public int MaxSamples { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Size of the default framebuffer (the window), set by the host when the window changes size.</summary>
    public int BackbufferWidth { get; set; } = 1;

    public int BackbufferHeight { get; set; } = 1;

    FrameStats _stats;

    /// <summary>Counters of the work submitted since the last <see cref="ResetStats"/>.</summary>
    public FrameStats Stats => _stats;

    internal uint InstanceBuffer { get; }

    public void ResetStats() => _stats = default;

    // ---- targets ----

    /// <summary>Draws into <paramref name="target"/>, or into the window when null.</summary>
    public void SetRenderTarget(RenderTexture? target)
    {
        uint fbo = 0;
        if (target is not null)
        {
            target.EnsureCreated(this);
            fbo = target.DrawFbo;
            if (fbo != target.Fbo) target.ResolvePending = true;
            if (target.MipMapCount > 1) target.MipsPending = true;
        }
        if (fbo != _fbo)
        {
            Gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
            _fbo = fbo;
        }
        SetSrgbWrites(target is { IsSrgb: true });
        CurrentTarget = target;
    }

    public RenderTexture? CurrentTarget { get; private set; }

    public int TargetWidth => CurrentTarget?.Width ?? BackbufferWidth;

    public int TargetHeight => CurrentTarget?.Height ?? BackbufferHeight;

    internal void RestoreFramebuffer() => Gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);

    internal void ForgetFramebuffer(uint fbo)
    {
        if (fbo != 0 && fbo == _fbo)
        {
            Gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            _fbo = 0;
            CurrentTarget = null;
        }
    }

    /// <summary>Copies the depth buffer of <paramref name="source"/> into the depth texture <paramref name="dest"/> (same size and bits).</summary>
    public void CopyDepth(RenderTexture source, RenderTexture dest)
    {
        source.EnsureCreated(this);
        dest.EnsureCreated(this);
        Gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, source.DrawFbo);
        Gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, dest.Fbo);
        bool scissor = Gl.IsEnabled(EnableCap.ScissorTest);
        Gl.Disable(EnableCap.ScissorTest);
        Gl.BlitFramebuffer(0, 0, source.Width, source.Height, 0, 0, dest.Width, dest.Height, ClearBufferMask.DepthBufferBit, BlitFramebufferFilter.Nearest);
        Gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
        if (scissor) Gl.Enable(EnableCap.ScissorTest);
    }

    /// <summary>Viewport and scissor in pixels of the current target.</summary>
    public void SetViewport(int x, int y, int width, int height)
    {
        Gl.Viewport(x, y, (uint)Math.Max(width, 0), (uint)Math.Max(height, 0));
        bool full = x == 0 && y == 0 && width == TargetWidth && height == TargetHeight;
        if (full) Gl.Disable(EnableCap.ScissorTest);
        else
        {
            Gl.Enable(EnableCap.ScissorTest);
            Gl.Scissor(x, y, (uint)Math.Max(width, 0), (uint)Math.Max(height, 0));
        }
    }

    public void Clear(bool color, bool depth, Color clearColor, float depthValue = 1f)
    {
        ClearBufferMask mask = 0;
        if (color)
        {
            Gl.ColorMask(true, true, true, true);
            Gl.ClearColor(clearColor.R, clearColor.G, clearColor.B, clearColor.A);
            mask |= ClearBufferMask.ColorBufferBit;
        }
        if (depth)
        {
            Gl.DepthMask(true);
            Gl.ClearDepth(depthValue);
            mask |= ClearBufferMask.DepthBufferBit;
        }
        if (mask == 0) return;
        Gl.Clear(mask);
        _stateKnown = false;
    }

    // ---- state ----

    public bool InvertCulling
    {
        get => _invertCulling;
        set { if (_invertCulling != value) { _invertCulling = value; _stateKnown = false; } }
    }

    /// <summary>Sets the stencil test for the draws that follow (material passes do not change it).</summary>
    public void SetStencil(in StencilState s)
    {
        if (_stencilKnown && s == _stencil) return;
        var gl = Gl;
        if (!s.Enabled) gl.Disable(EnableCap.StencilTest);
        else
        {
            gl.Enable(EnableCap.StencilTest);
            gl.StencilFunc(s.Compare switch
            {
                CompareFunction.Never => StencilFunction.Never,
                CompareFunction.Less => StencilFunction.Less,
                CompareFunction.Equal => StencilFunction.Equal,
                CompareFunction.LessEqual => StencilFunction.Lequal,
                CompareFunction.Greater => StencilFunction.Greater,
                CompareFunction.NotEqual => StencilFunction.Notequal,
                CompareFunction.GreaterEqual => StencilFunction.Gequal,
                _ => StencilFunction.Always,
            }, s.Reference, (uint)s.ReadMask);
            gl.StencilMask((uint)s.WriteMask);
            var op = s.Pass switch
            {
                StencilOp.Zero => GLEnum.Zero,
                StencilOp.Replace => GLEnum.Replace,
                StencilOp.IncrementSaturate => GLEnum.Incr,
                StencilOp.DecrementSaturate => GLEnum.Decr,
                StencilOp.Invert => GLEnum.Invert,
                _ => GLEnum.Keep,
            };
            gl.StencilOp(GLEnum.Keep, GLEnum.Keep, op);
        }
        _stencil = s;
        _stencilKnown = true;
    }

    /// <summary>Clears the stencil of the current target to 0.</summary>
    public void ClearStencil()
    {
        Gl.StencilMask(0xFF);
        Gl.ClearStencil(0);
        Gl.Clear(ClearBufferMask.StencilBufferBit);
        _stencilKnown = false;
    }

    internal void ApplyState(in RenderState s)
    {
        if (_stateKnown && s == _state) return;
        var gl = Gl;
        if (!_stateKnown || s.Blend != _state.Blend)
        {
            if (s.Blend) gl.Enable(EnableCap.Blend); else gl.Disable(EnableCap.Blend);
        }
        if (s.Blend) gl.BlendFuncSeparate(Factor(s.SrcColor), Factor(s.DstColor), Factor(s.SrcAlpha), Factor(s.DstAlpha));
        gl.DepthMask(s.ZWrite);
        if (s.ZTest == CompareFunction.Always && !s.ZWrite) gl.Disable(EnableCap.DepthTest);
        else
        {
            gl.Enable(EnableCap.DepthTest);
            gl.DepthFunc(s.ZTest switch
            {
                CompareFunction.Never => DepthFunction.Never,
                CompareFunction.Less => DepthFunction.Less,
                CompareFunction.Equal => DepthFunction.Equal,
                CompareFunction.LessEqual => DepthFunction.Lequal,
                CompareFunction.Greater => DepthFunction.Greater,
                CompareFunction.NotEqual => DepthFunction.Notequal,
                CompareFunction.GreaterEqual => DepthFunction.Gequal,
                _ => DepthFunction.Always,
            });
        }
        if (s.Cull == CullMode.Off) gl.Disable(EnableCap.CullFace);
        else
        {
            gl.Enable(EnableCap.CullFace);
            bool back = s.Cull == CullMode.Back;
            if (_invertCulling) back = !back;
            gl.CullFace(back ? TriangleFace.Back : TriangleFace.Front);
        }
        gl.ColorMask((s.ColorMask & ColorWriteMask.Red) != 0, (s.ColorMask & ColorWriteMask.Green) != 0,
            (s.ColorMask & ColorWriteMask.Blue) != 0, (s.ColorMask & ColorWriteMask.Alpha) != 0);
        if (s.OffsetFactor != 0 || s.OffsetUnits != 0)
        {
            gl.Enable(EnableCap.PolygonOffsetFill);
            gl.PolygonOffset(s.OffsetFactor, s.OffsetUnits);
        }
        else gl.Disable(EnableCap.PolygonOffsetFill);
        _state = s;
        _stateKnown = true;
    }

    static BlendingFactor Factor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => BlendingFactor.Zero,
        BlendFactor.One => BlendingFactor.One,
        BlendFactor.SrcColor => BlendingFactor.SrcColor,
        BlendFactor.OneMinusSrcColor => BlendingFactor.OneMinusSrcColor,
        BlendFactor.SrcAlpha => BlendingFactor.SrcAlpha,
        BlendFactor.OneMinusSrcAlpha => BlendingFactor.OneMinusSrcAlpha,
        BlendFactor.DstColor => BlendingFactor.DstColor,
        BlendFactor.OneMinusDstColor => BlendingFactor.OneMinusDstColor,
        BlendFactor.DstAlpha => BlendingFactor.DstAlpha,
        _ => BlendingFactor.OneMinusDstAlpha,
    };

    internal bool UseProgram(ShaderProgram program)
    {
        if (_program == program.Handle) return false;
        Gl.UseProgram(program.Handle);
        _program = program.Handle;
        _stats.SetPassCalls++;
        return true;
    }

    /// <summary>Outside code bound (or deleted) a program: the next <see cref="UseProgram"/> binds again.</summary>
    internal void ForgetProgram() => _program = 0;

    /// <summary>A vertex array was deleted: GL may hand its name out again, so the next draw binds again.</summary>
    internal void ForgetVertexArray() => _vao = 0;

    byte[] _uploadScratch = [];

    /// <summary>
    /// Room for <paramref name="count"/> values to repack before an upload, reused from upload to upload (so a
    /// mesh rewritten every frame uploads without allocating); valid until the next call.
    /// </summary>
    internal Span<T> UploadScratch<T>(int count) where T : unmanaged
    {
        int bytes = count * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        if (_uploadScratch.Length < bytes) _uploadScratch = new byte[Math.Max(bytes, _uploadScratch.Length * 2)];
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, T>(_uploadScratch.AsSpan(0, bytes));
    }

    internal void BindTexture(int unit, Texture texture)
    {
        if ((uint)unit >= _boundTextures.Length) return;
        if (texture is RenderTexture sampled) sampled.ResolveIfNeeded();
        Gl.ActiveTexture(TextureUnit.Texture0 + unit);
        uint handle = texture.GetHandle(this);
        if (texture is RenderTexture rt && rt.Handle != 0 && !rt.IsCreated) rt.EnsureCreated(this);
        Gl.BindTexture(texture.Target, handle);
        _boundTextures[unit] = handle;
    }

    internal Texture DefaultTexture(UniformType type, string? name) => type switch
    {
        UniformType.SamplerCube => _blackCube,
        UniformType.Sampler3D => _black3D,
        UniformType.Sampler2DShadow => _shadowDefault,
        _ => name switch { "black" => _black, "gray" => _gray, "bump" => _bump, _ => _white },
    };

    public Texture2D WhiteTexture => _white;

    public Texture2D BlackTexture => _black;

    // ---- drawing ----

    internal MeshBuffers Buffers(Mesh mesh)
    {
        var b = mesh.Gpu;
        bool touched = false;
        if (b is null || !ReferenceEquals(b.Device, this)) { mesh.Gpu = b = new MeshBuffers(this); touched = true; }
        touched |= b.Sync(mesh);
        // Creating or uploading leaves no vertex array bound.
        if (touched) _vao = 0;
        return b;
    }

    /// <summary>Uploads per-instance object matrices for the next instanced draw.</summary>
    internal unsafe void UploadInstances(ReadOnlySpan<Matrix4x4> matrices)
    {
        EnsureInstanceCapacity((uint)matrices.Length);
        Gl.BindBuffer(BufferTargetARB.ArrayBuffer, InstanceBuffer);
        fixed (Matrix4x4* p = matrices)
            Gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)(matrices.Length * sizeof(Matrix4x4)), p);
    }

    /// <summary>Binding point of the frame's bone palette (the skinned variants' storage buffer).</summary>
    internal const uint BonePaletteBinding = 3;

    /// <summary>Uploads the frame's bone palette (every skinned renderer's bone matrices) and binds it for the skinned variants.</summary>
    internal unsafe void UploadBonePalette(ReadOnlySpan<Matrix4x4> palette)
    {
        if (palette.IsEmpty) return;
        if (_paletteBuffer == 0) _paletteBuffer = Gl.GenBuffer();
        var target = BufferTargetARB.ShaderStorageBuffer;
        Gl.BindBuffer(target, _paletteBuffer);
        nuint bytes = (nuint)(palette.Length * sizeof(Matrix4x4));
        if (bytes > _paletteCapacity)
        {
            _paletteCapacity = Math.Max(bytes, _paletteCapacity * 2);
            Gl.BufferData(target, _paletteCapacity, null, BufferUsageARB.StreamDraw);
        }
        fixed (Matrix4x4* p = palette) Gl.BufferSubData(target, 0, bytes, p);
        Gl.BindBufferBase(target, BonePaletteBinding, _paletteBuffer);
    }

    unsafe void EnsureInstanceCapacity(uint count)
    {
        if (count <= _instanceCapacity) return;
        uint cap = Math.Max(count, _instanceCapacity * 2);
        Gl.BindBuffer(BufferTargetARB.ArrayBuffer, InstanceBuffer);
        Gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(cap * 64), null, BufferUsageARB.StreamDraw);
        _instanceCapacity = cap;
    }

    /// <summary>Draws a sub-mesh; <paramref name="baseInstance"/> reaches the shader as the draw's base instance (a skinned draw's palette offset).</summary>
    internal unsafe void DrawMesh(Mesh mesh, int subMesh, int instanceCount, uint baseInstance = 0)
    {
        if ((uint)subMesh >= (uint)mesh.SubMeshCount || instanceCount <= 0) return;
        var sm = mesh.GetSubMesh(subMesh);
        if (sm.IndexCount == 0) return;
        var b = Buffers(mesh);
        if (_vao != b.Vao) { Gl.BindVertexArray(b.Vao); _vao = b.Vao; }
        var mode = Primitive(sm.Topology);
        void* offset = (void*)(nint)(sm.IndexStart * b.IndexSize);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Gl.DrawElementsInstancedBaseInstance(mode, (uint)sm.IndexCount, b.IndexType, offset, (uint)instanceCount, baseInstance);
        _stats.DriverDrawMilliseconds += (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        if (instanceCount > 1) _stats.InstancedDrawCalls++;
        _stats.DrawCalls++;
        _stats.Instances += instanceCount;
        if (sm.Topology == MeshTopology.Triangles) _stats.Triangles += sm.IndexCount / 3 * instanceCount;
    }

    static GlPrimitive Primitive(MeshTopology topology) => topology switch
    {
        MeshTopology.Lines => GlPrimitive.Lines,
        MeshTopology.LineStrip => GlPrimitive.LineStrip,
        MeshTopology.Points => GlPrimitive.Points,
        _ => GlPrimitive.Triangles,
    };

    /// <summary>Draws one triangle covering the viewport (the vertex shader builds it from gl_VertexID).</summary>
    internal void DrawFullscreenTriangle()
    {
        if (_vao != _emptyVao) { Gl.BindVertexArray(_emptyVao); _vao = _emptyVao; }
        Gl.DrawArrays(GlPrimitive.Triangles, 0, 3);
        _stats.DrawCalls++;
        _stats.Triangles++;
    }

    /// <summary>Forgets cached state after outside code touched GL directly.</summary>
    public void InvalidateState()
    {
        _stateKnown = false;
        _stencilKnown = false;
        _program = 0;
        _vao = 0;
        Array.Clear(_boundTextures);
        Gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        _white.Dispose(); _black.Dispose(); _gray.Dispose(); _bump.Dispose();
        _blackCube.Dispose(); _black3D.Dispose(); _shadowDefault.Dispose();
        RenderTexturePool.Shared.Clear();
        Gl.DeleteBuffer(InstanceBuffer);
        if (_paletteBuffer != 0) Gl.DeleteBuffer(_paletteBuffer);
        if (_runBuffer != 0) Gl.DeleteBuffer(_runBuffer);
        Gl.DeleteVertexArray(_emptyVao);
        IsDisposed = true;
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
