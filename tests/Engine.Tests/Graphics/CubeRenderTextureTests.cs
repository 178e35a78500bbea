/*
 * Renders a coloured room into the six faces of a cube texture and looks the colours up again by
 * direction. Room places the walls and markers, RenderToCubemap fills the faces, and SampleAt
 * draws one texel with the sampling shader and reads it back as floats. Since the expected colour
 * follows from the world direction alone, a swapped, mirrored or turned face gives a wrong colour.
 * The remaining tests cover the face mask and the descriptors that a cube texture refuses.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>
/// A camera renders the world around it into a cube render texture; a shader samples the cube by direction
/// (samplerCube) into a 1x1 float target, so each face's placement and orientation is checked from outside.
/// </summary>
[Collection(Drawing.Name)]
public sealed class CubeRenderTextureTests : GpuTest
{
    /// <summary>
    /// Draws one triangle over the whole target from the vertex ids alone. The direction need not
    /// have unit length, because a cube lookup depends only on where it points.
    /// </summary>
    const string SampleShader = """
        shader Test/SampleCube
        property _Cube texture black
        property _Dir vector 1 0 0 0
        --- common
        uniform samplerCube _Cube;
        uniform vec4 _Dir;
        --- pass Sample
        zwrite off
        ztest always
        cull off
        --- vertex
        void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
        --- fragment
        out vec4 o;
        void main() { o = texture(_Cube, _Dir.xyz); }
        """;

    static Color Yellow => new(1, 1, 0, 1);
    static Color Cyan => new(0, 1, 1, 1);
    static Color Magenta => new(1, 0, 1, 1);
    static Color White => new(1, 1, 1, 1);

    readonly Material _sample = new(Shader.FromSource(SampleShader));
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own target, released in
    /// Dispose. The float format returns the sampled value without rounding it to 8 bits again.
    /// </summary>
    readonly RenderTexture _out = new(new RenderTextureDescriptor(1, 1, RenderTextureFormat.RGBA32F, 0), "cube sample");

    public override void Dispose()
    {
        _out.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Uses no source texture, as the cube reaches the shader through the material. Assert.Single
    /// also confirms that the target holds exactly one pixel.
    /// </summary>
    Color SampleAt(RenderTexture cube, Vector3 direction)
    {
        _sample.SetTexture("_Cube", cube);
        _sample.SetVector("_Dir", new Vector4(direction, 0));
        Blitter.Blit(null, _out, _sample, 0);
        return Assert.Single(_out.ReadPixels());
    }

    /// <summary>A wall of one colour on each side of the origin, and markers on the +X and +Y walls that show mirroring and turning.</summary>
    static void Room()
    {
        (Vector3 Axis, Color Color)[] walls =
        [
            (Vector3.UnitX, Color.Red), (-Vector3.UnitX, Color.Green), (Vector3.UnitY, Color.Blue),
            (-Vector3.UnitY, Yellow), (Vector3.UnitZ, Cyan), (-Vector3.UnitZ, Magenta),
        ];
        // Each wall is 1 thick along its axis and 10 wide across it: for X the size is (1, 10,
        // 10). Centred 6 units out, its inner face lies at 5.5.
        foreach (var (axis, color) in walls)
            Shape(PrimitiveType.Cube, axis * 6, Vector3.One * 10 - Vector3.Abs(axis) * 9, Unlit(color));
        // Markers stand in front of the walls with their near face at 4. A direction of (1, 0,
        // 0.44) reaches that face at z = 1.76, within the marker's 1.5 to 2.5, while the opposite
        // sign misses it and hits the wall.
        Shape(PrimitiveType.Cube, new Vector3(4.5f, 0, 2), Vector3.One, Unlit(White));
        Shape(PrimitiveType.Cube, new Vector3(4.5f, 2, 0), Vector3.One, Unlit(Yellow));
        Shape(PrimitiveType.Cube, new Vector3(2, 4.5f, 0), Vector3.One, Unlit(Color.Red));
    }

    public static TheoryData<Vector3, Color> Directions => new()
    {
        { Vector3.UnitX, Color.Red }, { -Vector3.UnitX, Color.Green }, { Vector3.UnitY, Color.Blue },
        { -Vector3.UnitY, Yellow }, { Vector3.UnitZ, Cyan }, { -Vector3.UnitZ, Magenta },
        // The markers: a mirrored or upside-down face would show the wall here and the marker on the other side.
        { new Vector3(1, 0, 0.44f), White }, { new Vector3(1, 0, -0.44f), Color.Red },
        { new Vector3(1, 0.44f, 0), Yellow }, { new Vector3(1, -0.44f, 0), Color.Red },
        { new Vector3(0.44f, 1, 0), Color.Red }, { new Vector3(-0.44f, 1, 0), Color.Blue },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Each_direction_samples_what_the_camera_saw_that_way(Vector3 direction, Color expected)
    {
        Room();
        var eye = new SceneObject("eye");
        // The camera is turned on purpose: the faces must follow the world axes and not the
        // camera's own.
        eye.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0.2f);
        var camera = eye.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        camera.NearClipPlane = 0.1f;
        // Kept out of normal rendering; the cube is drawn only by the explicit call below.
        camera.Enabled = false;
        using var cube = new RenderTexture(new RenderTextureDescriptor(32, 32, RenderTextureFormat.RGBA8, 16, Dimension: TextureDimension.Cube), "room");
        var before = eye.Transform.Rotation;
        Host.RunFrames(1);

        Assert.True(camera.RenderToCubemap(cube));

        var got = SampleAt(cube, direction);
        Assert.True(Math.Abs(got.R - expected.R) < 0.02f && Math.Abs(got.G - expected.G) < 0.02f && Math.Abs(got.B - expected.B) < 0.02f,
            $"towards {direction}: expected {expected}, got {got}");
        // Rendering the faces needs other rotations, targets and projections, so the camera must
        // have its own state back afterwards.
        Assert.Equal((before, null, false), (eye.Transform.Rotation, camera.TargetTexture, camera.HasProjectionOverride));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Faces_left_out_of_the_mask_keep_what_they_held_and_a_flat_texture_is_refused()
    {
        Room();
        var camera = new SceneObject("eye").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        camera.NearClipPlane = 0.1f;
        camera.Enabled = false;
        using var cube = new RenderTexture(new RenderTextureDescriptor(16, 16, RenderTextureFormat.RGBA8, 16, Dimension: TextureDimension.Cube), "half room");
        using var flat = new RenderTexture(16, 16, 16);
        Host.RunFrames(1);

        // The mask has one bit per face, at the position of the face's number, so only +X is drawn
        // here.
        Assert.True(camera.RenderToCubemap(cube, 1 << (int)CubemapFace.PositiveX));
        Assert.False(camera.RenderToCubemap(flat));

        Assert.Equal(1f, SampleAt(cube, Vector3.UnitX).R, 0.02f);
        // The wall on this side is green, so a green of 0 shows that the face was not drawn.
        Assert.Equal(0f, SampleAt(cube, -Vector3.UnitX).G, 0.02f);
        // The one error comes from the flat texture, which is reported and answered with false
        // rather than an exception.
        Assert.Single(Errors);
    }

    [Theory]
    [InlineData(16, 8, RenderTextureFormat.RGBA8)]
    [InlineData(16, 16, RenderTextureFormat.Depth)]
    public void A_cube_render_texture_has_square_colour_faces(int width, int height, RenderTextureFormat format)
    {
        // The first row fails for its unequal sides, the second for its depth format, although it
        // is square.
        Assert.ThrowsAny<ArgumentException>(() => new RenderTexture(new RenderTextureDescriptor(width, height, format, Dimension: TextureDimension.Cube)));
    }
}
