using Silk.NET.OpenGL;

namespace Engine.Graphics;

public enum TextureWrapMode : byte { Repeat, Clamp, Mirror }

public enum FilterMode : byte { Point, Bilinear, Trilinear }

public enum TextureDimension : byte { Tex2D, Tex3D, Cube }

/// <summary>
/// Base of every texture: size, sampling settings and the GPU object. The GPU copy is made or refreshed when
/// the texture is first bound after a change, so textures can be built before a graphics device exists.
/// </summary>
public abstract class Texture : IDisposable
{
    TextureWrapMode _wrapU, _wrapV, _wrapW;
    FilterMode _filter = FilterMode.Bilinear;
    int _aniso = 1;
    internal uint Handle;
    internal bool SamplerDirty = true;
    GraphicsDevice? _owner;

    protected Texture(string name) => Name = name;

    public string Name { get; set; }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public abstract TextureDimension Dimension { get; }

    /// <summary>Number of mip levels the texture has (1 without mip maps).</summary>
    public int MipMapCount { get; protected set; } = 1;

    public TextureWrapMode WrapMode
    {
        get => _wrapU;
        set { _wrapU = _wrapV = _wrapW = value; SamplerDirty = true; }
    }

    public TextureWrapMode WrapModeU { get => _wrapU; set { _wrapU = value; SamplerDirty = true; } }
    public TextureWrapMode WrapModeV { get => _wrapV; set { _wrapV = value; SamplerDirty = true; } }
    public TextureWrapMode WrapModeW { get => _wrapW; set { _wrapW = value; SamplerDirty = true; } }

    public FilterMode FilterMode
    {
        get => _filter;
        set { _filter = value; SamplerDirty = true; }
    }

    public int AnisoLevel
    {
        get => _aniso;
        set { _aniso = Math.Clamp(value, 1, 16); SamplerDirty = true; }
    }

    public bool IsDisposed { get; private set; }

    internal TextureTarget Target => Dimension switch
    {
        TextureDimension.Tex3D => TextureTarget.Texture3D,
        TextureDimension.Cube => TextureTarget.TextureCubeMap,
        _ => TextureTarget.Texture2D,
    };

    /// <summary>The GL name of the texture, uploading pending changes first; 0 when it cannot be made.</summary>
    internal uint GetHandle(GraphicsDevice device)
    {
        if (IsDisposed) return 0;
        if (Handle != 0 && !ReferenceEquals(_owner, device))
        {
            // Made for another (possibly gone) context: start over on this device.
            Handle = 0;
            SamplerDirty = true;
            OnDeviceLost();
        }
        if (Handle == 0)
        {
            Handle = device.Gl.GenTexture();
            _owner = device;
        }
        Upload(device);
        if (SamplerDirty) ApplySampler(device);
        return Handle;
    }

    /// <summary>The GPU copy belonged to another device: everything must be uploaded again.</summary>
    private protected abstract void OnDeviceLost();

    /// <summary>Sends pending pixel data to the GPU (called with the texture bound to its target).</summary>
    private protected abstract void Upload(GraphicsDevice device);

    void ApplySampler(GraphicsDevice device)
    {
        var gl = device.Gl;
        var target = Target;
        gl.BindTexture(target, Handle);
        bool mips = MipMapCount > 1;
        int min = _filter switch
        {
            FilterMode.Point => mips ? (int)GLEnum.NearestMipmapNearest : (int)GLEnum.Nearest,
            FilterMode.Bilinear => mips ? (int)GLEnum.LinearMipmapNearest : (int)GLEnum.Linear,
            _ => mips ? (int)GLEnum.LinearMipmapLinear : (int)GLEnum.Linear,
        };
        int mag = _filter == FilterMode.Point ? (int)GLEnum.Nearest : (int)GLEnum.Linear;
        gl.TexParameter(target, TextureParameterName.TextureMinFilter, min);
        gl.TexParameter(target, TextureParameterName.TextureMagFilter, mag);
        gl.TexParameter(target, TextureParameterName.TextureWrapS, Wrap(_wrapU));
        gl.TexParameter(target, TextureParameterName.TextureWrapT, Wrap(_wrapV));
        if (Dimension != TextureDimension.Tex2D) gl.TexParameter(target, TextureParameterName.TextureWrapR, Wrap(_wrapW));
        gl.TexParameter(target, TextureParameterName.TextureMaxLevel, MipMapCount - 1);
        if (_aniso > 1 && device.MaxAnisotropy > 1)
            gl.TexParameter(target, (TextureParameterName)0x84FE, Math.Min(_aniso, device.MaxAnisotropy));
        SamplerDirty = false;
    }

    static int Wrap(TextureWrapMode m) => m switch
    {
        TextureWrapMode.Clamp => (int)GLEnum.ClampToEdge,
        TextureWrapMode.Mirror => (int)GLEnum.MirroredRepeat,
        _ => (int)GLEnum.Repeat,
    };

    internal static int MipCount(int width, int height, int depth = 1) =>
        1 + (int)MathF.Floor(MathF.Log2(Math.Max(width, Math.Max(height, depth))));

    /// <summary>Releases the GPU copy; the texture can still be used and is uploaded again.</summary>
    protected void ReleaseGpu()
    {
        if (Handle != 0 && _owner is { IsDisposed: false } d) d.Gl.DeleteTexture(Handle);
        Handle = 0;
        SamplerDirty = true;
    }

    public virtual void Dispose()
    {
        if (IsDisposed) return;
        ReleaseGpu();
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
