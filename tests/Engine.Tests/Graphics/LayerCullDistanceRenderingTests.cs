using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

[Collection(Drawing.Name)]
public sealed class LayerCullDistanceRenderingTests : GpuTest
{
    static readonly Vector3 s_near = new(0, -1.5f, 0), s_side = new(-2, 0, 2), s_otherLayer = new(2, 0, 2), s_far = new(0, 1.5f, 6);

    /// <summary>
    /// Layer 8 culls at 8.1 units. Seen from (0, 0, -6) along +z: the near cube is 6 away, the side cube 8 along the
    /// view and 8.25 from the eye, the far cube 12; the cube on layer 9 (no distance) is as far as the side one.
    /// </summary>
    [Theory]
    [InlineData(false, 8.1f, true)]
    [InlineData(true, 8.1f, false)]
    [InlineData(false, 0f, true)]
    public void ObjectsPastTheirLayersDistanceAreNotDrawn(bool spherical, float distance, bool sideDrawn)
    {
        var cam = MakeCamera(new Vector3(0, 0, -6), new Vector3(0, 0, 1));
        cam.FarClipPlane = 100;
        Shape(PrimitiveType.Cube, s_near, Vector3.One, Unlit(Color.Red), layer: 8);
        Shape(PrimitiveType.Cube, s_side, Vector3.One, Unlit(Color.Green), layer: 8);
        Shape(PrimitiveType.Cube, s_otherLayer, Vector3.One, Unlit(Color.Blue), layer: 9);
        Shape(PrimitiveType.Cube, s_far, Vector3.One, Unlit(Color.White), layer: 8);
        var distances = new float[32];
        distances[8] = distance;
        distances[9] = 0;
        cam.LayerCullDistances = distances;
        cam.LayerCullSpherical = spherical;
        // The camera keeps its own copy.
        distances[8] = 1;
        cam.LayerCullDistances[8] = 1;

        var image = RenderFrame(cam);
        var black = Rgb(0, 0, 0);
        AssertPixels(image, $"layer-cull-{spherical}-{distance}", 3,
            At(cam, s_near, Rgb(255, 0, 0)),
            At(cam, s_side, sideDrawn ? Rgb(0, 255, 0) : black),
            At(cam, s_otherLayer, Rgb(0, 0, 255)),
            At(cam, s_far, distance > 0 ? black : Rgb(255, 255, 255)));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(31)]
    [InlineData(33)]
    public void DistancesTakeOneValuePerLayer(int length)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Throws<ArgumentException>(() => cam.LayerCullDistances = new float[length]);
        Assert.Equal(new float[32], cam.LayerCullDistances);
    }

    static (int X, int Y, Engine.Platform.Rgba32 Expected) At(Camera cam, Vector3 centre, Engine.Platform.Rgba32 expected)
    {
        var (x, y) = PixelOf(cam, centre - new Vector3(0, 0, 0.5f));
        return (x, y, expected);
    }
}
