/*
 * Runs the fluid simulation on a small hidden window, since its steps are real draws on a graphics
 * device. AddPlane builds a configured pool, the tests place the player through the static role
 * position, and then either call the step directly or run host frames. Results are read as the
 * returned input vector, as a difference in the device's draw counter, or as pixels read back from
 * the velocity texture. The role position is shared by all tests, so Dispose puts it back to zero.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Ocean;

/// <summary>The fluid plane in a real window: the input mapping, the draws of a step and the velocity it leaves.</summary>
public sealed class CustomFluidTests : IDisposable
{
    readonly WindowHost _host;
    readonly ForwardRenderPipeline _pipeline;

    public CustomFluidTests()
    {
        // Checked before the window is created, because everything after it needs a display.
        Display.Require();
        ForwardRenderPipeline? pipeline = null;
        // The pipeline is made in the host's callback, once the graphics context exists, and
        // captured here so that the tests can read its draw counter.
        _host = new WindowHost(new WindowOptions { Title = "fluid", Width = 32, Height = 32, Hidden = true, Resizable = false },
            gl => pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions());
        _pipeline = pipeline!;
        _host.RunFrames(1);
    }

    public void Dispose()
    {
        DRMController.SetRolePosition(Vector3.Zero);
        _host.Dispose();
    }

    /// <summary>
    /// Set up while inactive, so that the simulation starts with its mesh, material, source texture
    /// and reset flag in place. The checkered texture gives the fluid an image that is not uniform.
    /// </summary>
    static CustomFluid AddPlane(Vector3 position, Vector3 scale, bool isReset = false)
    {
        var o = new SceneObject("pool");
        o.SetActive(false);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(RenderShaders.Find(CustomFluid.PlaneShader)!);
        var fluid = o.AddComponent<CustomFluid>();
        var mud = new Texture2D(8, 8, TextureFormat.RGBA32, false, "mud");
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) mud.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(0.4f, 0.3f, 0.2f, 1f) : new Color(0.2f, 0.15f, 0.1f, 1f));
        mud.Apply();
        fluid.oriTex = mud;
        fluid.isReset = isReset;
        o.SetActive(true);
        return fluid;
    }

    /// <summary>
    /// Counts only the draws issued by the action itself, as the difference of a running counter;
    /// no host frame may run in between.
    /// </summary>
    int DrawsDuring(Action action)
    {
        int before = _pipeline.Device.Stats.DrawCalls;
        action();
        return _pipeline.Device.Stats.DrawCalls - before;
    }

    /// <summary>
    /// The rows follow u = 0.5 - dx / (10 * sx), and v likewise with dz and sz. For dx = 5 and sx =
    /// 2 that is 0.5 - 5/20 = 0.25; for dz = -2 and sz = 0.5 it is 0.5 + 2/5 = 0.9. Height plays no
    /// part, and a player off the plane is not clamped: 60 units gives -5.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f)]
    [InlineData(5f, 0f, 1f, 1f, 0f, 0.5f)]
    [InlineData(-5f, 5f, 1f, 1f, 1f, 0f)]
    [InlineData(5f, -2f, 2f, 0.5f, 0.25f, 0.9f)]
    [InlineData(60f, 0f, 1f, 1f, -5.5f, 0.5f)]
    public void Input_is_the_player_on_the_plane_mirrored(float dx, float dz, float sx, float sz, float u, float v)
    {
        var fluid = AddPlane(new Vector3(3f, 1f, -4f), new Vector3(sx, 1f, sz));
        DRMController.rolePos = new Vector3(3f + dx, 7f, -4f + dz);
        var input = fluid.SetInput();
        Assert.Equal(u, input.X, 5);
        Assert.Equal(v, input.Y, 5);
        Assert.Equal(0f, input.Z);
    }

    [Theory]
    [InlineData(false, 17)]
    [InlineData(true, 18)]
    public void A_step_is_17_draws_and_18_with_reset(bool isReset, int draws)
    {
        var fluid = AddPlane(Vector3.Zero, Vector3.One, isReset);
        DRMController.rolePos = new Vector3(1f, 0f, 1f);
        Assert.Equal(draws, DrawsDuring(fluid.SimilateFluid));
    }

    /// <summary>
    /// At 60 units the input lies far outside 0 to 1, and a scale of zero leaves no width to divide
    /// by. Both must end the step before its first draw.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(0f, 0f)]
    public void Far_player_or_flattened_plane_skips_the_whole_step(float playerX, float scaleX)
    {
        var fluid = AddPlane(Vector3.Zero, new Vector3(scaleX, 1f, 1f));
        DRMController.rolePos = new Vector3(playerX, 0f, 1f);
        Assert.Equal(0, DrawsDuring(fluid.SimilateFluid));
    }

    [Fact]
    public void Velocity_stays_zero_until_the_player_moves_and_then_swirls_around_the_push()
    {
        var fluid = AddPlane(Vector3.Zero, Vector3.One);
        var plane = fluid.GetComponent<MeshRenderer>()!.Material!;
        DRMController.SetRolePosition(new Vector3(1f, 0f, 1f));
        _host.RunFrames(3);
        Assert.All(fluid.Velocity!.ReadPixels(), c => Assert.Equal((0f, 0f), (c.R, c.G)));

        // The first pass repeats the starting position, so six frames hold five moves of 0.3
        // units.
        for (int i = 0; i < 6; i++)
        {
            DRMController.SetRolePosition(new Vector3(1f - 0.3f * i, 0f, 1f));
            _host.RunFrames(1);
        }
        var velocity = fluid.Velocity!.ReadPixels();
        int n = fluid.texRes;
        // The push ran from u = 0.4 to 0.55 at v = 0.4: the water there moves, far corners stay nearly still.
        var near = velocity[(int)(0.4f * n) * n + (int)(0.5f * n)];
        var far = velocity[(n - 2) * n + 1];
        Assert.True(MathF.Abs(near.R) + MathF.Abs(near.G) > 0.05f, $"velocity at the push {near}");
        Assert.True(MathF.Abs(near.R) > MathF.Abs(far.R) * 10f, $"at the push {near}, far away {far}");
        Assert.Equal(CustomFluid.SimulationShader, RenderShaders.Find(CustomFluid.SimulationShader)!.Name);
        Assert.NotSame(fluid.oriTex, plane.GetTexture("_FinalCTex"));
    }

    [Fact]
    public void Disabling_frees_the_textures()
    {
        var fluid = AddPlane(Vector3.Zero, Vector3.One);
        Assert.True(fluid.IsSimulating);
        fluid.Enabled = false;
        Assert.False(fluid.IsSimulating);
        // The step called by hand after disabling must return without drawing, since its textures
        // are gone.
        Assert.Equal(0, DrawsDuring(fluid.SimilateFluid));
    }
}
