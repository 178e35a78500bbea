/*
 * Checks the geometry and texture coordinates that Image and RawImage produce, along with native
 * size, override sprites and hit testing by alpha. A test sets up one graphic, calls Update to
 * build its mesh and reads the vertices; after a change to the image it needs another Update
 * before the new mesh can be read. Rects are centred on the canvas, so a width of 100 runs from
 * -50 to 50. Sprite pixels become canvas units as pixels / sprite pixels per unit * canvas
 * reference, which is 100 here.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ImageTests : UITest
{
    /// <summary>A 40x20 texture whose sprite has borders 4 left, 2 bottom, 6 right, 8 top at 100 pixels per unit.</summary>
    static Sprite BorderedSprite(float pixelsPerUnit = 100)
    {
        var tex = new Texture2D(40, 20, name: "bordered");
        return Sprite.Create(tex, new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f), pixelsPerUnit, new Vector4(4, 2, 6, 8));
    }

    /// <summary>
    /// Reduces vertex coordinates to the distinct grid lines in ascending order, so vertex order
    /// doesn't matter. Rounding keeps float noise from splitting one line in two.
    /// </summary>
    static float[] Distinct(IEnumerable<float> values) => values.Select(v => MathF.Round(v, 3)).Distinct().Order().ToArray();

    [Fact]
    public void SimpleImageIsOneQuadWithTheSpritesUvs()
    {
        var canvas = MakeCanvas();
        var tex = new Texture2D(64, 32, name: "atlas");
        var image = Add<Image>(canvas, "img", Vector2.Zero, new Vector2(100, 50));
        // Pixels 16 to 48 of 64 across and 8 to 24 of 32 up both give 0.25 to 0.75. Vertex 0 is
        // the lower-left corner, vertex 2 the upper-right.
        image.Sprite = Sprite.Create(tex, new Rect(16, 8, 32, 16), new Vector2(0.5f, 0.5f));
        Update();

        Assert.Equal(4, image.Vertices.Count);
        Assert.Equal(6, image.Indices.Count);
        Assert.Equal(new Vector3(-50, -25, 0), image.Vertices[0].Position);
        Assert.Equal(new Vector4(0.25f, 0.25f, 0, 0), image.Vertices[0].Uv0);
        Assert.Equal(new Vector4(0.75f, 0.75f, 0, 0), image.Vertices[2].Uv0);
        Assert.Same(tex, canvas.Batches[0].Texture);
    }

    [Fact]
    public void SlicedImageKeepsItsBordersAndCanLeaveOutTheCentre()
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(canvas, "img", Vector2.Zero, new Vector2(100, 50));
        image.Sprite = BorderedSprite();
        image.Type = ImageType.Sliced;
        Update();

        // Nine cells with four vertices of their own; neighbours share none.
        Assert.Equal(9 * 4, image.Vertices.Count);
        // Borders keep their size: x is cut at -50 + 4 and 50 - 6, y at -25 + 2 and 25 - 8.
        Assert.Equal([-50f, -46f, 44f, 50f], Distinct(image.Vertices.Select(v => v.Position.X)));
        Assert.Equal([-25f, -23f, 17f, 25f], Distinct(image.Vertices.Select(v => v.Position.Y)));
        // The texture is cut at the same borders: 4/40 and 34/40 across, 2/20 and 12/20 up.
        Assert.Equal([0f, 0.1f, 0.85f, 1f], Distinct(image.Vertices.Select(v => v.Uv0.X)));
        Assert.Equal([0f, 0.1f, 0.6f, 1f], Distinct(image.Vertices.Select(v => v.Uv0.Y)));

        image.FillCenter = false;
        Update();
        Assert.Equal(8 * 4, image.Vertices.Count);
    }

    [Fact]
    public void SlicedBordersScaleWithPixelsPerUnitAndShrinkInASmallRect()
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(canvas, "img", Vector2.Zero, new Vector2(100, 50));
        // Half the pixels per unit doubles the borders to 8 and 12 units, hence cuts at -42 and
        // 38.
        image.Sprite = BorderedSprite(pixelsPerUnit: 50);
        image.Type = ImageType.Sliced;
        Update();
        Assert.Equal([-50f, -42f, 38f, 50f], Distinct(image.Vertices.Select(v => v.Position.X)));

        // The factor is 5 / (8 + 12) = 0.25, so borders of 2 and 3 meet at -2.5 + 2 = -0.5.
        image.RectTransform.SizeDelta = new Vector2(5, 50);
        Update();
        // borders of 8 + 12 units fit into 5: scaled by a quarter, the centre column vanishes
        Assert.Equal([-2.5f, -0.5f, 2.5f], Distinct(image.Vertices.Select(v => v.Position.X)));
    }

    [Fact]
    public void TiledImageRepeatsTheCentreAndCutsTheLastTile()
    {
        var canvas = MakeCanvas();
        var tex = new Texture2D(10, 10, name: "tile");
        var image = Add<Image>(canvas, "img", Vector2.Zero, new Vector2(25, 10));
        image.Sprite = Sprite.Create(tex);
        image.Type = ImageType.Tiled;
        image.PixelsPerUnitMultiplier = 1;
        Update();

        // 10x10 pixels at 100 per unit against a canvas reference of 100: 10-unit tiles, 2.5 across
        Assert.Equal(3 * 4, image.Vertices.Count);
        Assert.Equal([-12.5f, -2.5f, 7.5f, 12.5f], Distinct(image.Vertices.Select(v => v.Position.X)));
        // The third tile has 5 of its 10 units, so its u stops at 0.5 instead of being squeezed in
        // up to 1.
        Assert.Equal([0f, 0.5f, 1f], Distinct(image.Vertices.Select(v => v.Uv0.X)));
    }

    /// <summary>
    /// Origin 0 fills from the left or bottom, 1 from the right or top. A quarter from the right
    /// runs from 50 - 25 = 25 to 50.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -50f, -25f, 50f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 25f, 50f, 50f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, -50f, 50f, 0f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, -50f, 50f, 50f)]
    public void LinearFillsCutTheQuad(FillMethod method, int origin, float amount, float minX, float maxX, float maxY)
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(canvas, "img", Vector2.Zero, new Vector2(100, 100));
        image.Sprite = Sprite.Create(new Texture2D(8, 8));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        Update();
        Assert.Equal(4, image.Vertices.Count);
        Assert.Equal(minX, image.Vertices.Min(v => v.Position.X), 3);
        Assert.Equal(maxX, image.Vertices.Max(v => v.Position.X), 3);
        Assert.Equal(maxY, image.Vertices.Max(v => v.Position.Y), 3);
        var uvMax = image.Vertices.Max(v => v.Uv0.X);
        // The fill cuts the texture along with the quad: a right edge at -25 gives u = 25 / 100 =
        // 0.25.
        Assert.Equal((maxX + 50) / 100, uvMax, 3);
    }

    /// <summary>
    /// The amount is a share of the angle, so the area can differ. At 0.9 of a full turn the
    /// missing 36 degrees are a triangle of 50 * 50 * tan(36) / 2 = 908 out of 10000, which leaves
    /// 0.90918. For Radial180, 0.25 is 45 degrees from the middle of an edge: 50 * 50 / 2 = 1250,
    /// or 0.125.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 0.875f, 0.875f)]
    [InlineData(FillMethod.Radial360, 0.9f, 0.90918f)]
    [InlineData(FillMethod.Radial360, 1f, 1f)]
    [InlineData(FillMethod.Radial180, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial180, 0.25f, 0.125f)]
    [InlineData(FillMethod.Radial90, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 1f, 1f)]
    public void RadialFillsCoverTheirShareOfTheRect(FillMethod method, float amount, float expectedShare)
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(canvas, "img", Vector2.Zero, new Vector2(100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        Update();

        float area = 0;
        for (int i = 0; i < image.Indices.Count; i += 3)
        {
            var a = image.Vertices[image.Indices[i]].Position;
            var b = image.Vertices[image.Indices[i + 1]].Position;
            var c = image.Vertices[image.Indices[i + 2]].Position;
            // Half the absolute cross product is the triangle's area whatever its winding.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            foreach (var p in new[] { a, b, c }) Assert.InRange(MathF.Abs(p.X), 0, 50.001f);
        }
        Assert.Equal(expectedShare * 100 * 100, area, 1);
    }

    [Fact]
    public void RadialFillGrowsFromTheBottomClockwise()
    {
        var canvas = MakeCanvas();
        var image = Add<Image>(canvas, "img", Vector2.Zero, new Vector2(100, 100));
        image.Type = ImageType.Filled;
        // The fill method stays at its default, which here turns about the centre.
        image.FillAmount = 0.25f;
        Update();
        // a quarter clockwise from straight down covers the lower-left quarter
        Assert.All(image.Vertices, v => Assert.True(v.Position.X <= 0.001f && v.Position.Y <= 0.001f, $"vertex {v.Position} outside the lower-left quarter"));
        image.FillClockwise = false;
        Update();
        Assert.All(image.Vertices, v => Assert.True(v.Position.X >= -0.001f && v.Position.Y <= 0.001f, $"vertex {v.Position} outside the lower-right quarter"));
    }

    [Fact]
    public void NativeSizeOverrideSpriteAndPreserveAspect()
    {
        var canvas = MakeCanvas();
        canvas.ReferencePixelsPerUnit = 100;
        var image = Add<Image>(canvas, "img", Vector2.Zero, new Vector2(10, 10));
        // 80 / 200 * 100 = 40 units wide and 20 / 200 * 100 = 10 high.
        var wide = Sprite.Create(new Texture2D(80, 20, name: "wide"), pixelsPerUnit: 200);
        image.Sprite = wide;
        image.SetNativeSize();
        Assert.Equal(new Vector2(40, 10), image.RectTransform.Size);

        var pressed = Sprite.Create(new Texture2D(4, 4, name: "pressed"));
        image.OverrideSprite = pressed;
        Update();
        Assert.Same(pressed.Texture, canvas.Batches[0].Texture);
        // The override hides Sprite without replacing it, so clearing it brings the wide one back.
        image.OverrideSprite = null;
        Update();
        Assert.Same(wide.Texture, canvas.Batches[0].Texture);

        // The sprite is 4:1, so a 40x40 rect leaves it 40 wide and 10 high, centred: y from -5 to
        // 5.
        image.RectTransform.SizeDelta = new Vector2(40, 40);
        image.PreserveAspect = true;
        Update();
        Assert.Equal(-20, image.Vertices.Min(v => v.Position.X), 3);
        Assert.Equal(-5, image.Vertices.Min(v => v.Position.Y), 3);
        Assert.Equal(5, image.Vertices.Max(v => v.Position.Y), 3);
    }

    [Fact]
    public void AlphaHitTestFollowsTheSpritesPixelsThroughTheSlicedMesh()
    {
        var canvas = MakeCanvas();
        var tex = new Texture2D(10, 10, name: "ring");
        tex.Fill(Color.Clear);
        for (int i = 0; i < 10; i++)
        {
            tex.SetPixel(i, 0, Color.White);
            tex.SetPixel(0, i, Color.White);
        }
        var image = Add<Image>(canvas, "img", Vector2.Zero, new Vector2(200, 200));
        // Two-pixel borders stay 2 units wide, so a pixel there is one unit. The rect covers
        // screen x 300 to 500: 300.4 hits the opaque column 0, 301 already the clear column 1.
        // Plain stretching would make a pixel 20 units wide, and 301 would hit.
        image.Sprite = Sprite.Create(tex, new Vector4(2, 2, 2, 2));
        image.Type = ImageType.Sliced;
        image.AlphaHitTestMinimumThreshold = 0.5f;
        Update();

        // screen centre (400, 300) is the rect's centre; the lower-left border is opaque on its outer pixel row and column
        Assert.True(image.Raycast(new Vector2(300.4f, 250), null));
        Assert.True(image.Raycast(new Vector2(350, 200.4f), null));
        Assert.False(image.Raycast(new Vector2(301, 250), null));
        Assert.False(image.Raycast(new Vector2(400, 300), null));
        Assert.False(image.Raycast(new Vector2(150, 300), null));
        // A threshold of 0 turns the pixel test off, so the clear centre hits until RaycastTarget
        // is switched off too.
        image.AlphaHitTestMinimumThreshold = 0;
        Assert.True(image.Raycast(new Vector2(400, 300), null));
        image.RaycastTarget = false;
        Assert.False(image.Raycast(new Vector2(301, 250), null));
        Assert.False(image.Raycast(new Vector2(400, 300), null));
    }

    [Fact]
    public void RawImageShowsItsUvRectAndSizesToTheTexture()
    {
        var canvas = MakeCanvas();
        var raw = Add<RawImage>(canvas, "raw", Vector2.Zero, new Vector2(10, 10));
        raw.Texture = new Texture2D(64, 32);
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        // Native size counts the part shown, half of 64 pixels, so UvRect must be set first.
        raw.SetNativeSize();
        Update();
        Assert.Equal(new Vector2(32, 32), raw.RectTransform.Size);
        Assert.Equal(new Vector4(0.5f, 0, 0, 0), raw.Vertices[0].Uv0);
        Assert.Equal(new Vector4(1, 1, 0, 0), raw.Vertices[2].Uv0);
    }
}
