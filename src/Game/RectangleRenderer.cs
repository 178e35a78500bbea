/*
 * Draws a single flat-coloured rectangle straight to the window, using a small shader program and
 * no vertex buffer. The constructor compiles and links the program, looks up its two uniforms and
 * creates an empty vertex array; RenderFrame then reads the public properties afresh, so a change
 * to them shows in the next frame drawn. The OpenGL calls need the context to be current, from
 * construction through to Dispose.
 */
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Silk.NET.OpenGL;

namespace Game;

/// <summary>Clears the frame and draws one filled rectangle given in fractions of the screen (origin bottom left).</summary>
public sealed class RectangleRenderer : IRenderer
{
    /// <summary>
    /// The corner is picked by vertex number, scaled by the size and moved by the origin, then
    /// mapped from 0..1 to clip space's -1..1. With the default rectangle, vertex 3 gives 0.25 + 1
    /// * 0.5 = 0.75, which becomes 0.5 on both axes. The corner order suits a triangle strip, so
    /// reordering it would break the shape.
    /// </summary>
    const string VertexSource = """
        #version 430 core
        uniform vec4 u_rect;
        const vec2 corners[4] = vec2[](vec2(0, 0), vec2(1, 0), vec2(0, 1), vec2(1, 1));
        void main()
        {
            vec2 p = u_rect.xy + corners[gl_VertexID] * u_rect.zw;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 430 core
        uniform vec4 u_color;
        out vec4 o_color;
        void main() { o_color = u_color; }
        """;

    readonly GlContext _context;
    readonly GL _gl;
    readonly uint _program, _vao;
    readonly int _rectLocation, _colorLocation;

    public RectangleRenderer(GlContext context)
    {
        _context = context;
        _gl = context.Gl;
        _program = Link(_gl, Compile(_gl, ShaderType.VertexShader, VertexSource), Compile(_gl, ShaderType.FragmentShader, FragmentSource));
        // The names must match the shader sources: an unknown name yields -1, and OpenGL silently
        // ignores values set at that location.
        _rectLocation = _gl.GetUniformLocation(_program, "u_rect");
        _colorLocation = _gl.GetUniformLocation(_program, "u_color");
        _vao = _gl.GenVertexArray();
    }

    public Rgba32 ClearColor { get; set; } = new(24, 32, 64, 255);
    public Rgba32 RectangleColor { get; set; } = new(230, 120, 30, 255);

    /// <summary>Left, bottom, width, height as fractions of the screen.</summary>
    public (float X, float Y, float Width, float Height) Rectangle { get; set; } = (0.25f, 0.25f, 0.5f, 0.5f);

    public void RenderFrame(World world)
    {
        // The size is read each frame so that the viewport follows a resized window.
        var (w, h) = _context.DrawableSize;
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        _gl.Viewport(0, 0, (uint)w, (uint)h);
        _gl.Disable(EnableCap.DepthTest);
        _gl.ClearColor(ClearColor.R / 255f, ClearColor.G / 255f, ClearColor.B / 255f, ClearColor.A / 255f);
        _gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);

        // Uniform values go to the program in use, so it must be bound before they are set.
        _gl.UseProgram(_program);
        _gl.Uniform4(_rectLocation, Rectangle.X, Rectangle.Y, Rectangle.Width, Rectangle.Height);
        _gl.Uniform4(_colorLocation, RectangleColor.R / 255f, RectangleColor.G / 255f, RectangleColor.B / 255f, RectangleColor.A / 255f);
        // The core profile refuses to draw without a bound vertex array, even though this one
        // holds no attributes.
        _gl.BindVertexArray(_vao);
        _gl.DrawArrays(PrimitiveType.TriangleStrip, 0, 4);
        _gl.BindVertexArray(0);
        _gl.UseProgram(0);
    }

    public void Dispose()
    {
        _gl.DeleteVertexArray(_vao);
        _gl.DeleteProgram(_program);
    }

    static uint Compile(GL gl, ShaderType type, string source)
    {
        uint shader = gl.CreateShader(type);
        gl.ShaderSource(shader, source);
        gl.CompileShader(shader);
        if (gl.GetShader(shader, ShaderParameterName.CompileStatus) == 0)
        {
            string log = gl.GetShaderInfoLog(shader);
            gl.DeleteShader(shader);
            throw new InvalidOperationException($"RectangleRenderer: {type} did not compile: {log}");
        }
        return shader;
    }

    static uint Link(GL gl, uint vertex, uint fragment)
    {
        uint program = gl.CreateProgram();
        gl.AttachShader(program, vertex);
        gl.AttachShader(program, fragment);
        gl.LinkProgram(program);
        // A linked program no longer needs its shader objects. Deleting them before the status
        // check frees them on failure too; while still attached they are only marked, and go with
        // the program.
        gl.DeleteShader(vertex);
        gl.DeleteShader(fragment);
        if (gl.GetProgram(program, ProgramPropertyARB.LinkStatus) == 0)
        {
            string log = gl.GetProgramInfoLog(program);
            gl.DeleteProgram(program);
            throw new InvalidOperationException($"RectangleRenderer: shaders did not link: {log}");
        }
        return program;
    }
}
