/*
 * Renders two streamed quads in a hidden window and reads pixels back from a render texture. Each
 * quad shows one texel of a four-colour lightmap, so a wrong start index, scale or offset appears
 * as a wrong colour. One frame requests the loads, the test completes them by hand, and the next
 * frame draws the result. The second half keeps one quad by force, releases the other and looks
 * again.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using SceneSplit;
using TestSupport;

namespace Client.Tests.Streaming;

/// <summary>Streamed records in a real window: sampled pixels of what loads, what is released and the lightmaps they take.</summary>
public sealed class StreamingRenderingTests : IDisposable
{
    /// <summary>
    /// The camera shows 2 units across 48 pixels, 24 per unit, so quad centres at x = -0.5 and 0.5
    /// land on pixels 12 and 36.
    /// </summary>
    const int Size = 48;

    readonly WindowHost _host;
    readonly LogCapture _log = new();

    public StreamingRenderingTests()
    {
        Display.Require();
        _host = new WindowHost(new WindowOptions { Title = "streaming", Width = 64, Height = 64, Hidden = true, Resizable = false },
            gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions());
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>A 2x2 lightmap: red, green along the bottom row, blue, white along the top, sampled without filtering.</summary>
    static Texture2D Quarters()
    {
        // Point filtering keeps the four colours from blending, so any spot within a quarter reads
        // one pure colour.
        var t = new Texture2D(2, 2, name: "streamed lightmap") { FilterMode = FilterMode.Point };
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 0, Color.Green);
        t.SetPixel(0, 1, Color.Blue);
        t.SetPixel(1, 1, Color.White);
        t.Apply();
        return t;
    }

    /// <summary>
    /// In scaleOffset, x and y scale the lightmap coordinates and z and w shift them: (0.5, 0.5,
    /// 0.5, 0) maps 0..1 to u 0.5..1 and v 0..0.5.
    /// </summary>
    static QuadObjData Quad(string path, float x, Vector4 scaleOffset) => new()
    {
        hierarchyPath = path,
        prefabPath = "props/quad",
        pos = new Vector3(x, 0, 0),
        scale = new Vector3(0.8f, 0.8f, 1),
        bounds = new Bounds(new Vector3(x, 0, 0), new Vector3(0.8f, 0.8f, 0.1f)),
        renderPaths = [QuadObjData.RootPath],
        lightmapIndex = [0],
        lightmapScaleOffset = [scaleOffset],
    };

    static Rgba32 Rgb(int r, int g, int b) => new((byte)r, (byte)g, (byte)b, 255);

    static void AssertPixel(RgbaImage image, int x, int y, Rgba32 expected, string what)
    {
        var a = image.GetPixel(x, y);
        // Allows 3 steps per colour channel and ignores alpha; on a mismatch the whole image is
        // written out for inspection.
        bool ok = Math.Abs(a.R - expected.R) <= 3 && Math.Abs(a.G - expected.G) <= 3 && Math.Abs(a.B - expected.B) <= 3;
        if (ok) return;
        string path = Path.Combine(ImageAssert.OutputFolder, "streaming-" + what.Replace(' ', '-') + ".actual.png");
        Screenshot.WritePng(image, path);
        Assert.Fail($"{what}: at ({x}, {y}) expected {expected}, got {a}; wrote {path}");
    }

    [Fact]
    public void Loaded_props_show_their_lightmap_quarter_and_released_ones_leave_the_background()
    {
        var map = Quarters();
        // The quads' map stands at index 1, so their own index 0 must be shifted by the start
        // index; without the shift they would take the black map.
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = Texture2D.Solid(Color.Black, "other scene") }, new LightmapData { LightmapColor = map }];
        var mesh = new Mesh(PrimitiveMeshes.Get(PrimitiveType.Quad));
        // Lightmaps are read through the second UV set, which is filled here from the first so
        // that it spans the whole quad.
        mesh.SetUVs(1, mesh.Uv);
        var template = new SceneObject("quad template");
        template.SetActive(false);
        template.AddComponent<MeshFilter>().SharedMesh = mesh;
        template.AddComponent<MeshRenderer>();
        var white = new Material(Shader.Find("Engine/Lit")!) { Color = Color.White };

        var eye = new SceneObject("eye");
        eye.Transform.Position = new Vector3(0, 0, -5);
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        camera.TargetTexture = new RenderTexture(Size, Size, 24, RenderTextureFormat.RGBA8, "eye target");

        var holder = new SceneObject("level");
        holder.SetActive(false);
        var splitter = holder.AddComponent<SceneSplitter>();
        splitter.WorldBounds = new Bounds(Vector3.Zero, new Vector3(10, 10, 10));
        splitter.maxDepth = 2;
        splitter.camera = camera;
        splitter.objectParent = new SceneObject("pool");
        splitter.lightmapColor = map;
        // The left quad reads the bottom-right quarter (green), the right one the top-left (blue).
        var left = Quad("left", -0.5f, new Vector4(0.5f, 0.5f, 0.5f, 0));
        var right = Quad("right", 0.5f, new Vector4(0.5f, 0.5f, 0, 0.5f));
        splitter.prefabObjs.AddRange([left, right]);
        holder.SetActive(true);
        splitter.InitQuadTree();
        splitter.runUpdate = true;

        _host.RunFrames(1);
        foreach (var r in new[] { left, right })
        {
            Assert.Equal(1, r.isLoading);
            r.matList = [white];
            r.LoadComplete(template);
        }
        _host.RunFrames(1);
        var image = camera.TargetTexture.ReadImage();
        AssertPixel(image, 12, 24, Rgb(0, 255, 0), "left quad");
        AssertPixel(image, 36, 24, Rgb(0, 0, 255), "right quad");
        // Pixel (24, 2) lies in the gap between the quads and well above them, as they reach only
        // 0.4 units from the centre.
        AssertPixel(image, 24, 2, Rgb(0, 0, 0), "background above");

        // The left record is kept; the camera turns away, the right one is released, and the camera looks again.
        splitter.ForceLoadObject(["left"]);
        eye.Transform.Rotation = MathEx.FromEulerDegrees(0, 180, 0);
        // This frame takes the right quad out of view, which ForceDisposeHide needs to find it
        // waiting.
        _host.RunFrames(1);
        splitter.ForceDisposeHide();
        // Streaming must be off before the camera turns back, or the right record would be
        // requested again.
        splitter.runUpdate = false;
        eye.Transform.Rotation = Quaternion.Identity;
        _host.RunFrames(1);
        image = camera.TargetTexture.ReadImage();
        Assert.Null(right.prefab);
        AssertPixel(image, 12, 24, Rgb(0, 255, 0), "kept left quad");
        AssertPixel(image, 36, 24, Rgb(0, 0, 0), "released right quad");
        Assert.Empty(_log.Errors);
    }
}
