/*
 * Checks that GrabCubeMap captures the surroundings of an object into a cube map and gives it to
 * the object's material, and who owns that cube map afterwards. Room builds the walls and the
 * ball, Viewer adds a camera that draws into a 32 by 32 texture, and At reads the pixel where a
 * world point appears. The first test runs frames and compares pixel colours with the walls. The
 * second destroys the components and looks at which cube maps were disposed.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Dressing;

/// <summary>
/// A frozen-effect sphere in a room of six coloured walls, drawn in a real window: the cube map it grabbed at
/// start shows in its surface as the walls it mirrors.
/// </summary>
public sealed class GrabCubeMapRenderingTests : IDisposable
{
    readonly WindowHost _host;
    readonly LogCapture _log = new();

    public GrabCubeMapRenderingTests()
    {
        // The display requirement is checked before a window is opened. The log capture is a field
        // initializer, so it is already listening when this constructor body runs.
        Display.Require();
        _host = new WindowHost(new WindowOptions { Title = "cube grab", Width = 32, Height = 32, Hidden = true, Resizable = false },
            gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions());
        _host.RunFrames(1);
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    static void Wall(Vector3 axis, Color color)
    {
        var o = new SceneObject("wall");
        o.Transform.Position = axis * 6;
        // The scale is 12 - 11 = 1 along the wall's axis and 12 along the other two, which makes a
        // slab one unit thick. With its centre 6 from the origin, the inner face lies at 5.5, so
        // the viewer at z = -5 is still inside the room.
        o.Transform.LocalScale = Vector3.One * 12 - Vector3.Abs(axis) * 11;
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Engine/Unlit")!) { Color = color };
    }

    static (SceneObject Sphere, Material Frozen) Room()
    {
        Wall(Vector3.UnitX, Color.Red);
        Wall(-Vector3.UnitX, Color.Green);
        Wall(Vector3.UnitY, Color.Blue);
        Wall(-Vector3.UnitY, new Color(1, 1, 0, 1));
        Wall(Vector3.UnitZ, new Color(0, 1, 1, 1));
        Wall(-Vector3.UnitZ, new Color(1, 0, 1, 1));
        var frozen = new Material(DressingShaders.Find(DressingShaders.ObjectFrozenEffect)!);
        frozen.SetColor("_RimColor", new Color(1, 1, 1, 0));
        var sphere = new SceneObject("frozen ball");
        var body = new SceneObject("body");
        // The renderer sits on a child, while the tests add GrabCubeMap to the parent, so the
        // component has to find the material further down the hierarchy.
        body.Transform.SetParent(sphere.Transform, false);
        body.Transform.LocalScale = Vector3.One * 2;
        body.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Sphere);
        body.AddComponent<MeshRenderer>().SharedMaterial = frozen;
        return (sphere, frozen);
    }

    static Camera Viewer()
    {
        var o = new SceneObject("viewer") { Tag = "MainCamera" };
        o.Transform.Position = new Vector3(0, 0, -5f);
        var cam = o.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        cam.FieldOfView = 40;
        cam.TargetTexture = new RenderTexture(32, 32, 24);
        return cam;
    }

    static Rgba32 At(RgbaImage image, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        // Screen points count y upwards from the bottom and image rows count down from the top, so
        // y is flipped. With a height of 32, y = 0 reads row 31.
        return image.GetPixel((int)s.X, cam.TargetHeight - 1 - (int)s.Y);
    }

    [Fact]
    public void A_frozen_sphere_shows_the_walls_around_it()
    {
        var (sphere, frozen) = Room();
        var cam = Viewer();
        var grab = sphere.AddComponent<GrabCubeMap>();
        grab.cubmapSize = 32;
        _host.RunFrames(2);
        var image = cam.TargetTexture!.ReadImage();

        Assert.Same(frozen, grab.mat);
        Assert.Same(grab.cubmap, frozen.GetTexture(GrabCubeMap.CubeProperty));
        Assert.Equal(TextureDimension.Cube, grab.cubmap!.Dimension);
        Assert.Null(SceneObject.Find(GrabCubeMap.CameraName));
        // Facing the viewer the ball mirrors the wall behind the viewer; near its top, the ceiling; the wall behind the ball shows around it.
        var centre = At(image, cam, new Vector3(0, 0, -1));
        // This point lies on the ball's surface, since 0.8 and 0.6 give a radius of 1. The view
        // ray from (0, 0, -5) is reflected there to about (0, 0.89, 0.45), which meets the blue
        // ceiling first.
        var top = At(image, cam, new Vector3(0, 0.8f, -0.6f));
        // The line of sight through this point passes about 1.4 from the ball's centre, outside
        // its radius of 1, and reaches the far wall at about x = 3.
        var beside = At(image, cam, new Vector3(2f, 0, 2));
        Assert.True(centre.R > 200 && centre.G < 60 && centre.B > 200, $"the middle shows {centre}");
        Assert.True(top.B > 150 && top.R < 80 && top.G < 80, $"the top shows {top}");
        Assert.True(beside.R < 60 && beside.G > 200 && beside.B > 200, $"beside the ball {beside}");
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_cube_map_it_made_goes_with_it_and_a_given_one_stays()
    {
        var (sphere, frozen) = Room();
        var made = sphere.AddComponent<GrabCubeMap>();
        made.cubmapSize = 8;
        // One component gets no cube map and must make its own, while the other is handed this
        // one, which the test keeps and disposes at the end.
        var given = new RenderTexture(new RenderTextureDescriptor(8, 8, RenderTextureFormat.RGBA8, 16, Dimension: TextureDimension.Cube));
        var other = new Material(frozen);
        var second = new SceneObject("given");
        var grab = second.AddComponent<GrabCubeMap>();
        grab.cubmap = given;
        grab.mat = other;
        _host.RunFrames(2);
        var own = made.cubmap!;

        // A component that is handed a cube map does not put it into its material by itself.
        Assert.Null(other.GetTexture(GrabCubeMap.CubeProperty));
        EngineObject.DestroyImmediate(sphere);
        EngineObject.DestroyImmediate(second);

        Assert.Equal((true, false), (own.IsDisposed, given.IsDisposed));
        // The material outlives the ball, so it must let go of the cube map that was disposed with
        // it.
        Assert.NotSame(own, frozen.GetTexture(GrabCubeMap.CubeProperty));
        given.Dispose();
    }
}
