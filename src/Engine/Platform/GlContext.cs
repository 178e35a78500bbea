using SDL;
using Silk.NET.OpenGL;

namespace Engine.Platform;

/// <summary>
/// An OpenGL core context bound to one SDL window. Renderers draw through <see cref="Gl"/> into the
/// window's back buffer (framebuffer 0) sized <see cref="DrawableWidth"/> by <see cref="DrawableHeight"/> pixels.
/// </summary>
public sealed unsafe class GlContext : IDisposable
{
    readonly SDL_Window* _window;
    SDL_GLContextState* _context;

    internal GlContext(SDL_Window* window, WindowOptions options)
    {
        _window = window;
        _context = Sdl.ThrowIfNull(SDL3.SDL_GL_CreateContext(window));
        try
        {
            Sdl.ThrowIfFailed(SDL3.SDL_GL_MakeCurrent(window, _context));
            Gl = GL.GetApi(name => (nint)SDL3.SDL_GL_GetProcAddress(name));
            if (!SDL3.SDL_GL_SetSwapInterval(options.VSync ? 1 : 0) && options.VSync)
                Log.Warning($"GlContext: vsync is not available ({SDL3.SDL_GetError()}); frames are paced by the clock only");
            Version = Gl.GetStringS(StringName.Version) ?? "";
            RendererName = Gl.GetStringS(StringName.Renderer) ?? "";
            Major = Gl.GetInteger(GetPName.MajorVersion);
            Minor = Gl.GetInteger(GetPName.MinorVersion);
            if (Major * 10 + Minor < options.GlMajor * 10 + options.GlMinor)
                throw new PlatformException($"GlContext: OpenGL {options.GlMajor}.{options.GlMinor} core needed, the driver gave {Version}");
        }
        catch
        {
            SDL3.SDL_GL_DestroyContext(_context);
            _context = null;
            throw;
        }
    }

    /// <summary>The GL entry points of this context.</summary>
    public GL Gl { get; }

    /// <summary>The driver's version text ("4.5 (Core Profile) Mesa ...").</summary>
    public string Version { get; }
    public string RendererName { get; }
    public int Major { get; }
    public int Minor { get; }

    public int DrawableWidth => DrawableSize.Width;
    public int DrawableHeight => DrawableSize.Height;

    /// <summary>Size of the back buffer in pixels.</summary>
    public (int Width, int Height) DrawableSize
    {
        get
        {
            int w, h;
            Sdl.ThrowIfFailed(SDL3.SDL_GetWindowSizeInPixels(_window, &w, &h));
            return (w, h);
        }
    }

    public bool IsCurrent => _context != null && SDL3.SDL_GL_GetCurrentContext() == _context;

    public void MakeCurrent() => Sdl.ThrowIfFailed(SDL3.SDL_GL_MakeCurrent(_window, _context));

    /// <summary>Shows the back buffer; its contents are undefined afterwards.</summary>
    public void SwapBuffers() => Sdl.ThrowIfFailed(SDL3.SDL_GL_SwapWindow(_window));

    public void Dispose()
    {
        if (_context == null) return;
        if (IsCurrent) SDL3.SDL_GL_MakeCurrent(_window, null);
        SDL3.SDL_GL_DestroyContext(_context);
        _context = null;
    }
}
