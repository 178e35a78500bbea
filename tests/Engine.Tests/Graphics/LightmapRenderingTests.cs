/*
 * Renders lightmapped quads with a small camera and compares the pixel at each quad's centre with
 * the expected colour. Quadrants supplies a map with four distinct texels, and LightmappedQuad
 * builds an object whose second uv set addresses that map. The test then assigns a lightmap index
 * and a scale-offset per renderer, so the colour that appears tells which part of which map was
 * read.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

[Collection(Drawing.Name)]
public sealed class LightmapRenderingTests : GpuTest
{
    /// <summary>A 2x2 lightmap: red, green (top row), blue, yellow (bottom row), sampled without filtering.</summary>
    static Texture2D Quadrants()
    {
        var t = new Texture2D(2, 2, name: "Lightmap") { FilterMode = FilterMode.Point };
        t.SetPixel(0, 0, Color.Blue);
        t.SetPixel(1, 0, Color.Yellow);
        t.SetPixel(0, 1, Color.Red);
        t.SetPixel(1, 1, Color.Green);
        t.Apply();
        return t;
    }

    /// <summary>A quad whose second uv set spans the whole lightmap.</summary>
    static MeshRenderer LightmappedQuad(Vector3 position, Material material)
    {
        // SetUVs changes the mesh, so it is applied to a copy and the mesh returned by Get keeps
        // its own channels.
        var mesh = new Mesh(PrimitiveMeshes.Get(PrimitiveType.Quad));
        mesh.SetUVs(1, mesh.Uv);
        var o = new SceneObject("Quad");
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void AQuadShowsItsLightmapColourAtItsScaleOffsetAndAnUnlitIndexFallsBackToLighting()
    {
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        var map = Quadrants();
        // The real map sits at index 1 behind a white one, so a renderer that ignored its index
        // would show white.
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = Texture2D.Solid(Color.White, "unused") }, new LightmapData { LightmapColor = map }];
        var cam = MakeCamera(new Vector3(0, 0, -4), Vector3.Zero, 32);
        var material = Lit(Color.White);
        var left = LightmappedQuad(new Vector3(-0.6f, 0, 0), material);
        var right = LightmappedQuad(new Vector3(0.6f, 0, 0), material);
        // Half-size windows into the map: the left quad reads the green quadrant, the right one the blue.
        left.LightmapIndex = 1;
        // X and Y scale the uv, Z and W offset it: 0..1 becomes 0.5..1 on both axes, which is
        // texel (1, 1), green. With a zero offset the range is 0..0.5, texel (0, 0), blue.
        left.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.5f, 0.5f);
        right.LightmapIndex = 1;
        right.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0, 0);
        var plain = LightmappedQuad(new Vector3(0, 1.2f, 0), material);
        // Two lightmaps exist, so index 7 matches none. The quad is lit by the ambient instead:
        // 0.2 × 255 = 51.
        plain.LightmapIndex = 7;

        var image = RenderFrame(cam);
        var (lx, ly) = PixelOf(cam, new Vector3(-0.6f, 0, 0));
        var (rx, ry) = PixelOf(cam, new Vector3(0.6f, 0, 0));
        var (px, py) = PixelOf(cam, new Vector3(0, 1.2f, 0));
        AssertPixels(image, "lightmap-scale-offset", 3,
            (lx, ly, Rgb(0, 255, 0)),
            (rx, ry, Rgb(0, 0, 255)),
            (px, py, Rgb(51, 51, 51)),
            (16, 30, Rgb(0, 0, 0)));
        Assert.Null(plain.LightmapTexture);
        Assert.Same(map, left.LightmapTexture);
        Assert.Empty(Errors);
    }
}
