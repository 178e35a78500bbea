/*
 * Checks the points where user code can step into rendering: handlers on a camera's object,
 * replacement shaders, and command buffers on a light. The tests build small scenes from the
 * shader sources held here, render a frame and compare single pixels with colours worked out by
 * hand. Hooks is the probe behaviour: it logs each handler call and can change the background or
 * filter the image. The light test goes without Hooks and reads back global shader values that its
 * command buffers set.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>Behaviours on a camera's object called around its rendering, replacement shaders, and a light's command buffers in the shadow pass.</summary>
[Collection(Drawing.Name)]
public sealed class CameraHandlerRenderingTests : GpuTest
{
    /// <summary>
    /// Needs no vertex data: vertex ids 0, 1 and 2 give the clip positions (-1,-1), (3,-1) and
    /// (-1,3), one triangle that covers the whole target. Inverting twice gives back the original
    /// colour, which lets the chain test tell odd from even numbers of handlers.
    /// </summary>
    const string InvertSource = """
        shader Test/Invert
        property _SourceTex texture black
        --- common
        uniform sampler2D _SourceTex;
        --- pass Invert
        zwrite off
        ztest always
        cull off
        --- vertex
        out vec2 v_Uv;
        void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); v_Uv = p; gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
        --- fragment
        in vec2 v_Uv;
        out vec4 o_Color;
        void main() { vec4 c = texture(_SourceTex, v_Uv); o_Color = vec4(1.0 - c.rgb, 1.0); }
        """;

    // The opaque pass reads the drawn material's colour, so the renderer's own properties reach the replacement.
    const string ReplacementSource = """
        shader Test/Replacement
        tags RenderType=Opaque
        property _Color color 1 1 1 1
        --- common
        uniform vec4 _Color;
        --- pass Opaque
        --- vertex
        void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
        --- fragment
        out vec4 o_Color;
        void main() { o_Color = vec4(0.0, _Color.r, 0.0, 1.0); }
        --- pass Transparent
        tags RenderType=Transparent
        --- vertex
        void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
        --- fragment
        out vec4 o_Color;
        void main() { o_Color = vec4(0.0, 0.0, 1.0, 1.0); }
        """;

    /// <summary>
    /// Has neither a RenderType tag nor a _Color property. A replacement chosen by RenderType
    /// therefore skips it, and one with an empty tag draws it with the replacement's own default
    /// colour.
    /// </summary>
    const string UntaggedSource = """
        shader Test/Untagged
        --- pass Forward
        tags LightMode=Forward
        --- vertex
        void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
        --- fragment
        out vec4 o_Color;
        void main() { o_Color = vec4(1.0, 1.0, 0.0, 1.0); }
        """;

    /// <summary>
    /// Changes the background before culling and puts it back after rendering, so the change lasts
    /// for one camera render only. This relies on OnPreCull and OnPostRender coming in pairs, since
    /// _saved holds a single value.
    /// </summary>
    sealed class Hooks : Behaviour, ICameraPreCullHandler, ICameraImageHandler, ICameraPostRenderHandler
    {
        public readonly List<string> Calls = new();
        public Material? Effect;
        public Color? PreCullBackground;
        Color _saved;

        public void OnPreCull()
        {
            Calls.Add("precull");
            var cam = GetComponent<Camera>()!;
            // Saved before the change and even when there is none, because OnPostRender writes
            // _saved back without a condition.
            _saved = cam.BackgroundColor;
            if (PreCullBackground is { } c) cam.BackgroundColor = c;
        }

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Calls.Add("image");
            // An image handler has to fill the destination itself, since that is what the next
            // handler or the camera's target receives. With Effect left null the image passes
            // through unchanged.
            Blitter.Blit(source, destination, Effect, 0);
        }

        public void OnPostRender()
        {
            Calls.Add("postrender");
            GetComponent<Camera>()!.BackgroundColor = _saved;
        }
    }

    [Fact]
    public void The_handlers_run_in_order_and_a_background_set_before_culling_is_drawn_then_restored()
    {
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 16);
        var hooks = cam.SceneObject.AddComponent<Hooks>();
        hooks.PreCullBackground = new Color(0, 0, 1, 1);

        // Blue in the corner shows that the colour set in OnPreCull reached the clear of the same
        // frame, and also came through the image handler.
        var image = RenderFrame(cam);
        AssertPixels(image, "hooks-background", 2, (1, 1, Rgb(0, 0, 255)));
        Assert.Equal(["precull", "image", "postrender"], hooks.Calls);
        // The camera is back at the black background it had before the frame.
        Assert.Equal(new Color(0, 0, 0, 1), cam.BackgroundColor);

        // A disabled behaviour gets none of the three calls, so the log stays at the three entries
        // of the first frame.
        hooks.Enabled = false;
        RenderFrame(cam);
        Assert.Equal(3, hooks.Calls.Count);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(0, 255, 0, 0, 0)]     // no image handler: the camera's own image
    [InlineData(1, 0, 255, 255, 255)] // one inverting handler
    [InlineData(2, 255, 0, 0, 0)]     // two chained: each reads the previous one's result
    [InlineData(3, 0, 255, 255, 255)]
    public void Image_handlers_chain_and_what_the_last_writes_is_the_camera_image(int handlers, int r, int g, int b, int background)
    {
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 16);
        Shape(PrimitiveType.Quad, Vector3.Zero, new Vector3(2, 2, 1), Unlit(Color.Red));
        var invert = new Material(Shader.FromSource(InvertSource));
        // Each handler is a component of its own on the same object, and all share one material.
        // Red (255,0,0) becomes cyan (0,255,255) after one inversion and red again after two; the
        // black background goes to white and back.
        for (int i = 0; i < handlers; i++) cam.SceneObject.AddComponent<Hooks>().Effect = invert;

        var image = RenderFrame(cam);
        AssertPixels(image, $"image-chain-{handlers}", 2, (8, 8, Rgb(r, g, b)), (0, 0, Rgb(background, background, background)));
        // Chaining needs temporary targets between the handlers; by the end of the frame they must
        // all be back in the shared pool.
        Assert.Equal(0, RenderTexturePool.Shared.CheckedOutCount);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("RenderType", 0, 255, 0, 0, 0, 255, 0, 0, 0)]  // opaque pass with the material's red as green; transparent pass blue; untagged not drawn
    [InlineData("", 0, 255, 0, 0, 0, 0, 0, 255, 0)]            // empty tag: everything with the first pass (red 0 on the transparent material, the pass's default 1 on the untagged)
    [InlineData(null, 255, 0, 0, 0, 255, 0, 255, 255, 0)]      // reset: own shaders
    public void A_replacement_shader_draws_each_renderer_with_the_pass_its_tag_value_picks(string? tag, int or, int og, int ob, int tr, int tg, int tb, int ur, int ug, int ub)
    {
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 32);
        var opaque = Shape(PrimitiveType.Quad, new Vector3(-1.2f, 0, 0), Vector3.One, Unlit(Color.Red));
        // Green without any red: the replacement's Opaque pass writes the material's red into
        // green, so with the empty tag this quad comes out black, clearly apart from its own
        // green.
        var glass = new Material(Shader.Find("Engine/UnlitTransparent")!) { Color = new Color(0, 1, 0, 1) };
        var transparent = Shape(PrimitiveType.Quad, new Vector3(0, 0, 0), Vector3.One, glass);
        var untagged = Shape(PrimitiveType.Quad, new Vector3(1.2f, 0, 0), Vector3.One, new Material(Shader.FromSource(UntaggedSource)));
        // Set in all three cases, so that the null case has a replacement to reset and the empty
        // tag has an earlier choice to override.
        cam.SetReplacementShader(Shader.FromSource(ReplacementSource), "RenderType");
        if (tag is null) cam.ResetReplacementShader();
        else cam.SetReplacementShader(Shader.FromSource(ReplacementSource), tag);

        var image = RenderFrame(cam);
        // The centres are projected through the camera, so the checked pixels follow the quads if
        // positions or frame size change.
        var o = PixelOf(cam, opaque.Transform.Position);
        var t = PixelOf(cam, transparent.Transform.Position);
        var u = PixelOf(cam, untagged.Transform.Position);
        AssertPixels(image, $"replacement-{tag ?? "reset"}", 2,
            (o.X, o.Y, Rgb(or, og, ob)), (t.X, t.Y, Rgb(tr, tg, tb)), (u.X, u.Y, Rgb(ur, ug, ub)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_skybox_is_drawn_under_a_replacement_only_when_a_pass_matches_its_tag()
    {
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 16);
        cam.ClearFlags = CameraClearFlags.Skybox;
        RenderSettings.Skybox = new Material(Shader.Find("Engine/Skybox")!);
        var sky = RenderFrame(cam).GetPixel(8, 8);
        // Shows first that the sky is visible at this pixel; otherwise the black expected below
        // would prove nothing.
        Assert.True(sky.R + sky.G + sky.B > 30, $"the skybox draws: {sky}");

        cam.SetReplacementShader(Shader.FromSource(ReplacementSource), "RenderType");
        // The replacement has passes for Opaque and Transparent only, and neither takes the sky.
        // What remains is the cleared background, set to black here so that the expected pixel is
        // known.
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        AssertPixels(RenderFrame(cam), "replacement-skybox", 2, (8, 8, Rgb(0, 0, 0)));
    }

    [Fact]
    public void A_lights_command_buffers_run_at_its_shadow_events_on_the_bound_shadow_map()
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
        sun.Shadows = LightShadows.Hard;
        RenderSettings.Sun = sun;
        var ground = Shape(PrimitiveType.Quad, Vector3.Zero, new Vector3(6, 6, 1), Lit(Color.White));
        ground.Transform.EulerAngles = new Vector3(90, 0, 0);
        // The small z offset keeps the view from being exactly vertical, where a look-at with Y as
        // its up direction has no defined roll.
        var cam = MakeCamera(new Vector3(0, 5, -0.01f), Vector3.Zero, 16);
        // The brightness without command buffers is the reference for both later comparisons.
        var lit = RenderFrame(cam).GetPixel(8, 8);
        Assert.True(lit.R > 100, $"the ground is lit: {lit}");

        LightEvent[] events = [LightEvent.BeforeShadowMap, LightEvent.BeforeShadowMapPass, LightEvent.AfterShadowMapPass, LightEvent.AfterShadowMap];
        foreach (var evt in events)
        {
            var cb = new CommandBuffer("mark " + evt);
            // One global per event, set to 1 when its buffer executes. Reading the four back after
            // the frame shows which events fired without looking at any pixels.
            cb.SetGlobalFloat(Shader.PropertyToID("_Marked" + evt), 1f);
            sun.AddCommandBuffer(evt, cb);
        }
        // A map cleared to the nearest depth after the casters shadows every receiver.
        var darken = new CommandBuffer("darken");
        // Clears depth only, to 0, and leaves colour alone. It names no target, so it acts on
        // whatever is bound at that event, which must be the shadow map for the ground to go dark.
        darken.ClearRenderTarget(true, false, default, 0f);
        sun.AddCommandBuffer(LightEvent.AfterShadowMapPass, darken);
        var shadowed = RenderFrame(cam).GetPixel(8, 8);
        foreach (var evt in events) Assert.Equal(1f, Shader.GetGlobalFloat("_Marked" + evt));
        Assert.True(shadowed.R < lit.R - 40, $"the cleared map shadows the ground: {shadowed} against {lit}");

        sun.RemoveCommandBuffer(LightEvent.AfterShadowMapPass, darken);
        // Five buffers were added, four markers and the darkening one, and one was removed. The
        // marker at the same event has to survive, so removal goes by buffer and not by event.
        Assert.Equal(4, sun.CommandBufferCount);
        // The map is drawn anew without the clear, so the ground returns to its earlier
        // brightness, give or take 3 steps.
        Assert.InRange(RenderFrame(cam).GetPixel(8, 8).R, lit.R - 3, lit.R + 3);
        sun.RemoveAllCommandBuffers();
        Assert.Empty(sun.GetCommandBuffers(LightEvent.BeforeShadowMap));
        Assert.Empty(Errors);
    }
}
