/*
 * Renders real frames in a hidden 32 by 32 window and measures what LuaUtils quality calls change
 * in them. The constructor starts a LuaHostWorld with minimal scripts and keeps its window host
 * and pipeline; Eye and Cube then fill the scene. A test runs frames, reads the shadow map size or
 * the draw count, makes the Lua call and measures again. Shader settings are global, so Dispose
 * restores them before the world is torn down.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.LuaHost;

/// <summary>
/// What the library's quality calls change in the frames of a real window: the pipeline asset and its shadow map,
/// and the draws of switched-off passes and of shaders above the level of detail.
/// </summary>
public sealed class LuaUtilsQualityRenderingTests : IDisposable
{
    /// <summary>
    /// Its level of 300 sits on the boundary under test: a maximum of 300 still draws it and 299
    /// does not.
    /// </summary>
    const string Lod300 = """
        shader Test/Lod300
        lod 300
        --- pass Forward
        tags LightMode=Forward
        --- vertex
        void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
        --- fragment
        out vec4 o;
        void main() { o = vec4(1.0, 1.0, 0.0, 1.0); }
        """;

    readonly LuaHostWorld _world;
    readonly WindowHost _host;
    /// <summary>
    /// Stays null until the window host calls the factory in the constructor, so the helpers that
    /// read it must only run after that.
    /// </summary>
    ForwardRenderPipeline? _pipeline;

    public LuaUtilsQualityRenderingTests()
    {
        _world = new LuaHostWorld(new Dictionary<string, string>
        {
            ["UpdateCode.lua"] = LuaHostWorld.Prelude + "\nfunction StartUpdate() LuaClient_UpdateCallBack(0) end",
            ["Main.lua"] = "function Main() end",
        }, host: options =>
        {
            Display.Require();
            return new WindowHost(new WindowOptions { Title = "quality", Width = 32, Height = 32, Hidden = true, Resizable = false },
                gl => _pipeline = new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), options);
        });
        _world.Start();
        _host = _world.Shell.WindowHost;
        // Start-up frames run and the repair view is removed before a test begins, so neither
        // falls within its measurements.
        _host.RunFrames(2);
        _world.Main.DestoryRepairClientView();
    }

    public void Dispose()
    {
        // The maximum level and the keywords are static; a limit left by a test would hide shaders
        // in later ones.
        Shader.GlobalMaximumLOD = int.MaxValue;
        foreach (var k in Shader.EnabledGlobalKeywords) Shader.DisableKeyword(k);
        _world.Dispose();
    }

    static Camera Eye()
    {
        var o = new SceneObject("eye") { Tag = "MainCamera" };
        o.Transform.Position = new Vector3(0, 3, -6);
        o.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        var cam = o.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.TargetTexture = new RenderTexture(32, 32, 24, RenderTextureFormat.RGBA8, "eye target");
        return cam;
    }

    static MeshRenderer Cube(Vector3 at, Material material)
    {
        var o = new SceneObject("cube");
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var r = o.AddComponent<MeshRenderer>();
        // The material is shared and not copied per cube, so switching off a pass on it from Lua
        // reaches the renderer.
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>The size of the last frame's main-light shadow map (one cascade: the whole map).</summary>
    int ShadowTile()
    {
        var slices = _pipeline!.Renderer.MainLightShadowPass.Slices;
        // With more cascades a slice would be only part of the map, and its resolution would not
        // be the map's size.
        Assert.Equal(1, slices.Length);
        return slices[0].Resolution;
    }

    int DrawsOfAFrame()
    {
        // The counters are cleared just before a single frame, so the result covers that frame
        // alone.
        _pipeline!.Device.ResetStats();
        _host.RunFrames(1);
        return _pipeline.Device.Stats.DrawCalls;
    }

    [Fact]
    public void After_SetDefaultForward_the_next_frame_renders_with_the_new_asset()
    {
        Eye();
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Hard;
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        Cube(Vector3.Zero, new Material(Shader.Find("Engine/Lit")!));
        _host.RunFrames(1);
        int before = ShadowTile();
        var asset = new ForwardPipelineAsset { Name = "low quality", MainLightShadowmapResolution = 512 };
        // If the starting size were already 512, the last check would pass without any change
        // having happened.
        Assert.NotEqual(512, before);
        LuaHostWorld.State.SetGlobal("asset", asset);
        LuaHostWorld.Eval("LuaUtils.SetDefaultForward(asset) return ''");
        Assert.Contains("SetDefaultForward defaultPipeLineAsset:low quality", _world.Lines(LogType.Info));
        Assert.Same(asset, RenderPipelineManager.DefaultAsset);
        Assert.Same(asset, ForwardRenderManager.Instance.globalForwardAsset);
        _host.RunFrames(1);
        // The default asset changes at once, but the active one is checked after a frame has been
        // rendered with it.
        Assert.Same(asset, RenderPipelineManager.ActiveAsset);
        Assert.Equal(512, ShadowTile());
    }

    [Fact]
    public void A_pass_switched_off_and_a_shader_above_the_level_vanish_from_the_draw_count()
    {
        Eye();
        var plain = new Material(Shader.Find("Engine/Unlit")!);
        Cube(new Vector3(-1.5f, 0, 0), plain);
        Cube(new Vector3(1.5f, 0, 0), new Material(Shader.FromSource(Lod300)));
        LuaHostWorld.State.SetGlobal("plain", plain);
        // An extra frame is rendered first, so the baseline is not taken from the first frame with
        // these objects.
        _host.RunFrames(1);
        int all = DrawsOfAFrame();
        // Draws are compared with the baseline, not with fixed numbers, so other draws in the
        // frame do not matter. At 300 nothing goes, at 299 the Lod300 cube goes, and with the
        // Forward pass off the plain cube goes as well.
        LuaHostWorld.Eval("LuaUtils.ShaderGlobalMaximumLOD(300) return ''");
        Assert.Equal(all, DrawsOfAFrame());
        LuaHostWorld.Eval("LuaUtils.ShaderGlobalMaximumLOD(299) return ''");
        Assert.Equal(all - 1, DrawsOfAFrame());
        LuaHostWorld.Eval("LuaUtils.SetShaderPassEnabled(plain, 'Forward', false) return ''");
        Assert.Equal(all - 2, DrawsOfAFrame());
        // Undoing both settings must bring back the full count, which shows that neither call has
        // a lasting effect.
        LuaHostWorld.Eval("LuaUtils.SetShaderPassEnabled(plain, 'Forward', true) LuaUtils.ShaderGlobalMaximumLOD(1000) return ''");
        Assert.Equal(all, DrawsOfAFrame());
    }
}
