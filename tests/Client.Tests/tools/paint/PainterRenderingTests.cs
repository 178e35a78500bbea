/*
 * Paints through the real render pipeline and verifies the resulting textures on the CPU. The
 * constructor opens a hidden window and runs one frame, after which each test builds a painter,
 * dabs on it and reads the map back with ReadPixels. FlowPainter and the texture test configure
 * the object while it is inactive, since the painter creates its map on activation. Flow lies in
 * red and green with 0.5 meaning none, and foam lies in blue. Most expectations convert a world
 * position to a texel of the small square map.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Tools.Paint;

/// <summary>The painters on the GPU of a hidden window: their maps are read back and checked texel by texel.</summary>
public sealed class PainterRenderingTests : IDisposable
{
    /// <summary>
    /// Both the painters' resolution and the row length used by At. Texel numbers in the tests,
    /// such as 24 for coordinate 0.75, are worked out for 32 and have to change with it.
    /// </summary>
    const int Size = 32;

    // A target material for the painters: it has the texture properties the painters write into.
    const string TargetShaderSource = """
        shader Test/PaintTarget
        property _FlowMapTex texture gray
        property _FlowMap texture gray
        --- pass Forward
        --- vertex
        void main() { gl_Position = vec4(0.0); }
        --- fragment
        out vec4 o;
        void main() { o = vec4(1.0); }
        """;

    readonly WindowHost _host;
    readonly LogCapture _log = new();

    public PainterRenderingTests()
    {
        // Checked before the window is created, so a machine without a display stops here rather
        // than inside the window code.
        Display.Require();
        _host = new WindowHost(new WindowOptions { Title = "painters", Width = 32, Height = 32, Hidden = true, Resizable = false },
            gl => _ = new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions());
        _host.RunFrames(1);
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Activation is the moment the map is created, so resolution, edit mode and whatever dress
    /// adds must be in place before SetActive(true). No frame has to run: tests can read the map
    /// straight away.
    /// </summary>
    static FlowMapEditTools FlowPainter(Action<SceneObject>? dress = null, bool editMode = true)
    {
        var o = new SceneObject("water");
        o.SetActive(false);
        dress?.Invoke(o);
        var painter = o.AddComponent<FlowMapEditTools>();
        painter.FlowMapTextureResolution = Size;
        painter.FlowMapInEditMode = editMode;
        o.SetActive(true);
        return painter;
    }

    /// <summary>
    /// Rows follow one another without gaps, so texel (24, 16) is at 16 * 32 + 24 = 536.
    /// </summary>
    static Color At(Color[] texels, int x, int y) => texels[y * Size + x];

    /// <summary>
    /// Compares channel by channel with an absolute tolerance. Where a value passes through an
    /// 8-bit texture, 0.5 can't be stored exactly and callers allow 1/255 instead.
    /// </summary>
    static void Near(Color expected, Color actual, float tolerance = 2e-3f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, read {actual}");
    }

    [Fact]
    public void AnEditModePainterStartsFromTheNeutralMap()
    {
        var painter = FlowPainter();

        Assert.NotNull(painter.grayTex);
        Assert.Equal((TextureFormat.ARGB32, 2, 2, 1), (painter.grayTex.Format, painter.grayTex.Width, painter.grayTex.Height, painter.grayTex.MipMapCount));
        Assert.All(painter.grayTex.GetPixels(), c => Near(FlowMapPainter.NeutralFlow, c, 1f / 255));
        var map = painter.flowmapRT!;
        Assert.Equal((Size, Size, RenderTextureFormat.RGBA16F, TextureWrapMode.Clamp), (map.Width, map.Height, map.Format, map.WrapMode));
        Assert.All(map.ReadPixels(), c => Near(FlowMapPainter.NeutralFlow, c, 1f / 255));
        // The painter records an area of 200 without being told, and the other tests use that
        // default when they convert positions.
        Assert.Equal((200, Size), (painter.EditedFlowMapData!.AreaSize, painter.EditedFlowMapData.TextureSize));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADabChangesTheMapOnlyAroundTheBrush(bool foam)
    {
        var painter = FlowPainter();
        painter.DrawFoam = foam;

        // Area 200 around the centre: 50 units along x is texture coordinate 0.75 (texel 24); the brush fades out
        // 1 / (200 / 20 * 0.75) of the map from its centre, a little over 4 texels.
        painter.DrawOnFlowMap(new Vector3(50f, 0f, 0f), new Vector3(1f, 0f, 0.5f), 20f, 60f, false);

        var texels = painter.flowmapRT!.ReadPixels();
        var centre = At(texels, 24, 16);
        if (foam)
        {
            Assert.InRange(centre.B, 0.6f, 1f);
            // In foam mode the direction is ignored: red and green stay at 0.5 and only blue
            // rises.
            Near(new Color(0.5f, 0.5f, centre.B, 1f), centre);
        }
        else
        {
            Assert.InRange(centre.R, 0.99f, 1f);
            Assert.InRange(centre.G, 0.8f, 0.98f);
            // A flow dab leaves blue at 0, so flow and foam can be painted independently into one
            // map.
            Near(new Color(centre.R, centre.G, 0f, 1f), centre);
        }
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // The half offset addresses the texel's centre: texel 24 is at 24.5 / 32, about
                // 0.766.
                var uv = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
                // 1 / 7.5 of the map is about 0.133, or 4.27 texels. Beyond that radius every
                // texel must still be neutral, while those inside are left unchecked here.
                if (Vector2.Distance(uv, new Vector2(0.75f, 0.5f)) > 1f / 7.5f) Near(FlowMapPainter.NeutralFlow, At(texels, x, y));
            }
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(0.0005f, false)]
    [InlineData(0.01f, true)]
    public void ABrushDirectionShorterThanAThousandthPaintsNoFlow(float length, bool changes)
    {
        var painter = FlowPainter();

        painter.DrawOnFlowMap(new Vector3(50f, 0f, 0f), new Vector3(length, 0f, 0f), 20f, 60f, false);

        var centre = At(painter.flowmapRT!.ReadPixels(), 24, 16);
        // The margin of 0.004 is about one 8-bit step, so rounding of the neutral 0.5 doesn't
        // count as paint.
        Assert.Equal(changes, centre.R > 0.5f + 0.004f);
        // The direction has no z part, so green stays neutral whether or not red moved.
        Near(new Color(centre.R, 0.5f, 0f, 1f), centre);
    }

    [Fact]
    public void ErasingBringsPaintedFlowBackTowardsNone()
    {
        var painter = FlowPainter();
        // A direction of -z pushes green from 0.5 down towards 0.
        painter.DrawOnFlowMap(new Vector3(50f, 0f, 0f), new Vector3(0f, 0f, -1f), 20f, 60f, false);
        float painted = At(painter.flowmapRT!.ReadPixels(), 24, 16).G;

        painter.DrawOnFlowMap(new Vector3(50f, 0f, 0f), new Vector3(0f, 0f, -1f), 20f, 60f, true);

        float erased = At(painter.flowmapRT.ReadPixels(), 24, 16).G;
        Assert.InRange(painted, 0f, 0.01f);
        // Erasing must recover at least 0.3 but not go past 0.5, which would turn the flow the
        // other way.
        Assert.InRange(erased, painted + 0.3f, 0.5f);
    }

    [Fact]
    public void RescalingMovesWhatWasPaintedTowardsTheCentreAndDoesNothingBeforeAMapExists()
    {
        // Outside edit mode no map is created, so rescaling has nothing to redraw and must return
        // without an error.
        var idle = FlowPainter(editMode: false);
        idle.RedrawFlowMap(Size, 400);
        Assert.Null(idle.flowmapRT);
        Assert.Empty(_log.Errors);

        var painter = FlowPainter();
        painter.DrawOnFlowMap(new Vector3(50f, 0f, 0f), new Vector3(1f, 0f, 0f), 20f, 60f, false);

        // Doubling the area from 200 to 400 shrinks the old picture to the middle half of the map,
        // columns 8 to 23.
        painter.RedrawFlowMap(Size, 400);

        // The spot 50 units right of the centre lies at 0.625 of an area twice as wide: texel 20.
        var texels = painter.flowmapRT!.ReadPixels();
        Assert.True(At(texels, 20, 16).R > 0.9f, $"texel 20 is {At(texels, 20, 16)}");
        // Column 24 held the dab before the change, so neutral here proves that the paint was
        // moved and not copied.
        Near(FlowMapPainter.NeutralFlow, At(texels, 24, 16));
        // Column 1 lies outside the old area and has to be filled with the neutral value rather
        // than stretched from the old edge.
        Near(FlowMapPainter.NeutralFlow, At(texels, 1, 16));
        Assert.Equal(400, painter.EditedFlowMapData!.AreaSize);
    }

    [Fact]
    public void TheWaterMaterialFollowsThePainterAndGetsItsBakedMapBackOnDisable()
    {
        var target = new Material(Shader.FromSource(TargetShaderSource));
        var baked = Texture2D.Solid(new Color(0.5f, 0.5f, 0f, 1f), "baked");
        var painter = FlowPainter(o =>
        {
            o.Transform.Position = new Vector3(4f, 1f, -6f);
            o.Transform.LocalScale = new Vector3(3f, 1f, 2f);
            o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
            o.AddComponent<MeshRenderer>().SharedMaterial = target;
        });
        painter.flowMapTex2D = baked;
        painter.FlowMapSpeed = 2.5f;
        // The frame lets the painter pick up the object's placement and push its values into the
        // material.
        _host.RunFrames(1);

        // The area is square and takes the longer side: the plane's 10 units times the x scale of
        // 3 give 30, against 20 along z.
        Assert.Equal(30, painter.FlowMapAreaSize);
        // Height is dropped: y is 0 although the object stands at 1.
        Assert.Equal(new Vector3(4f, 0f, -6f), painter.FlowMapAreaPosition);
        Assert.Equal(30f, target.GetFloat("_FlowMapSize"));
        Assert.Equal(new Vector4(4f, 0f, -6f, 0f), target.GetVector("_FlowMapOffset"));
        Assert.Equal(2.5f, target.GetFloat("_FlowMapSpeed"));
        Assert.Same(painter.flowmapRT, target.GetTexture("_FlowMapTex"));

        // Disabling acts at once, without another frame: the painter lets go of its textures, and
        // the material must not be left pointing at the released map.
        painter.Enabled = false;

        Assert.Null(painter.flowmapRT);
        Assert.Null(painter.grayTex);
        Assert.Same(baked, target.GetTexture("_FlowMapTex"));
        Assert.False(painter.Initialized);
    }

    [Fact]
    public void AMaterialWithoutTheFlowMapPropertyIsLeftAlone()
    {
        var plain = new Material(Shader.Find("Engine/Unlit")!);
        var painter = FlowPainter();

        painter.UpdateShaderParameters(plain);

        // Setting values on a material that lacks the texture property would leave stray entries
        // behind, so the painter has to check for it first.
        Assert.False(plain.HasProperty("_FlowMapSize"));
        Assert.Null(plain.GetTexture("_FlowMapTex"));
    }

    [Fact]
    public void ClearingPutsTheWholeMapBackToNoFlowAndHandsItToTheMaterial()
    {
        var target = new Material(Shader.FromSource(TargetShaderSource));
        var painter = FlowPainter(o =>
        {
            o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
            o.AddComponent<MeshRenderer>().SharedMaterial = target;
        });
        // Paints something first, so that the neutral map found afterwards is the result of
        // clearing.
        painter.DrawOnFlowMap(Vector3.Zero, Vector3.UnitX, 2f, 6f, false);
        // Unhooks the map, so finding it on the material again can only come from ClearFlowMap.
        target.SetTexture("_FlowMapTex", null);

        painter.ClearFlowMap();

        Assert.All(painter.flowmapRT!.ReadPixels(), c => Near(FlowMapPainter.NeutralFlow, c));
        Assert.Same(painter.flowmapRT, target.GetTexture("_FlowMapTex"));
    }

    // A 2 x 2 square on the ground whose UVs take the left half of the texture: columns 0 to 15 are its island.
    static Mesh HalfIslandSquare()
    {
        // Texture u is x / 4 and v is z / 2, so one column of the 32 texel map covers 0.125 world
        // units along x.
        var mesh = new Mesh("half");
        mesh.SetVertices([new(0, 0, 0), new(2, 0, 0), new(2, 0, 2), new(0, 0, 2)]);
        mesh.Uv = [new(0, 0), new(0.5f, 0), new(0.5f, 1), new(0, 1)];
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }

    [Fact]
    public void ATextureDabPaintsInTheMeshsUvSpaceAndCarriesItsIslandAcrossTheEdge()
    {
        var target = new Material(Shader.FromSource(TargetShaderSource));
        var o = new SceneObject("rock");
        o.SetActive(false);
        // The mesh and renderer are added before the painter, and all of it while the object is
        // inactive, so the island mask can be built on activation.
        o.AddComponent<MeshFilter>().SharedMesh = HalfIslandSquare();
        o.AddComponent<MeshRenderer>().SharedMaterial = target;
        var painter = o.AddComponent<TexturePaintTools>();
        painter.FlowMapTextureResolution = Size;
        painter.FlowMapInEditMode = true;
        o.SetActive(true);

        // The test adds no collider, so this one, with its mesh, was supplied by the painter.
        Assert.NotNull(o.GetComponent<MeshCollider>()?.SharedMesh);
        var mask = painter.IslandMask!.ReadPixels();
        // Column 15 has its centre at 15.5 / 32 = 0.484, inside the island, and column 16 at
        // 0.516, outside.
        Assert.Equal(1f, At(mask, 15, 16).R);
        Assert.Equal(0f, At(mask, 16, 16).R);

        // World x 0.5625 is the centre of texel column 4; the brush fades out 0.3 units from (0.5, 0, 1).
        painter.DrawOnFlowMap(new Vector3(0.5f, 0f, 1f), Vector3.UnitX, 0.4f, 1.2f, false);

        var texels = painter.flowmapRT!.ReadPixels();
        Assert.True(At(texels, 4, 16).R > 0.9f, $"the brushed texel is {At(texels, 4, 16)}");
        // Column 12 lies at world x 12.5 * 0.125 = 1.5625, over a unit from the brush: on the
        // island but unpainted.
        Near(FlowMapPainter.NeutralFlow, At(texels, 12, 16));
        // Column 16 is outside the island yet neutral, because the island's edge is spread
        // outwards so that filtering at the seam doesn't pick up black. Column 24 is too far away
        // and stays black.
        Near(FlowMapPainter.NeutralFlow, At(texels, 16, 16));
        Near(new Color(0f, 0f, 0f, 1f), At(texels, 24, 16));
        Assert.Same(painter.flowmapRT, target.GetTexture("_FlowMap"));
        Assert.Contains(_log.Messages, m => m.Type == LogType.Info && m.Text == "Test/PaintTarget,True");
        Assert.Empty(_log.Errors);

        // Disabling releases the mask together with the map, so neither may be kept by a caller
        // beyond this point.
        painter.Enabled = false;
        Assert.Null(painter.IslandMask);
        Assert.Null(painter.flowmapRT);
    }
}
