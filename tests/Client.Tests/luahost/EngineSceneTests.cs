using System.Numerics;
using Client.LuaHost;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.LuaHost;

/// <summary>
/// A script from the core bundle builds a scene through the generated engine bindings (KestraEngine) in a
/// real window: objects parented, moved and turned in world and local terms, a camera, a light and a cube
/// whose material colour the script sets; the frame shows the cube in that colour.
/// </summary>
public sealed class EngineSceneTests
{
    const string MoveOn = LuaHostWorld.Prelude + "\nfunction StartUpdate() LuaClient_UpdateCallBack(0) end";

    static string Script(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "luahost", "Scripts", name));

    static LuaHostWorld WindowedWorld() => new(new Dictionary<string, string>
    {
        ["UpdateCode.lua"] = MoveOn,
        ["Main.lua"] = "function Main() end",
        ["EngineScene.lua"] = Script("EngineScene.lua"),
    }, host: options =>
    {
        Display.Require();
        return new WindowHost(new WindowOptions { Title = "engine bindings", Width = 64, Height = 64, Hidden = true, Resizable = false },
            gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), options);
    });

    [Fact]
    public async Task A_script_builds_a_scene_and_the_frame_shows_its_cube_in_the_colour_it_set()
    {
        using var world = WindowedWorld();
        world.Start();
        WindowHost host = world.Shell.WindowHost;

        Assert.Equal("", LuaHostWorld.State.DoString<string>("return require('EngineScene').build(0.9, 0.3, 0.1)"));

        var cube = SceneObject.Find("Rig/Arm/Cube");
        Assert.NotNull(cube);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), cube.Transform.Position) < 1e-4f, cube.Transform.Position.ToString());
        var material = cube.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(("script colour", 0.9f, 0.3f, 0.1f), (material.Name, material.Color.R, material.Color.G, material.Color.B));
        var camera = SceneObject.Find("Eye")!.GetComponent<Camera>()!;
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        Assert.Equal(1.25f, SceneObject.Find("Lamp")!.GetComponent<Light>()!.Intensity);
        Assert.Null(cube.GetComponent<Light>());

        host.RunFrames(1);
        world.Main.DestoryRepairClientView();   // the floating repair button of the entry's start would cover the small frame
        Assert.Equal("", LuaHostWorld.State.DoString<string>("return require('EngineScene').afterFrame()"));

        string png = Path.Combine(ImageAssert.OutputFolder, "engine-scene-from-lua.png");
        Directory.CreateDirectory(ImageAssert.OutputFolder);
        var capture = host.CaptureScreenshot(png);
        host.RunFrames(1);
        RgbaImage frame = await capture;
        Assert.True(File.Exists(png));

        var s = camera.WorldToScreenPoint(cube.Transform.Position);
        int cx = (int)s.X, cy = frame.Height - 1 - (int)s.Y;
        ImageAssert.Pixels(frame, "engine-scene-from-lua", 3,
            (cx, cy, new Rgba32(230, 77, 26, 255)),
            (cx + 3, cy - 3, new Rgba32(230, 77, 26, 255)),
            (1, 1, new Rgba32(0, 0, 0, 255)),
            (frame.Width - 2, frame.Height - 2, new Rgba32(0, 0, 0, 255)));
        Assert.Null(world.Main.ShownError);
    }
}
