/*
 * Takes camera shots from a Lua script in a hidden window and checks when the script's function is
 * called, which texture it gets and when it is let go. The constructor builds the scene and
 * defines the Lua helpers; each test then requests shots with shootWith and runs window frames to
 * have them taken. The script records its calls, and sampleShot stores the pixels in _shots. held
 * collects garbage first and then lists the functions that are still referenced.
 */
using System.Numerics;
using Client.Tests.LuaHost;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Cameras;

/// <summary>
/// A script captures one frame of a camera through <c>CameraScreenshot</c> in a real window: a red cube in
/// front of a black background. The script's function hands the texture it got to <c>sampleShot</c>, which
/// reads the texture's pixels at that moment.
/// </summary>
public sealed class CameraScreenshotScriptTests : IDisposable
{
    /// <summary>
    /// Has to match the 32 by 32 texture the script creates, since the pixel checks take their
    /// positions from it.
    /// </summary>
    const int Size = 32;
    readonly LuaHostWorld _world;
    readonly List<(RenderTexture Texture, RgbaImage Image)> _shots = [];
    readonly Camera _camera;

    public CameraScreenshotScriptTests()
    {
        _world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude + "\nfunction StartUpdate() LuaClient_UpdateCallBack(0) end",
            ["Main.lua"] = "function Main() end",
        }, host: options =>
        {
            Display.Require();
            return new WindowHost(new WindowOptions { Title = "camera shots", Width = 48, Height = 48, Hidden = true, Resizable = false },
                gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), options);
        });
        _world.Start();
        LuaHostWorld.State.DoString("E = KestraEngine");
        LuaHostWorld.State.Register("sampleShot", stack =>
        {
            var texture = stack.CheckObject<RenderTexture>(1, "sampleShot")!;
            // The pixels are read inside the callback because the camera keeps this texture as its
            // target, and later frames draw over it.
            _shots.Add((texture, texture.ReadImage()));
            return 0;
        });

        var eye = new SceneObject("Shot camera");
        // From here the cube at the origin covers the middle of the picture and leaves the corners
        // to the background.
        eye.Transform.Position = new Vector3(0, 0, -6);
        eye.Transform.LookAt(Vector3.Zero);
        _camera = eye.AddComponent<Camera>();
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = new Color(0, 0, 0, 1);
        _camera.FieldOfView = 40;
        _camera.Depth = -1;
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var material = new Material(Shader.Find("Engine/Unlit")!) { Color = new Color(1, 0, 0, 1) };
        cube.AddComponent<MeshRenderer>().SharedMaterial = material;
        LuaHostWorld.State.SetGlobal("cam", _camera);
        // The table's weak keys do not keep the functions alive. A tag therefore stays in it only
        // while something else, such as a pending shot, holds the function.
        LuaHostWorld.Eval("""
            stored = E.RenderTexture.New(32, 32, 24)
            shooter = cam.SceneObject:AddComponent(CameraScreenshot)
            weak = setmetatable({}, { __mode = "k" })
            function shootWith(tag)
              local f = function(texture)
                record(tag .. " " .. tostring(rawequal(texture, stored)))
                sampleShot(texture)
              end
              weak[f] = tag
              shooter:StartShoot(stored, f)
            end
            function held()
              collectgarbage("collect")
              local tags = {}
              for _, tag in pairs(weak) do tags[#tags + 1] = tag end
              table.sort(tags)
              return table.concat(tags, ",")
            end
            """);
    }

    public void Dispose() => _world.Dispose();

    static RenderTexture Stored => LuaHostWorld.State.DoString<RenderTexture>("return stored")!;

    /// <summary>
    /// Checks the middle pixel for the cube's red and one near a corner for the black background,
    /// with a tolerance of 3.
    /// </summary>
    static void AssertShowsTheCube(RgbaImage image, string name) =>
        ImageAssert.Pixels(image, name, 3, (Size / 2, Size / 2, new Rgba32(255, 0, 0, 255)), (1, 1, new Rgba32(0, 0, 0, 255)));

    [Fact]
    public void The_function_is_called_once_after_the_frame_with_the_stored_texture_showing_the_scene()
    {
        LuaHostWorld.Eval("shootWith('a')");
        // Before a frame has run, the pending shot is what keeps the function alive.
        Assert.Equal("a", LuaHostWorld.Eval("return held()"));
        // Runs more frames than the shot needs, so a second call would show up in the recorded
        // list.
        _world.Shell.WindowHost.RunFrames(3);

        Assert.Equal(["a true"], LuaHostWorld.Calls());
        var (texture, image) = Assert.Single(_shots);
        Assert.Same(Stored, texture);
        AssertShowsTheCube(image, "camera-shot");
        // The stored texture stays on the camera as its target after the shot is done.
        Assert.Same(Stored, _camera.TargetTexture);
        Assert.Equal("", LuaHostWorld.Eval("return held()"));
    }

    [Fact]
    public void A_camera_with_its_own_target_keeps_it_and_the_function_still_gets_the_stored_texture()
    {
        var own = new RenderTexture(Size, Size, 24, RenderTextureFormat.RGBA8, "own target");
        // Set before the shot is requested, so the component finds a target already in place.
        _camera.TargetTexture = own;
        LuaHostWorld.Eval("shootWith('b')");
        _world.Shell.WindowHost.RunFrames(1);

        Assert.Equal(["b true"], LuaHostWorld.Calls());
        Assert.Same(Stored, Assert.Single(_shots).Texture);
        Assert.Same(own, _camera.TargetTexture);
        // The scene was drawn into the camera's own target, so the cube is looked for there and
        // not in the stored texture.
        AssertShowsTheCube(own.ReadImage(), "camera-shot-own-target");
    }

    [Fact]
    public void A_second_shot_before_the_frame_replaces_the_first_and_lets_its_function_go()
    {
        LuaHostWorld.Eval("shootWith('first')");
        LuaHostWorld.Eval("shootWith('second')");
        // Both requests come before a frame. The second one drops the reference to the first
        // function at once, not only when the shot is taken.
        Assert.Equal("second", LuaHostWorld.Eval("return held()"));
        _world.Shell.WindowHost.RunFrames(2);
        Assert.Equal(["second true"], LuaHostWorld.Calls());
        Assert.Equal("", LuaHostWorld.Eval("return held()"));
    }

    [Fact]
    public void Destroying_the_component_logs_it_and_lets_the_pending_function_go()
    {
        LuaHostWorld.Eval("shootWith('never')");
        // Destroyed before a frame could take the shot, so the function must be released without
        // ever being called.
        LuaHostWorld.Eval("E.EngineObject.DestroyImmediate(shooter)");
        _world.Shell.WindowHost.RunFrames(2);
        Assert.Empty(LuaHostWorld.Calls());
        Assert.Equal("", LuaHostWorld.Eval("return held()"));
        Assert.Contains("OnDestroy", _world.Lines(LogType.Info));
        // A shot given up this way leaves no target on the camera, unlike a finished one, which
        // leaves the stored texture.
        Assert.Null(_camera.TargetTexture);
    }
}
