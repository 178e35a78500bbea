/*
 * Renders debug lines behind a cube and reads the pixels back to check depth testing, drawing on
 * top and the development-build switch. Points on the lines are projected to pixels through the
 * camera and compared with the frame, with a small search for lines that rasterise one row away.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Platform;

namespace Engine.Tests.Graphics;

[Collection(Drawing.Name)]
public sealed class DebugLineRenderingTests : GpuTest
{
    /// <summary>Checks the pixel nearest in colour to <paramref name="expected"/> among the three of a column around a one-pixel line.</summary>
    static void AssertNearLine(RgbaImage image, string name, (int X, int Y) at, Rgba32 expected)
    {
        // The smallest sum of channel differences wins and a tie keeps the lower Y. The winner
        // must still pass the tolerance of 3, so a missing line fails.
        int bestY = at.Y, bestError = int.MaxValue;
        for (int y = Math.Max(0, at.Y - 1); y <= Math.Min(image.Height - 1, at.Y + 1); y++)
        {
            var p = image.GetPixel(at.X, y);
            int error = Math.Abs(p.R - expected.R) + Math.Abs(p.G - expected.G) + Math.Abs(p.B - expected.B);
            if (error < bestError) (bestY, bestError) = (y, error);
        }
        AssertPixels(image, name, 3, (at.X, bestY, expected));
    }

    [Fact]
    public void DepthTestedLinesHideBehindGeometryAndOthersDrawOverIt()
    {
        Host.World.App.DevelopmentBuild = true;
        var cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero);
        Shape(PrimitiveType.Cube, Vector3.Zero, new Vector3(2, 2, 2), Unlit(Color.Blue));
        // Both lines lie at Z 3, behind the cube, and their duration of 1 keeps them alive for the
        // second render. DrawRay takes an offset, so its line also ends at X 3.
        DebugLines.DrawLine(new Vector3(-3, 0.25f, 3), new Vector3(3, 0.25f, 3), Color.Red, 1);
        DebugLines.DrawRay(new Vector3(-3, -0.25f, 3), new Vector3(6, 0, 0), Color.Green, 1, depthTest: false);
        var behind = PixelOf(cam, new Vector3(0, 0.25f, 3));
        var redOutside = PixelOf(cam, new Vector3(2.5f, 0.25f, 3));
        var greenOver = PixelOf(cam, new Vector3(0, -0.25f, 3));
        var greenOutside = PixelOf(cam, new Vector3(-2.5f, -0.25f, 3));

        var image = RenderFrame(cam);
        AssertPixels(image, "debug-lines-hidden", 3, (behind.X, behind.Y, Rgb(0, 0, 255)));
        AssertNearLine(image, "debug-lines-red", redOutside, Rgb(255, 0, 0));
        AssertNearLine(image, "debug-lines-over", greenOver, Rgb(0, 255, 0));
        AssertNearLine(image, "debug-lines-green", greenOutside, Rgb(0, 255, 0));

        // Leaving development mode stops the drawing, even of lines still alive.
        Host.World.App.DevelopmentBuild = false;
        var off = RenderFrame(cam);
        Assert.Equal(2, Host.World.DebugLines.Count);
        // All three rows are checked, because the line could have been drawn on any of them.
        AssertPixels(off, "debug-lines-off", 3,
            (redOutside.X, redOutside.Y - 1, Rgb(0, 0, 0)), (redOutside.X, redOutside.Y, Rgb(0, 0, 0)), (redOutside.X, redOutside.Y + 1, Rgb(0, 0, 0)),
            (greenOver.X, greenOver.Y - 1, Rgb(0, 0, 255)), (greenOver.X, greenOver.Y, Rgb(0, 0, 255)), (greenOver.X, greenOver.Y + 1, Rgb(0, 0, 255)));
        Assert.Empty(Errors);
    }
}
