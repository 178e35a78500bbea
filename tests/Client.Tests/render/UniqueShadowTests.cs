/*
 * Tests the shadow components' set-up on a headless host: light camera placement and shadow
 * constants, focus switching, the player's shadow camera, and the decal projector. The first test
 * calls the static calculations of UniqueShadowPass with known numbers. The others drive
 * components through their life cycle, by activating an object, toggling Enabled or ticking the
 * host, and then read the cameras, textures and globals that result. Components that read their
 * fields on enabling are configured on an inactive object first.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Render;

public sealed class UniqueShadowTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_focus_places_the_light_camera_and_sets_the_biases_and_texel_offset()
    {
        var target = new SceneObject("orb").Transform;
        target.Position = new Vector3(1, 2, 3);
        var light = new SceneObject("sun").AddComponent<Light>();
        // A pitch of 90 degrees points the light straight down, which keeps the expected positions
        // simple.
        light.Transform.Rotation = MathEx.FromEulerDegrees(90, 0, 0);
        var cam = new SceneObject("shadow").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Aspect = 1f;
        var focus = new FocusSetup { target = target, radius = 2, sceneCaptureDistance = 10, offset = new Vector3(0, 1, 0) };
        // The focus point is the target plus the offset, (1, 3, 3). The camera backs off from it
        // against the light by the radius, 2, to reach (1, 5, 3). The negative near plane extends
        // the view 10 units behind the camera, up to y 15, to take in casters above it.
        UniqueShadowPass.PlaceCamera(cam, focus, light);
        Assert.Equal(2f, cam.OrthographicSize);
        Assert.Equal(-10f, cam.NearClipPlane);
        Assert.Equal(14f, cam.FarClipPlane);
        Assert.Equal(new Vector3(1, 5, 3), cam.Transform.Position, new Near());
        Assert.Equal(light.Transform.Rotation, cam.Transform.Rotation);

        focus.radius = 1;
        // The camera must be placed again after the radius changes, because the bias is worked out
        // from its projection matrix.
        UniqueShadowPass.PlaceCamera(cam, focus, light);
        // Radius 1 covers a square 2 units wide, so one texel of a 1024 map is 2 / 1024 =
        // 0.001953125, and the bias is that size negated. The texel offset below is half a texel
        // in map coordinates, 0.5 / 1024.
        Assert.Equal(new Vector4(-0.001953125f, -0.001953125f, 0, 0), UniqueShadowPass.ShadowBias(focus, cam.ProjectionMatrix, 1024));
        Assert.Equal(0.00048828125f, UniqueShadowPass.TexelOffset(1024));
        // The direction is negated and normalised, so it points towards the light. A vector too
        // short to normalise gives zero instead.
        Assert.Equal(new Vector4(0, 1, 0, 0), UniqueShadowPass.LightDirection(new Vector3(0, -2, 0)));
        Assert.Equal(Vector4.Zero, UniqueShadowPass.LightDirection(new Vector3(0, 0.000001f, 0)));

        // The matrix maps the focus point (the centre of the covered square) to the middle of the map.
        var m = UniqueShadowPass.ShadowMatrix(cam.WorldToCameraMatrix, cam.ProjectionMatrix, reversedZ: false);
        var uv = Vector4.Transform(new Vector4(1, 3, 3, 1), m);
        Assert.Equal(0.5f, uv.X / uv.W, 4);
        Assert.Equal(0.5f, uv.Y / uv.W, 4);
        // Reversed depth changes the z terms and leaves the x scale alone, so the lookup position
        // in the map stays the same.
        var reversed = UniqueShadowPass.ShadowMatrix(cam.WorldToCameraMatrix, cam.ProjectionMatrix, reversedZ: true);
        Assert.Equal(m.M11, reversed.M11);
        Assert.NotEqual(m.M33, reversed.M33);
    }

    [Fact]
    public void Switching_focus_checks_the_index_and_enabling_builds_the_pass_for_the_main_camera()
    {
        var main = new SceneObject("main") { Tag = "MainCamera" }.AddComponent<Camera>();
        var o = new SceneObject("hero");
        // Enabling reads startFocus and the foci, so both are set while the object is inactive.
        o.SetActive(false);
        var unique = o.AddComponent<UniqueShadow>();
        unique.shadowFoci = [new FocusSetup(), new FocusSetup { radius = 3 }];
        unique.startFocus = 1;
        o.SetActive(true);
        Assert.Same(unique.shadowFoci[1], unique.activeFocus);
        Assert.Same(main, unique.baseCamera);
        Assert.NotNull(unique.Pass);
        Assert.Equal(RenderPassEvent.AfterRenderingShadows, unique.Pass!.RenderPassEvent);
        Assert.Equal("UNIQUE_SHADOW", unique.m_MainLightShadowmapTexture!.Name);
        Assert.Equal(1024, unique.m_MainLightShadowmapTexture.Width);
        Assert.Equal("#> _Shadow Camera < hero", unique.m_Camera!.SceneObject.Name);
        // The camera is disabled so that it is not rendered as an ordinary scene camera.
        Assert.False(unique.m_Camera.Enabled);

        // Index 2 is one past the end of the two foci and -1 is below the start. Each logs an
        // error and leaves the active focus as it was.
        unique.UpdateFocus(2);
        unique.UpdateFocus(-1);
        Assert.Equal(["Invalid active focus: 2", "Invalid active focus: -1"], _log.Errors.Where(e => e.StartsWith("Invalid active focus")).ToArray());
        Assert.Same(unique.shadowFoci[1], unique.activeFocus);
        unique.UpdateFocus(0);
        Assert.Equal(0, unique.ActiveFocusIndex);

        var firstCamera = unique.m_Camera;
        // No frame is rendered here, so the keyword is switched on by hand to show that disabling
        // the component clears it.
        Shader.EnableKeyword(UniqueShadowPass.UniqueShadows);
        unique.shadowMapSize = Dimension.x512;
        unique.Enabled = false;
        Assert.False(Shader.IsKeywordEnabled(UniqueShadowPass.UniqueShadows));
        Assert.Null(unique.m_MainLightShadowmapTexture);
        Assert.Null(unique.Pass);
        // Disabling drops the texture and the pass, and enabling builds them again, which is when
        // the new map size takes effect. The shadow camera is kept and reused.
        unique.Enabled = true;
        Assert.Equal(512, unique.m_MainLightShadowmapTexture!.Width);
        Assert.Same(firstCamera, unique.m_Camera);
    }

    [Fact]
    public void The_player_shadow_camera_sees_the_player_layer_only_and_follows_the_screen_size()
    {
        var main = new SceneObject("main") { Tag = "MainCamera" }.AddComponent<Camera>();
        _host.World.Screen.SetSize(1334, 750);
        var shadow = new SceneObject("player").AddComponent<ShadowMap>();
        _host.Tick();
        // int.MinValue has bit 31 alone set, so the mask admits just layer 31.
        Assert.Equal(int.MinValue, shadow.ShadowCamera!.CullingMask.Value);
        Assert.Same(main.Transform, shadow.ShadowCamera.Transform.Parent);
        Assert.Equal("ShadowCamera", shadow.ShadowCamera.SceneObject.Name);
        Assert.Equal(80f, shadow.ShadowCamera.FieldOfView);
        Assert.Equal((1334, 750), (shadow.Texture!.Width, shadow.Texture.Height));
        Assert.Same(shadow.Texture, Shader.GetGlobalTexture(Shader.PropertyToID("_shadowMap")));

        // The scale multiplies the screen size, 1334 x 750 to 2668 x 1500, and the texture is
        // resized on the next tick.
        shadow.depthTextureScale = 2;
        _host.Tick();
        Assert.Equal((2668, 1500), (shadow.Texture.Width, shadow.Texture.Height));
        // The reference is kept in a local so the texture's disposal can be checked once the
        // component is destroyed.
        var texture = shadow.Texture;
        EngineObject.DestroyImmediate(shadow);
        Assert.True(texture.IsDisposed);
    }

    [Fact]
    public void The_projector_takes_the_screen_aspect_before_its_matrix_is_built()
    {
        _host.World.Screen.SetSize(1920, 1080);
        var projector = new SceneObject("projector").AddComponent<Camera>();
        // The aspect starts at 1, away from the expected 1920 / 1080, so the test fails if the
        // component leaves it alone.
        projector.Aspect = 1f;
        var material = new Material(Shader.Find("Engine/Unlit")!);
        var o = new SceneObject("decal");
        o.SetActive(false);
        var project = o.AddComponent<CameraProject>();
        project.proCamera = projector;
        project.proMat = material;
        o.SetActive(true);
        Assert.Equal(1.7777778f, projector.Aspect);
        // View comes before projection because vectors are rows here. A matrix built before the
        // aspect changed would carry the x scale of aspect 1 and differ.
        Assert.Equal(projector.WorldToCameraMatrix * projector.ProjectionMatrix, material.GetMatrix(Shader.PropertyToID(CameraProject.Perspective)));
    }

    sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so one
        /// constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
