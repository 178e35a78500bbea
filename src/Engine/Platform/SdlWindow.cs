using Engine.Hosting;
using SDL;

namespace Engine.Platform;

/// <summary>
/// A desktop window with an OpenGL core context. <see cref="Present"/> completes pending captures from the
/// back buffer and then swaps it to the screen.
/// </summary>
public sealed unsafe class SdlWindow : IWindow
{
    readonly List<(string? Path, TaskCompletionSource<RgbaImage> Done)> _captures = new();
    SDL_Window* _window;
    string _title;

    public SdlWindow(WindowOptions options)
    {
        Options = options;
        _title = options.Title;
        Sdl.EnsureVideo();
        try
        {
            SDL3.SDL_GL_ResetAttributes();
            Sdl.ThrowIfFailed(SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, options.GlMajor));
            Sdl.ThrowIfFailed(SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, options.GlMinor));
            Sdl.ThrowIfFailed(SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, SDL3.SDL_GL_CONTEXT_PROFILE_CORE));
            Sdl.ThrowIfFailed(SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_FLAGS, SDL3.SDL_GL_CONTEXT_FORWARD_COMPATIBLE_FLAG));
            Sdl.ThrowIfFailed(SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1));
            Sdl.ThrowIfFailed(SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8));
            Sdl.ThrowIfFailed(SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8));
            Sdl.ThrowIfFailed(SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8));
            Sdl.ThrowIfFailed(SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, options.DepthBits));
            Sdl.ThrowIfFailed(SDL3.SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, options.StencilBits));

            var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
            if (options.Resizable) flags |= SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
            if (options.Hidden) flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
            _window = Sdl.ThrowIfNull(SDL3.SDL_CreateWindow(options.Title, options.Width, options.Height, flags));
            Id = SDL3.SDL_GetWindowID(_window);
            Sdl.ThrowIfFailed(SDL3.SDL_StartTextInput(_window));
            Context = new GlContext(_window, options);
        }
        catch
        {
            if (_window != null) SDL3.SDL_DestroyWindow(_window);
            _window = null;
            throw;
        }
    }

    public WindowOptions Options { get; }

    /// <summary>The window's OpenGL context (current on the thread that opened the window).</summary>
    public GlContext Context { get; }

    internal SDL_WindowID Id { get; }

    /// <summary>Back-buffer width in pixels.</summary>
    public int Width => Context.DrawableWidth;

    /// <summary>Back-buffer height in pixels.</summary>
    public int Height => Context.DrawableHeight;

    /// <summary>Size in window units (differs from the pixel size on scaled displays).</summary>
    public (int Width, int Height) WindowSize
    {
        get
        {
            int w, h;
            Sdl.ThrowIfFailed(SDL3.SDL_GetWindowSize(_window, &w, &h));
            return (w, h);
        }
    }

    public string Title
    {
        get => _title;
        set
        {
            Sdl.ThrowIfFailed(SDL3.SDL_SetWindowTitle(_window, value));
            _title = value;
        }
    }

    public bool IsMinimized => (SDL3.SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;

    /// <summary>Whether the window receives text and input-method events (on from the start).</summary>
    public bool TextInputActive
    {
        get => SDL3.SDL_TextInputActive(_window);
        set
        {
            if (value == TextInputActive) return;
            if (value) Sdl.ThrowIfFailed(SDL3.SDL_StartTextInput(_window));
            else Sdl.ThrowIfFailed(SDL3.SDL_StopTextInput(_window));
        }
    }

    /// <summary>
    /// Tells the input method where the text being edited is (screen pixels, origin bottom left) so that its
    /// candidate list opens beside it; <paramref name="cursor"/> is the caret's offset from the area's left edge.
    /// </summary>
    public void SetTextInputArea(int x, int y, int width, int height, int cursor)
    {
        var (ww, wh) = WindowSize;
        float sx = Width > 0 ? (float)ww / Width : 1f, sy = Height > 0 ? (float)wh / Height : 1f;
        var rect = new SDL_Rect
        {
            x = (int)(x * sx), y = (int)((Height - y - height) * sy),
            w = (int)(width * sx), h = (int)(height * sy),
        };
        Sdl.ThrowIfFailed(SDL3.SDL_SetTextInputArea(_window, &rect, (int)(cursor * sx)));
    }

    /// <summary>Forgets the area given by <see cref="SetTextInputArea"/>.</summary>
    public void ClearTextInputArea() => Sdl.ThrowIfFailed(SDL3.SDL_SetTextInputArea(_window, null, 0));

    /// <summary>The area last given to the input method (screen pixels, origin bottom left), or null when none is set.</summary>
    public TextInputArea? TextInputArea
    {
        get
        {
            SDL_Rect rect;
            int cursor;
            if (!SDL3.SDL_GetTextInputArea(_window, &rect, &cursor) || rect.w == 0 && rect.h == 0) return null;
            var (ww, wh) = WindowSize;
            float sx = ww > 0 ? (float)Width / ww : 1f, sy = wh > 0 ? (float)Height / wh : 1f;
            int w = (int)MathF.Round(rect.w * sx), h = (int)MathF.Round(rect.h * sy);
            return new TextInputArea((int)MathF.Round(rect.x * sx), Height - (int)MathF.Round(rect.y * sy) - h, w, h, (int)MathF.Round(cursor * sx));
        }
    }

    /// <summary>Asks for a new size in window units; a resize event follows once the system applied it.</summary>
    public void Resize(int width, int height) => Sdl.ThrowIfFailed(SDL3.SDL_SetWindowSize(_window, width, height));

    /// <summary>
    /// Captures the next frame from the back buffer just before it is shown, and writes it as PNG when
    /// <paramref name="pngPath"/> is given. The task completes during that frame's <see cref="Present"/>.
    /// </summary>
    public Task<RgbaImage> CaptureNextFrame(string? pngPath = null)
    {
        var done = new TaskCompletionSource<RgbaImage>(TaskCreationOptions.RunContinuationsAsynchronously);
        _captures.Add((pngPath, done));
        return done.Task;
    }

    public void Present()
    {
        if (_captures.Count > 0) CompleteCaptures();
        Context.SwapBuffers();
    }

    void CompleteCaptures()
    {
        var pending = _captures.ToArray();
        _captures.Clear();
        RgbaImage? image = null;
        Exception? failure = null;
        try { image = Screenshot.ReadBackBuffer(Context); }
        catch (Exception e) { failure = e; }
        foreach (var (path, done) in pending)
        {
            if (image is null)
            {
                Log.Error($"SdlWindow: screenshot failed: {failure!.Message}");
                done.SetException(failure!);
                continue;
            }
            try
            {
                if (path is not null) Screenshot.WritePng(image, path);
                done.SetResult(image);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"SdlWindow: could not write screenshot {path}: {e.Message}");
                done.SetException(e);
            }
        }
    }

    public void Dispose()
    {
        if (_window == null) return;
        foreach (var (_, done) in _captures) done.TrySetCanceled();
        _captures.Clear();
        SDL3.SDL_StopTextInput(_window);
        Context.Dispose();
        SDL3.SDL_DestroyWindow(_window);
        _window = null;
    }
}
