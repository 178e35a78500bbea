using Engine.Platform;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>Formats a render texture can have; <see cref="Depth"/> is a sampleable depth-only target (shadow maps).</summary>
public enum RenderTextureFormat : byte { RGBA8, RGBA16F, RGBA32F, RG16F, R16F, R32F, R8, Depth }

/// <summary>Everything that makes render textures interchangeable in the temporary pool.</summary>
/// <remarks>
/// <paramref name="MsaaSamples"/> above 1 draws into multisampled buffers that are resolved into the texture before it is read.
/// <paramref name="Srgb"/> stores an 8-bit colour texture sRGB-encoded (written encoded, read back linear); float formats are always linear.
/// <paramref name="Dimension"/> <see cref="TextureDimension.Cube"/> makes six square colour faces drawn one at a time (see <see cref="RenderTexture.ActiveFace"/>).
/// </remarks>
public readonly record struct RenderTextureDescriptor(int Width, int Height, RenderTextureFormat Format = RenderTextureFormat.RGBA8, int DepthBits = 24, bool UseMipMap = false, int MsaaSamples = 1, bool Srgb = false,
    TextureDimension Dimension = TextureDimension.Tex2D);

/// <summary>
/// A texture cameras and command buffers draw into: a colour texture of one of the formats with an optional
/// 16- or 24-bit depth buffer (the 24-bit one with an 8-bit stencil), or a depth-only texture. The GPU objects
/// are made on first use.
/// </summary>
public sealed partial class RenderTexture : Texture
{
    internal uint Fbo;
    uint _depthRbo;
    uint _msaaFbo, _msaaColor, _msaaDepth;
    internal bool ResolvePending;
    GraphicsDevice? _device;
    bool _shadowCompare;

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.RGBA8, string name = "RenderTexture")
        : this(new RenderTextureDescriptor(width, height, format, depthBits), name) { }

    public RenderTexture(RenderTextureDescriptor descriptor, string name = "RenderTexture") : base(name)
    {
        if (descriptor.Width <= 0 || descriptor.Height <= 0) throw new ArgumentOutOfRangeException(nameof(descriptor), "A render texture is at least 1x1.");
        if (descriptor.DepthBits is not (0 or 16 or 24)) throw new ArgumentOutOfRangeException(nameof(descriptor), descriptor.DepthBits, "Depth bits are 0, 16 or 24.");
        if (descriptor.Format == RenderTextureFormat.Depth && descriptor.DepthBits == 0) descriptor = descriptor with { DepthBits = 24 };
        descriptor = CheckCube(descriptor);
        Descriptor = descriptor;
        Width = descriptor.Width;
        Height = descriptor.Height;
        MipMapCount = descriptor.UseMipMap ? MipCount(Width, Height) : 1;
        WrapMode = TextureWrapMode.Clamp;
    }

    public override TextureDimension Dimension => Descriptor.Dimension;

    public RenderTextureDescriptor Descriptor { get; }

    public RenderTextureFormat Format => Descriptor.Format;

    public int DepthBits => Descriptor.DepthBits;

    public bool IsCreated => Fbo != 0;

    /// <summary>Samples per pixel while drawing (1 without multisampling; limited by the device).</summary>
    public int AntiAliasing { get; private set; } = 1;

    /// <summary>The framebuffer draws go to: the multisampled one when there is one.</summary>
    internal uint DrawFbo => _msaaFbo != 0 ? _msaaFbo : Fbo;

    public bool IsFloat => Format is RenderTextureFormat.RGBA16F or RenderTextureFormat.RGBA32F or RenderTextureFormat.RG16F
        or RenderTextureFormat.R16F or RenderTextureFormat.R32F;

    /// <summary>For depth textures: sample with depth comparison (shadow samplers) instead of raw depth.</summary>
    public bool ShadowCompare
    {
        get => _shadowCompare;
        set { _shadowCompare = value; SamplerDirty = true; CompareDirty = true; }
    }

    internal bool CompareDirty = true;

    /// <summary>Makes the GPU objects now (they are made on first use otherwise). Returns false without a device.</summary>
    public bool Create()
    {
        var device = GraphicsDevice.Current;
        if (device is null) return false;
        EnsureCreated(device);
        return IsCreated;
    }

    internal unsafe void EnsureCreated(GraphicsDevice device)
    {
        if (Fbo != 0 && !ReferenceEquals(_device, device)) OnDeviceLost();
        if (Fbo != 0 || IsDisposed) return;
        _device = device;
        var gl = device.Gl;
        GetHandle(device);
        Fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Fbo);
        if (Format == RenderTextureFormat.Depth)
        {
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, Handle, 0);
            gl.DrawBuffer(DrawBufferMode.None);
            gl.ReadBuffer(ReadBufferMode.None);
        }
        else
        {
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, AttachTarget, Handle, 0);
            if (DepthBits > 0)
            {
                _depthRbo = gl.GenRenderbuffer();
                gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _depthRbo);
                gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, DepthStorage, (uint)Width, (uint)Height);
                gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, DepthAttachment, RenderbufferTarget.Renderbuffer, _depthRbo);
            }
        }
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
            Log.Error($"RenderTexture: '{Name}' {Width}x{Height} {Format} is incomplete ({status})");
        int samples = Dimension == TextureDimension.Cube ? 1 : Math.Min(Descriptor.MsaaSamples, device.MaxSamples);
        if (samples > 1 && Format != RenderTextureFormat.Depth) CreateMultisampled(device, samples);
        device.RestoreFramebuffer();
    }

    /// <summary>A 24-bit depth buffer comes with an 8-bit stencil (the UI's masks draw through it); a 16-bit one has none.</summary>
    public bool HasStencil => Format != RenderTextureFormat.Depth && DepthBits == 24;

    InternalFormat DepthStorage => DepthBits == 16 ? InternalFormat.DepthComponent16 : InternalFormat.Depth24Stencil8;

    FramebufferAttachment DepthAttachment => HasStencil ? FramebufferAttachment.DepthStencilAttachment : FramebufferAttachment.DepthAttachment;

    void CreateMultisampled(GraphicsDevice device, int samples)
    {
        var gl = device.Gl;
        var (internalFormat, _, _) = GlFormat();
        _msaaFbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _msaaFbo);
        _msaaColor = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _msaaColor);
        gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, internalFormat, (uint)Width, (uint)Height);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, _msaaColor);
        if (DepthBits > 0)
        {
            _msaaDepth = gl.GenRenderbuffer();
            gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _msaaDepth);
            gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, DepthStorage, (uint)Width, (uint)Height);
            gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, DepthAttachment, RenderbufferTarget.Renderbuffer, _msaaDepth);
        }
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            Log.Error($"RenderTexture: '{Name}' with {samples} samples is incomplete ({status}); drawing without multisampling");
            DeleteMultisampled(device);
            return;
        }
        AntiAliasing = samples;
    }

    /// <summary>Resolves the multisampled buffers into the texture (and depth buffer) when drawing happened since.</summary>
    internal void ResolveIfNeeded()
    {
        ResolveMultisampled();
        if (MipsPending && AutoGenerateMips) GenerateMips();
    }

    void ResolveMultisampled()
    {
        if (!ResolvePending || _msaaFbo == 0 || _device is null) return;
        ResolvePending = false;
        var gl = _device.Gl;
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _msaaFbo);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, Fbo);
        bool scissor = gl.IsEnabled(EnableCap.ScissorTest);
        gl.Disable(EnableCap.ScissorTest);
        var mask = ClearBufferMask.ColorBufferBit | (DepthBits > 0 ? ClearBufferMask.DepthBufferBit : 0);
        gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, mask, BlitFramebufferFilter.Nearest);
        _device.RestoreFramebuffer();
        if (scissor) gl.Enable(EnableCap.ScissorTest);
    }

    void DeleteMultisampled(GraphicsDevice device)
    {
        var gl = device.Gl;
        if (_msaaFbo != 0) { gl.DeleteFramebuffer(_msaaFbo); device.ForgetFramebuffer(_msaaFbo); }
        if (_msaaColor != 0) gl.DeleteRenderbuffer(_msaaColor);
        if (_msaaDepth != 0) gl.DeleteRenderbuffer(_msaaDepth);
        _msaaFbo = _msaaColor = _msaaDepth = 0;
        AntiAliasing = 1;
    }

    private protected override void OnDeviceLost()
    {
        Fbo = 0;
        _depthRbo = 0;
        _msaaFbo = _msaaColor = _msaaDepth = 0;
        AntiAliasing = 1;
        ResolvePending = false;
        _device = null;
        CompareDirty = true;
    }

    private protected override unsafe void Upload(GraphicsDevice device)
    {
        if (Fbo != 0 && !CompareDirty) return;
        var gl = device.Gl;
        gl.BindTexture(Target, Handle);
        if (Fbo == 0)
        {
            var (internalFormat, format, type) = GlFormat();
            if (Dimension == TextureDimension.Cube)
            {
                for (int f = 0; f < 6; f++)
                    gl.TexImage2D(TextureTarget.TextureCubeMapPositiveX + f, 0, internalFormat, (uint)Width, (uint)Height, 0, format, type, null);
            }
            else gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)Width, (uint)Height, 0, format, type, null);
            if (MipMapCount > 1) gl.GenerateMipmap(Target);
        }
        if (Format == RenderTextureFormat.Depth)
        {
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareMode,
                _shadowCompare ? (int)GLEnum.CompareRefToTexture : (int)GLEnum.None);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareFunc, (int)GLEnum.Lequal);
        }
        CompareDirty = false;
    }

    (InternalFormat, PixelFormat, PixelType) GlFormat() => Format switch
    {
        RenderTextureFormat.RGBA16F => (InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.HalfFloat),
        RenderTextureFormat.RGBA32F => (InternalFormat.Rgba32f, PixelFormat.Rgba, PixelType.Float),
        RenderTextureFormat.RG16F => (InternalFormat.RG16f, PixelFormat.RG, PixelType.HalfFloat),
        RenderTextureFormat.R16F => (InternalFormat.R16f, PixelFormat.Red, PixelType.HalfFloat),
        RenderTextureFormat.R32F => (InternalFormat.R32f, PixelFormat.Red, PixelType.Float),
        RenderTextureFormat.R8 => (InternalFormat.R8, PixelFormat.Red, PixelType.UnsignedByte),
        RenderTextureFormat.RGBA8 when IsSrgb => (InternalFormat.Srgb8Alpha8, PixelFormat.Rgba, PixelType.UnsignedByte),
        RenderTextureFormat.Depth => (DepthBits == 16 ? InternalFormat.DepthComponent16 : InternalFormat.DepthComponent24, PixelFormat.DepthComponent, PixelType.Float),
        _ => (InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
    };

    /// <summary>Rebuilds the mip chain from level 0 (after drawing into a texture with mip maps).</summary>
    public void GenerateMips()
    {
        if (_device is null || MipMapCount <= 1 || Handle == 0) return;
        _device.Gl.BindTexture(Target, Handle);
        _device.Gl.GenerateMipmap(Target);
        MipsPending = false;
    }

    /// <summary>
    /// Reads the pixels back to the CPU, bottom row first, as colours (float formats keep their range; channels
    /// a format lacks read 0, alpha 1). Empty when the texture was never created.
    /// </summary>
    public unsafe Color[] ReadPixels()
    {
        if (_device is null || Fbo == 0 || Format == RenderTextureFormat.Depth) return [];
        ResolveIfNeeded();
        var gl = _device.Gl;
        var data = new float[Width * Height * 4];
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, Fbo);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (float* p = data) gl.ReadPixels(0, 0, (uint)Width, (uint)Height, PixelFormat.Rgba, PixelType.Float, p);
        _device.RestoreFramebuffer();
        var colors = new Color[Width * Height];
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
        return colors;
    }

    /// <summary>Reads the pixels back as 8-bit RGBA, bottom row first.</summary>
    public unsafe byte[] ReadPixelsRgba8()
    {
        if (_device is null || Fbo == 0 || Format == RenderTextureFormat.Depth) return [];
        ResolveIfNeeded();
        var gl = _device.Gl;
        var data = new byte[Width * Height * 4];
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, Fbo);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = data) gl.ReadPixels(0, 0, (uint)Width, (uint)Height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        _device.RestoreFramebuffer();
        return data;
    }

    /// <summary>Reads the pixels back as an 8-bit RGBA image, top row first; empty (0x0) when nothing can be read.</summary>
    public RgbaImage ReadImage()
    {
        var bottomUp = ReadPixelsRgba8();
        if (bottomUp.Length == 0) return new RgbaImage(0, 0, []);
        int stride = Width * 4;
        var pixels = new byte[bottomUp.Length];
        for (int y = 0; y < Height; y++) System.Buffer.BlockCopy(bottomUp, y * stride, pixels, (Height - 1 - y) * stride, stride);
        return new RgbaImage(Width, Height, pixels);
    }

    /// <summary>Frees the GPU objects; the texture is made again on next use.</summary>
    public void Release()
    {
        if (_device is { IsDisposed: false } d)
        {
            DeleteMultisampled(d);
            if (Fbo != 0) d.Gl.DeleteFramebuffer(Fbo);
            if (_depthRbo != 0) d.Gl.DeleteRenderbuffer(_depthRbo);
            d.ForgetFramebuffer(Fbo);
        }
        Fbo = 0;
        _depthRbo = 0;
        _msaaFbo = _msaaColor = _msaaDepth = 0;
        ResolvePending = false;
        CompareDirty = true;
        ReleaseGpu();
    }

    public override void Dispose()
    {
        Release();
        base.Dispose();
    }

    // ---- temporary pool ----

    /// <summary>A render texture from the shared pool; hand it back with <see cref="ReleaseTemporary"/> within the frame.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.RGBA8) =>
        RenderTexturePool.Shared.Get(new RenderTextureDescriptor(width, height, format, depthBits));

    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor) => RenderTexturePool.Shared.Get(descriptor);

    public static void ReleaseTemporary(RenderTexture? texture) => RenderTexturePool.Shared.Release(texture);
}
