/*
 * Opens real, hidden SDL windows and checks the GL context, screenshots, resizing, clipboard, text
 * input and closing. Each test gets its host from Open, drives it with RunFrames or Run where it
 * needs frames, and disposes it at the end. HalvesRenderer draws red above blue, so a picture read
 * back upside down or shifted does not match.
 */
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Silk.NET.OpenGL;
using StbImageSharp;
using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>Real SDL windows with GL contexts (under xvfb-run in ./run-tests).</summary>
[Collection(Drawing.Name)]
public sealed class WindowHostTests
{
    static readonly Rgba32 s_red = new(255, 0, 0, 255), s_blue = new(0, 0, 255, 255);

    /// <summary>Clears the top half of the back buffer red and the bottom half blue.</summary>
    sealed class HalvesRenderer(GlContext context) : IRenderer
    {
        /// <summary>
        /// Counts finished RenderFrame calls, so a test can tell that frames went on being drawn.
        /// </summary>
        public int Frames;

        public void RenderFrame(World world)
        {
            var gl = context.Gl;
            var (w, h) = context.DrawableSize;
            gl.Viewport(0, 0, (uint)w, (uint)h);
            gl.Enable(EnableCap.ScissorTest);
            // GL measures from the bottom left, so starting at h / 2 selects the top half. Taking
            // h - h / 2 rows covers odd heights: 5 rows split into 2 below and 3 above. A clear
            // ignores the viewport, so it is the scissor box that confines each colour to its
            // half.
            gl.Scissor(0, h / 2, (uint)w, (uint)(h - h / 2));
            gl.ClearColor(1, 0, 0, 1);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            gl.Scissor(0, 0, (uint)w, (uint)(h / 2));
            gl.ClearColor(0, 0, 1, 1);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            // Scissoring is context state, and left on it would clip whatever is drawn or cleared
            // next.
            gl.Disable(EnableCap.ScissorTest);
            Frames++;
        }

        public void Dispose() { }
    }

    /// <summary>
    /// The GUID in the data path gives every host its own folder, so nothing saved by one test is
    /// read by another. Display.Require has to come before the window is created.
    /// </summary>
    static WindowHost Open(int width, int height, Func<GlContext, IRenderer> renderer)
    {
        Display.Require();
        return new WindowHost(new WindowOptions { Title = "test", Width = width, Height = height, Hidden = true }, renderer,
                              new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid()) });
    }

    [Fact]
    public void Opens_a_core_context_of_at_least_4_3_sized_like_the_window()
    {
        using var host = Open(96, 64, gl => new HalvesRenderer(gl));
        var gl = host.Gl;
        // Folds the version into one number: 4.3 gives 43 and 4.6 gives 46, while 3.3 gives 33 and
        // fails.
        Assert.True(gl.Major * 10 + gl.Minor >= 43, $"OpenGL {gl.Version}");
        // The profile mask is a set of bits, so the core bit is isolated before it is compared.
        Assert.Equal(GLEnum.ContextCoreProfileBit, (GLEnum)(gl.Gl.GetInteger(GLEnum.ContextProfileMask) & (int)GLEnum.ContextCoreProfileBit));
        Assert.True(gl.IsCurrent);
        Assert.Equal((96, 64), gl.DrawableSize);
        Assert.Equal((96, 64), (Screen.Width, Screen.Height));
    }

    [Fact]
    public async Task Screenshot_has_rows_top_to_bottom_and_the_png_holds_the_same_pixels()
    {
        using var host = Open(64, 48, gl => new HalvesRenderer(gl));
        string png = Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid()}.png");
        try
        {
            host.RunFrames(1);
            var capture = host.CaptureScreenshot(png);
            // CaptureScreenshot only places a request; the task stays pending until the next frame
            // has run.
            Assert.False(capture.IsCompleted);
            host.RunFrames(1);
            Assert.True(capture.IsCompletedSuccessfully);
            var image = await capture; // already complete: continues on this thread
            Assert.Equal((64, 48), (image.Width, image.Height));
            // With 48 rows, 0 to 23 are red and 24 to 47 blue. The points in rows 23 and 24 sit on
            // either side of the edge, so an error of a single row shows.
            ImageAssert.Pixels(image, "halves", 0, (0, 0, s_red), (63, 23, s_red), (0, 24, s_blue), (63, 47, s_blue), (32, 10, s_red), (32, 40, s_blue));

            var decoded = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((64, 48), (decoded.Width, decoded.Height));
            // PNG is lossless, so the decoded RGBA bytes must match exactly.
            Assert.Equal(image.Pixels, decoded.Data);
        }
        finally { File.Delete(png); }
    }

    [Fact]
    public void Reads_an_offscreen_framebuffer_and_restores_the_read_binding()
    {
        using var host = Open(16, 16, gl => new HalvesRenderer(gl));
        var gl = host.Gl.Gl;
        uint texture = gl.GenTexture(), fbo = gl.GenFramebuffer();
        try
        {
            gl.BindTexture(TextureTarget.Texture2D, texture);
            // The 8 by 4 size and the green fill differ from the 16 by 16 window and its red and
            // blue, so a read from the wrong framebuffer would be noticed.
            gl.TexStorage2D(TextureTarget.Texture2D, 1, SizedInternalFormat.Rgba8, 8, 4);
            // The Framebuffer target sets both the draw and the read binding, so the read binding
            // is fbo before ReadBackBuffer and must be fbo after it.
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, texture, 0);
            gl.Viewport(0, 0, 8, 4);
            gl.ClearColor(0, 1, 0, 1);
            gl.Clear(ClearBufferMask.ColorBufferBit);

            var image = Screenshot.ReadBackBuffer(gl, 8, 4, fbo);
            ImageAssert.Pixels(image, "offscreen", 0, (0, 0, new Rgba32(0, 255, 0, 255)), (7, 3, new Rgba32(0, 255, 0, 255)));
            Assert.Equal((int)fbo, gl.GetInteger(GetPName.ReadFramebufferBinding));
        }
        finally
        {
            // The host is disposed only after this block, so the context still exists while these
            // objects are deleted.
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.DeleteFramebuffer(fbo);
            gl.DeleteTexture(texture);
        }
    }

    [Fact]
    public void Screenshot_to_an_unwritable_path_fails_its_task_and_the_frame_loop_goes_on()
    {
        using var host = Open(32, 32, gl => new HalvesRenderer(gl));
        // An ordinary file stands where the path needs a folder, so the save fails whatever rights
        // the user has.
        string blocker = Path.Combine(Path.GetTempPath(), $"not-a-folder-{Guid.NewGuid()}");
        File.WriteAllText(blocker, "");
        try
        {
            var capture = host.CaptureScreenshot(Path.Combine(blocker, "shot.png"));
            // The failure must end up in the task: an exception escaping from RunFrames would fail
            // the test here.
            host.RunFrames(2);
            Assert.True(capture.IsFaulted);
            Assert.Equal(2, ((HalvesRenderer)host.Renderer).Frames);
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public void Resizing_the_window_updates_the_screen_size_and_raises_resized()
    {
        using var host = Open(64, 64, gl => new HalvesRenderer(gl));
        var seen = new List<(int, int)>();
        // Kept in a variable so that the finally block removes the same delegate; Resized is
        // static and would otherwise keep calling it after this test.
        Action<int, int> onResize = (w, h) => seen.Add((w, h));
        Screen.Resized += onResize;
        try
        {
            host.Window.Resize(80, 40);
            int frames = 0;
            // The window system may apply a resize some time after the request, so frames are run
            // until the width changes. The limit of 100 rounds, with about half a second of sleep
            // in all, turns a resize that never comes into a failed assertion instead of a hang.
            while (Screen.Width != 80 && frames++ < 100) { host.RunFrames(1); Thread.Sleep(5); }
            Assert.Equal((80, 40), (Screen.Width, Screen.Height));
            Assert.Equal((80, 40), host.Gl.DrawableSize);
            Assert.Contains((80, 40), seen);
        }
        finally { Screen.Resized -= onResize; }
    }

    [Fact]
    public void Clipboard_text_round_trips_through_the_window_system()
    {
        using var host = Open(16, 16, gl => new HalvesRenderer(gl));
        // The GUID makes the text differ from anything already on the clipboard, and the Chinese
        // characters check that more than ASCII survives.
        string text = "copy 复制 " + Guid.NewGuid();
        Clipboard.Text = text;
        Assert.Equal(text, Clipboard.Text);
    }

    [Fact]
    public void Text_input_can_be_switched_off_and_on_and_told_where_the_text_is()
    {
        using var host = Open(64, 64, gl => new HalvesRenderer(gl));
        Assert.True(host.Window.TextInputActive);
        host.Window.TextInputActive = false;
        Assert.False(host.Window.TextInputActive);
        host.Window.TextInputActive = true;
        Assert.True(host.Window.TextInputActive);
        host.Window.SetTextInputArea(4, 40, 50, 12, 10);
    }

    [Fact]
    public void Closing_the_window_ends_the_run()
    {
        using var host = Open(16, 16, gl => new HalvesRenderer(gl));
        host.World.App.TargetFrameRate = 200;
        // Run returns only when the loop ends, so the close request has to be queued before it is
        // called.
        host.InjectedEvents.Push(PlatformEvent.Of(PlatformEventKind.CloseRequested));
        host.Run();
        Assert.True(host.QuitRequested);
        Assert.True(host.World.App.IsQuitting);
    }
}
