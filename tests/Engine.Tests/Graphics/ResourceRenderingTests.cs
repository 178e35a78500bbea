/*
 * Renders small scenes on the GPU to check shader variants, batching, meshes, textures, render
 * targets, command buffers, skyboxes and the rebuilding of disposed resources. A typical test
 * creates resources, places shapes before a camera, renders a frame and compares the pixels at
 * projected world points. Device statistics are read straight after the frame they describe, since
 * a later frame replaces the counts. Where a test edits or disposes something, it renders again
 * with the same camera, so that a changed pixel can only come from that step.
 */
using System.Numerics;
using Engine.Graphics;
using StbImageWriteSharp;

namespace Engine.Tests.Graphics;

/// <summary>Shader variants, instancing, meshes, textures and command buffers on the GPU.</summary>
[Collection(Drawing.Name)]
public sealed class ResourceRenderingTests : GpuTest
{
    /// <summary>
    /// Blue is written in every variant, while each keyword adds one more channel. A pixel
    /// therefore tells which variant ran: plain blue for none, magenta for _RED, cyan for _GREEN
    /// and white for both.
    /// </summary>
    const string TintShader = """
        shader Test/Tint
        keywords _RED _GREEN
        --- pass Forward
        tags LightMode=Forward
        --- vertex
        void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
        --- fragment
        out vec4 o;
        void main()
        {
            o = vec4(0.0, 0.0, 1.0, 1.0);
        #ifdef _RED
            o.r = 1.0;
        #endif
        #ifdef _GREEN
            o.g = 1.0;
        #endif
        }
        """;

    /// <summary>
    /// The last row splits the keywords: _GREEN is enabled globally and _RED on the material, and
    /// the white result shows that the two sets are merged.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new string[0], 0, 0)]
    [InlineData(new[] { "_RED" }, new string[0], 255, 0)]
    [InlineData(new string[0], new[] { "_GREEN" }, 0, 255)]
    [InlineData(new[] { "_GREEN" }, new[] { "_RED" }, 255, 255)]
    public void DrawUsesTheVariantOfGlobalAndMaterialKeywords(string[] global, string[] material, int red, int green)
    {
        var shader = Shader.FromSource(TintShader);
        var m = new Material(shader);
        foreach (var k in material) m.EnableKeyword(k);
        foreach (var k in global) Shader.EnableKeyword(k);
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 16);
        Shape(PrimitiveType.Cube, Vector3.Zero, new Vector3(2, 2, 2), m);
        var image = RenderFrame(cam);
        AssertPixels(image, $"variant-{red}-{green}", 1, (8, 8, Rgb(red, green, 255)));
        // The source declares only _RED and _GREEN, so the single instancing keyword found here
        // was added when the shader was read.
        Assert.Single(shader.GetPass(0).Keywords, k => k == ShaderPass.InstancingKeyword);
        Assert.True(shader.GetPass(0).HasCompiledVariant(m.VariantMask(0)));
    }

    [Fact]
    public void InstancedMaterialDrawsEqualRunsInOneCallAtTheRightPlaces()
    {
        var m = Unlit(Color.Red);
        m.EnableInstancing = true;
        // Centres run from -4.5 to 4.5 in steps of 1 and the cubes are 0.5 wide, which leaves gaps
        // of 0.5. The origin lies in such a gap, so the black probe below shows that the instances
        // are placed apart and not smeared together.
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                Shape(PrimitiveType.Cube, new Vector3(x - 4.5f, y - 4.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), m);
        var cam = MakeCamera(new Vector3(0, 0, -20), Vector3.Zero, 64);
        // At distance 20 a 40 degree view reaches about 7.3 units from the centre, and the grid
        // ends at 4.75. All 100 cubes are in view, which the exact counts below depend on.
        cam.FieldOfView = 40;
        var image = RenderFrame(cam);
        Assert.Equal(1, Pipeline.Device.Stats.DrawCalls);
        Assert.Equal(1, Pipeline.Device.Stats.InstancedDrawCalls);
        Assert.Equal(100, Pipeline.Device.Stats.Instances);
        var (ax, ay) = PixelOf(cam, new Vector3(-4.5f, -4.5f, -0.25f));
        var (bx, by) = PixelOf(cam, new Vector3(4.5f, 4.5f, -0.25f));
        var (gx, gy) = PixelOf(cam, new Vector3(0, 0, 0));
        AssertPixels(image, "instanced", 2, (ax, ay, Rgb(255, 0, 0)), (bx, by, Rgb(255, 0, 0)), (gx, gy, Rgb(0, 0, 0)));

        // The same scene without instancing must cost one call per cube. The count is 100 and not
        // 101, so the statistics do not carry over the instanced call of the previous frame.
        m.EnableInstancing = false;
        var single = RenderFrame(cam);
        Assert.Equal(100, Pipeline.Device.Stats.DrawCalls);
        AssertPixels(single, "not-instanced", 2, (ax, ay, Rgb(255, 0, 0)), (bx, by, Rgb(255, 0, 0)));
    }

    [Fact]
    public void PropertyBlockOverridesOneRendererAndBreaksItsBatch()
    {
        var m = Unlit(Color.Red);
        m.EnableInstancing = true;
        var a = Shape(PrimitiveType.Cube, new Vector3(-1, 0, 0), new Vector3(0.8f, 0.8f, 0.8f), m);
        Shape(PrimitiveType.Cube, new Vector3(1, 0, 0), new Vector3(0.8f, 0.8f, 0.8f), m);
        Shape(PrimitiveType.Cube, new Vector3(1, 1, 0), new Vector3(0.8f, 0.8f, 0.8f), m);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Green);
        // The block belongs to this renderer only; the shared material stays red for the other two
        // cubes.
        a.SetPropertyBlock(block);
        var cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, 32);
        var image = RenderFrame(cam);
        var (ax, ay) = PixelOf(cam, new Vector3(-1, 0, -0.4f));
        var (bx, by) = PixelOf(cam, new Vector3(1, 0, -0.4f));
        AssertPixels(image, "property-block", 2, (ax, ay, Rgb(0, 255, 0)), (bx, by, Rgb(255, 0, 0)));
        // One call draws the overridden cube and one draws the two cubes that still match. Without
        // the block all three could share a call.
        Assert.Equal(2, Pipeline.Device.Stats.DrawCalls);
    }

    [Fact]
    public void SubMeshesDrawWithTheirOwnMaterialsAndDynamicEditsShow()
    {
        var mesh = new Mesh("two quads");
        mesh.MarkDynamic();
        // The quads meet at x 0 but do not share vertices there: 3 and 4 coincide, as do 2 and 5.
        // This lets the second quad be moved later without stretching the first.
        mesh.SetVertices([new(-1, -1, 0), new(-1, 1, 0), new(0, 1, 0), new(0, -1, 0), new(0, -1, 0), new(0, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
        mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        // Index lists refer to the whole vertex array, so the second sub-mesh starts at 4.
        // Sub-mesh 0 takes the first material of the renderer and sub-mesh 1 the second.
        mesh.SetTriangles([4, 5, 6, 4, 6, 7], 1);
        var o = new SceneObject("Quads");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = [Unlit(Color.Red), Unlit(Color.Blue)];
        var cam = MakeCamera(new Vector3(0, 0, -4), Vector3.Zero, 32);
        var image = RenderFrame(cam);
        var (lx, ly) = PixelOf(cam, new Vector3(-0.5f, 0, 0));
        var (rx, ry) = PixelOf(cam, new Vector3(0.5f, 0, 0));
        AssertPixels(image, "sub-meshes", 1, (lx, ly, Rgb(255, 0, 0)), (rx, ry, Rgb(0, 0, 255)));

        var v = mesh.Vertices;
        // Lifting vertices 4 to 7 by 10 units takes the blue quad out of view, since the camera is
        // only 4 units away. The right probe must then show the background while the red quad
        // stays.
        for (int i = 4; i < 8; i++) v[i] += new Vector3(0, 10, 0);
        mesh.SetVertices(v);
        image = RenderFrame(cam);
        AssertPixels(image, "dynamic-edit", 1, (lx, ly, Rgb(255, 0, 0)), (rx, ry, Rgb(0, 0, 0)));
    }

    [Fact]
    public void PngTextureIsDecodedBottomRowFirstAndSampled()
    {
        // 2x2 PNG: top row red, green; bottom row blue, white.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, 2, 2, ColorComponents.RedGreenBlueAlpha, png);
        // The initial size does not matter, because a successful load replaces it with the size of
        // the image, here 2x2.
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(png.ToArray(), mipChain: false));
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        // Row 0 of a texture is the bottom row, whereas the encoded bytes start at the top. Blue,
        // the third pixel of the file, is therefore at (0, 0) and red, the first, at (0, 1).
        Assert.Equal(Color.Blue, tex.GetPixel(0, 0));
        Assert.Equal(Color.Red, tex.GetPixel(0, 1));
        // Point filtering gives each quarter of the quad one pure texel colour; with blending
        // between texels the probes could not expect exact colours.
        tex.FilterMode = FilterMode.Point;
        tex.WrapMode = TextureWrapMode.Clamp;

        var m = Unlit(Color.White);
        m.MainTexture = tex;
        var cam = MakeCamera(new Vector3(0, 0, -3), Vector3.Zero, 32);
        Shape(PrimitiveType.Quad, Vector3.Zero, new Vector3(2, 2, 1), m);
        var image = RenderFrame(cam);
        // The quad spans -1 to 1, so these points are the middles of its top-left and bottom-right
        // quarters: red from the file's top row and white from its bottom row.
        var (tlx, tly) = PixelOf(cam, new Vector3(-0.5f, 0.5f, 0));
        var (brx, bry) = PixelOf(cam, new Vector3(0.5f, -0.5f, 0));
        AssertPixels(image, "png-texture", 1, (tlx, tly, Rgb(255, 0, 0)), (brx, bry, Rgb(255, 255, 255)));

        using var jpg = new MemoryStream();
        var white = Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray();
        new ImageWriter().WriteJpg(white, 8, 8, ColorComponents.RedGreenBlueAlpha, jpg, 90);
        var fromJpeg = new Texture2D(1, 1);
        Assert.True(fromJpeg.LoadImage(jpg.ToArray()));
        Assert.Equal(8, fromJpeg.Width);
        // This load asks for no particular mip setting and still gets a full chain: 8, 4, 2 and 1
        // make four levels.
        Assert.Equal(4, fromJpeg.MipMapCount);
        // JPEG is lossy, so white is checked against a threshold and not for equality.
        Assert.True(fromJpeg.GetPixel(3, 3).R > 0.97f);

        // Three bytes are no image. The load must return false, log an error and leave the earlier
        // 2x2 content size in place.
        Assert.False(tex.LoadImage([1, 2, 3]));
        Assert.Equal(2, tex.Width);
        Assert.Contains(Errors, e => e.StartsWith("Texture2D: 'Texture2D' could not decode image"));
    }

    [Theory]
    [InlineData(RenderTextureFormat.RGBA16F)]
    [InlineData(RenderTextureFormat.RGBA32F)]
    [InlineData(RenderTextureFormat.RG16F)]
    [InlineData(RenderTextureFormat.R16F)]
    [InlineData(RenderTextureFormat.R32F)]
    [InlineData(RenderTextureFormat.R8)]
    [InlineData(RenderTextureFormat.RGBA8)]
    public void RenderTextureFormatsClearAndReadBack(RenderTextureFormat format)
    {
        var rt = new RenderTexture(4, 4, 16, format);
        var cb = new CommandBuffer();
        cb.SetRenderTarget(rt);
        cb.ClearRenderTarget(true, true, new Color(0.75f, 0.25f, 0.5f, 1f));
        // The camera is only there to give the command buffer a frame to run in. The buffer
        // selects its own target, so the camera's image is not looked at.
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 8);
        cam.AddCommandBuffer(RenderPassEvent.BeforeRendering, cb);
        Host.RunFrames(1);
        Assert.True(rt.IsCreated);
        var px = rt.ReadPixels();
        Assert.Equal(16, px.Length);
        bool hdr = format is not (RenderTextureFormat.R8 or RenderTextureFormat.RGBA8);
        Assert.Equal(hdr, rt.IsFloat);
        // Two decimals allow for 8-bit storage: 0.75 becomes 191/255, about 0.749, and 0.25
        // becomes 64/255, about 0.251.
        Assert.Equal(0.75f, px[5].R, 2);
        // Only formats with a green channel can return the 0.25 that was cleared in; the
        // single-channel ones read back exactly 0.
        if (format is RenderTextureFormat.RGBA16F or RenderTextureFormat.RGBA32F or RenderTextureFormat.RGBA8 or RenderTextureFormat.RG16F)
            Assert.Equal(0.25f, px[5].G, 2);
        else Assert.Equal(0f, px[5].G);
        rt.Dispose();
        Assert.Empty(Errors);
    }

    [Fact]
    public void CommandBufferBlitsThroughAMaterialPass()
    {
        // The vertex stage needs no vertex data. Ids 0, 1 and 2 give p as (0,0), (2,0) and (0,2),
        // hence clip corners (-1,-1), (3,-1) and (-1,3): one triangle that covers the whole
        // target, with uv running from 0 to 1 over the visible part.
        var invert = new Material(Shader.FromSource("""
            shader Test/Invert
            --- pass Invert
            zwrite off
            ztest always
            cull off
            --- vertex
            out vec2 uv;
            void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); uv = p; gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
            --- fragment
            uniform sampler2D _SourceTex;
            in vec2 uv;
            out vec4 o;
            void main() { o = vec4(1.0 - texture(_SourceTex, uv).rgb, 1.0); }
            """));
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 16, new Color(1, 0, 0, 1));
        var copy = new RenderTexture(16, 16, 0);
        var cb = new CommandBuffer("invert");
        cb.Blit(RenderTargetIdentifier.CameraTarget, copy, invert);
        // The copy must run after the camera has cleared its target to red. Inverting (1, 0, 0)
        // then gives cyan.
        cam.AddCommandBuffer(RenderPassEvent.AfterRendering, cb);
        Host.RunFrames(1);
        AssertPixels(ReadBack(copy), "blit-invert", 1, (8, 8, Rgb(0, 255, 255)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void CubemapSkyboxFillsTheBackground()
    {
        var cube = new Cubemap(1);
        // One texel per face is enough: only the face towards +Z is green, so the colour at the
        // image centre tells which way the cubemap was sampled.
        for (int f = 0; f < 6; f++) cube.SetPixel((CubemapFace)f, 0, 0, f == (int)CubemapFace.PositiveZ ? Color.Green : Color.Red);
        cube.FilterMode = FilterMode.Point;
        var sky = new Material(Shader.Find("Engine/Skybox")!);
        sky.SetTexture("_Tex", cube);
        sky.EnableKeyword("_CUBEMAP");
        RenderSettings.Skybox = sky;
        var cam = MakeCamera(new Vector3(0, 0, 0), new Vector3(0, 0, 1), 16);
        cam.ClearFlags = CameraClearFlags.Skybox;
        var image = RenderFrame(cam);
        AssertPixels(image, "skybox-cube", 2, (8, 8, Rgb(0, 255, 0)));
        // Turning to +X has to bring a red face to the centre, which shows that the lookup follows
        // the camera's rotation.
        cam.Transform.LookAt(new Vector3(1, 0, 0));
        image = RenderFrame(cam);
        AssertPixels(image, "skybox-cube-side", 2, (8, 8, Rgb(255, 0, 0)));
    }

    [Fact]
    public void BrokenShaderSourceLogsOnceAndDrawsNothing()
    {
        var bad = Shader.FromSource("""
            shader Test/Bad
            --- pass Forward
            tags LightMode=Forward
            --- vertex
            void main() { gl_Position = undefined_thing; }
            --- fragment
            out vec4 o;
            void main() { o = vec4(1.0); }
            """);
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, 16);
        Shape(PrimitiveType.Cube, Vector3.Zero, Vector3.One, new Material(bad));
        Shape(PrimitiveType.Cube, new Vector3(1.2f, 0, 0), Vector3.One, Unlit(Color.White));
        var image = RenderFrame(cam);
        // The second frame tries the broken shader again. Assert.Single below fails if that
        // attempt logs the compile error another time.
        RenderFrame(cam);
        AssertPixels(image, "bad-shader", 1, (8, 8, Rgb(0, 0, 0)));
        var error = Assert.Single(Errors, e => e.StartsWith("Shader: Test/Bad/Forward [] vertex stage failed to compile"));
        // The message names the line of the shader file (line 5: the vertex body).
        Assert.Matches(@"\b0[:(]5\b|:5:|\(5\)", error);
    }
}

/// <summary>
/// Covers drawing with a mesh and a shader after both were disposed: disposal drops the GPU side,
/// and the next draw has to build it again from what the objects still hold.
/// </summary>
[Collection(Drawing.Name)]
public sealed class ResourceLifetimeTests : GpuTest
{
    [Fact]
    public void DisposedMeshesAndShadersAreRebuiltWhenDrawnAgain()
    {
        var mesh = PrimitiveMeshes.Create(PrimitiveType.Cube);
        var shader = Shader.FromSource(Shader.Find("Engine/Unlit")!.Name + " copy", """
            --- pass Forward
            tags LightMode=Forward
            --- vertex
            void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
            --- fragment
            out vec4 o;
            void main() { o = vec4(1.0, 1.0, 0.0, 1.0); }
            """);
        var o = new SceneObject("Cube");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader);
        Shape(PrimitiveType.Cube, new Vector3(0, 5, 0), Vector3.One, Unlit(Color.Blue));
        var cam = MakeCamera(new Vector3(0, 0, -4), Vector3.Zero, 16);
        AssertPixels(RenderFrame(cam), "before-dispose", 1, (8, 8, Rgb(255, 255, 0)));
        mesh.Dispose();
        shader.Dispose();
        // Proves that the compiled variants are really gone, so the yellow pixels below come from
        // a rebuild and not from leftovers.
        Assert.Equal(0, shader.GetPass(0).CompiledVariantCount);
        // The first pass through the loop covers the rebuild, the later ones that the rebuilt
        // resources stay usable.
        for (int i = 0; i < 3; i++) AssertPixels(RenderFrame(cam), $"after-dispose-{i}", 1, (8, 8, Rgb(255, 255, 0)));
        Assert.Empty(Errors);
    }
}

/// <summary>
/// Covers sampling of 3D textures and of explicit mip levels, using one shader whose _MIP keyword
/// chooses between the two.
/// </summary>
[Collection(Drawing.Name)]
public sealed class VolumeAndMipTests : GpuTest
{
    /// <summary>
    /// Adding 0.5 turns the unit quad's -0.5 to 0.5 into texture coordinates 0 to 1. Depth 0.75 is
    /// the middle of the second of two slices. The _MIP branch reads one fixed point at level _Lod,
    /// so the whole quad shows a single colour.
    /// </summary>
    const string SampleShader = """
        shader Test/Sample
        keywords _MIP
        property _Volume texture black
        property _Lod float 0
        --- pass Forward
        tags LightMode=Forward
        --- vertex
        out vec3 p;
        void main() { p = a_Position + 0.5; gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
        --- fragment
        uniform sampler3D _Volume;
        uniform sampler2D _MainTex;
        uniform float _Lod;
        in vec3 p;
        out vec4 o;
        void main()
        {
        #ifdef _MIP
            o = textureLod(_MainTex, vec2(0.25), _Lod);
        #else
            o = texture(_Volume, vec3(p.xy, 0.75));
        #endif
        }
        """;

    [Fact]
    public void VolumeTextureIsSampledBySlice()
    {
        var vol = new Texture3D(2, 2, 2) { FilterMode = FilterMode.Point };
        // Slice 0 is red throughout, so a red pixel would mean that the wrong slice was read. In
        // slice 1, x -0.25 on the quad maps to 0.25 and the green texel, and x 0.25 maps to 0.75
        // and the blue one.
        for (int z = 0; z < 2; z++)
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 2; x++)
                    vol.SetPixel(x, y, z, z == 0 ? Color.Red : (x == 0 ? Color.Green : Color.Blue));
        var m = new Material(Shader.FromSource(SampleShader));
        m.SetTexture("_Volume", vol);
        var cam = MakeCamera(new Vector3(0, 0, -3), Vector3.Zero, 16);
        Shape(PrimitiveType.Quad, Vector3.Zero, Vector3.One, m);
        var image = RenderFrame(cam);
        var (lx, ly) = PixelOf(cam, new Vector3(-0.25f, 0, 0));
        var (rx, ry) = PixelOf(cam, new Vector3(0.25f, 0, 0));
        AssertPixels(image, "volume", 1, (lx, ly, Rgb(0, 255, 0)), (rx, ry, Rgb(0, 0, 255)));
        Assert.True(GraphicsCapabilities.SupportsRenderTextureFormat(RenderTextureFormat.RGBA16F));
        Assert.True(GraphicsCapabilities.SupportsRenderTextureFormat(RenderTextureFormat.Depth));
        Assert.True(GraphicsCapabilities.MaxTextureSize >= 4096);
    }

    [Fact]
    public void MipChainsAreBuiltForTexturesAndCameraTargets()
    {
        // Top-left quarter white, the rest black: the 1x1 mip averages to a quarter grey.
        var tex = new Texture2D(8, 8, mipChain: true);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) tex.SetPixel(x, y, x < 4 && y < 4 ? Color.White : Color.Black);
        tex.Apply();
        Assert.Equal(4, tex.MipMapCount);
        var m = new Material(Shader.FromSource(SampleShader)) { MainTexture = tex };
        m.EnableKeyword("_MIP");
        var cam = MakeCamera(new Vector3(0, 0, -3), Vector3.Zero, 16);
        Shape(PrimitiveType.Quad, Vector3.Zero, Vector3.One, m);
        // _Lod still has its default of 0, and (0.25, 0.25) lies inside the white quarter, so the
        // full-size level shows pure white.
        AssertPixels(RenderFrame(cam), "mip-0", 2, (8, 8, Rgb(255, 255, 255)));
        // Level 3 is the 1x1 one: 16 white texels of 64 give 255 / 4, about 64.
        m.SetFloat("_Lod", 3);
        AssertPixels(RenderFrame(cam), "mip-3", 3, (8, 8, Rgb(64, 64, 64)));

        // A camera rendering into a mip-mapped target: its last level holds the average of the frame.
        var mipped = new RenderTexture(new RenderTextureDescriptor(16, 16, RenderTextureFormat.RGBA8, 24, UseMipMap: true));
        var source = MakeCamera(new Vector3(50, 0, -3), new Vector3(50, 0, 0), 16, new Color(1, 0, 0, 1), "Source");
        source.TargetTexture = mipped;
        // The lower depth makes this camera render before the one that samples its target, so the
        // mips hold this frame's red by then.
        source.Depth = -1;
        // With nothing to draw, the target holds only the red clear colour, so its average is pure
        // red as well.
        source.CullingMask = 0;
        m.MainTexture = mipped;
        // A 16 pixel target has levels 16, 8, 4, 2 and 1, which makes level 4 the last.
        m.SetFloat("_Lod", 4);
        AssertPixels(RenderFrame(cam), "camera-mips", 3, (8, 8, Rgb(255, 0, 0)));
    }
}
