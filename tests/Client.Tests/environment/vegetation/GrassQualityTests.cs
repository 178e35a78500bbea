/*
 * Checks two pieces of grass code on a headless host: the quality component, which publishes the
 * player's position and switches shader keywords, and the map generator, which measures terrain
 * and grass and hands the pigment map to materials. The quality test drives two separate moments
 * by hand: a host tick, which moves the published position, and the end-of-camera callback, which
 * applies a changed mode. The generator tests call its operations directly on objects built by Box
 * and compare the result with numbers worked out from positions and sizes. Global shader state and
 * the player position are static, so Dispose resets them between tests.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Vegetation;

/// <summary>The grass quality component and the grass map's authoring operations.</summary>
public sealed class GrassQualityTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Keywords and rolePos outlive the host; left set, they would change the starting state of
        // the next test.
        foreach (var k in Shader.EnabledGlobalKeywords) Shader.DisableKeyword(k);
        DRMController.rolePos = Vector3.Zero;
        _host.Dispose();
    }

    [Fact]
    public void The_high_mode_publishes_the_player_every_frame_and_keywords_change_only_when_the_mode_does()
    {
        // The mid keyword is switched on before the component exists, so the test can tell whether
        // the starting High mode rewrites keywords or leaves them alone.
        Shader.EnableKeyword(DynamicGrass.QualityMid);
        var o = new SceneObject("player");
        // The object stays inactive until the mode is set, so the component already sees High when
        // it is enabled.
        o.SetActive(false);
        var grass = o.AddComponent<DynamicGrass>();
        grass.m_GrassMode = GrassMode.High;
        o.SetActive(true);
        o.Transform.Position = new Vector3(3, 0, 4);
        _host.Tick();
        Assert.Equal(new Vector3(3, 0, 4), DRMController.rolePos);
        Assert.Equal(new Vector4(3, 0, 4, 0), Shader.GetGlobalVector("_obstacle"));
        grass.OnEndCameraRendering(null, null);
        // The starting mode counts as applied: the keywords keep their state.
        Assert.True(Shader.IsKeywordEnabled(DynamicGrass.QualityMid));
        Assert.False(Shader.IsKeywordEnabled(DynamicGrass.QualityHigh));

        grass.m_GrassMode = GrassMode.Middle;
        o.Transform.Position = new Vector3(9, 0, 9);
        // In Middle mode the tick no longer publishes the player: rolePos keeps (3, 0, 4) although
        // the object is at (9, 0, 9). AppliedMode also stays High, because only the end-of-camera
        // callback takes over a new mode.
        _host.Tick();
        Assert.Equal(new Vector3(3, 0, 4), DRMController.rolePos);
        Assert.Equal(GrassMode.High, grass.AppliedMode);
        grass.OnEndCameraRendering(null, null);
        Assert.Equal(GrassMode.Middle, grass.AppliedMode);
        Assert.True(Shader.IsKeywordEnabled(DynamicGrass.QualityMid));
        grass.m_GrassMode = GrassMode.High;
        grass.OnEndCameraRendering(null, null);
        Assert.False(Shader.IsKeywordEnabled(DynamicGrass.QualityMid));
        Assert.True(Shader.IsKeywordEnabled(DynamicGrass.QualityHigh));
    }

    /// <summary>
    /// Uses a cube mesh with the size as local scale, so the world bounds equal the given centre
    /// and size, provided the primitive is one unit wide. A caller that passes no material gets a
    /// fresh one of its own.
    /// </summary>
    static SceneObject Box(string name, Vector3 centre, Vector3 size, Material? material = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material(Shader.Find("Engine/Unlit")!);
        return o;
    }

    [Fact]
    public void Measuring_takes_the_grass_footprint_and_the_terrain_height_and_lifts_the_terrain()
    {
        var generator = new SceneObject("grass map").AddComponent<GrassMapGenerator>();
        var terrain = Box("terrain", new Vector3(0, 50, 0), new Vector3(200, 100, 200));
        var grass = Box("grass", new Vector3(5, 2.5f, 0), new Vector3(30, 5, 10));
        // A root without children gives an empty list, not null; the list is then replaced by
        // hand, with a null entry that measuring has to pass over.
        generator.GetChildTerrainObjects(new SceneObject("none").Transform);
        Assert.Empty(generator.terrainObjects!);
        generator.terrainObjects = [terrain, null];
        generator.GetMeshInfo([terrain], [grass, null]);
        // Width is the grass's 30 plus 2, height the terrain's 100 plus 2, and depth the grass's
        // 10 unchanged. The centre is that of the grass raised by 1000, matching the terrain's
        // move from 50 to 1050.
        Assert.Equal(new Vector3(32, 102, 10), generator.targetSize);
        Assert.Equal(new Vector3(5, 1002.5f, 0), generator.targetCenterPosition);
        Assert.Equal(1050f, terrain.Transform.Position.Y);
        Assert.False(grass.ActiveSelf);
    }

    [Fact]
    public void The_pigment_map_goes_to_every_grass_material_with_the_map_rectangle()
    {
        var grassShader = RenderShaders.Find(VegetationShaders.Grass)!;
        var shared = new Material(grassShader);
        shared.SetColor("_Color3", new Color(0.5f, 0.6f, 0.7f, 1));
        var plain = new Material(Shader.Find("Engine/Unlit")!);
        var root = new SceneObject("grass");
        var hidden = Box("hidden blade", Vector3.Zero, Vector3.One, shared);
        hidden.Transform.SetParent(root.Transform);
        // An inactive child must still have its material set, so the search may not stop at active
        // objects.
        hidden.SetActive(false);
        Box("rock", Vector3.Zero, Vector3.One, plain).Transform.SetParent(root.Transform);
        var camObject = new SceneObject("map camera");
        camObject.Transform.Position = new Vector3(10, 300, 20);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 50;
        var generator = new SceneObject("grass map").AddComponent<GrassMapGenerator>();
        generator.grassObjects = [root];
        // With neither camera nor map assigned the call changes nothing on the material.
        generator.SetPigmentMap();
        Assert.False(shared.IsKeywordEnabled("_TerrainMap_On"));

        generator.renderCam = cam;
        generator.pigmentMap = Texture2D.Solid(Color.White, "pigment");
        generator.SetPigmentMap();
        // The rectangle is the camera's corner and its side: 10 - 50 = -40, 20 - 50 = -30, and 2 x
        // 50 = 100.
        Assert.Equal(new Vector4(-40, -30, 100, 0), shared.GetVector(Shader.PropertyToID("_TerrainUV")));
        Assert.True(shared.IsKeywordEnabled("_TerrainMap_On"));
        Assert.Equal(1f, shared.GetFloat(Shader.PropertyToID("_TerrainMap_On")));
        Assert.Same(generator.pigmentMap, shared.GetTexture(Shader.PropertyToID("_TerrainMap")));
        // The colour's rgb is kept while its alpha drops from 1 to 0.
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f, 0), shared.GetColor("_Color3"));
        Assert.False(plain.IsKeywordEnabled("_TerrainMap_On"));
    }

    [Fact]
    public void Init_takes_its_own_renderer_as_the_terrain_and_fills_absent_lists()
    {
        // Box adds a renderer before the generator, so the generator lists its own object as
        // terrain; the bare object below has no renderer and ends with an empty list.
        var onTerrain = Box("terrain", Vector3.Zero, Vector3.One).AddComponent<GrassMapGenerator>();
        Assert.Equal([onTerrain.SceneObject], onTerrain.terrainObjects!);
        Assert.Empty(onTerrain.grassObjects!);
        var alone = new SceneObject("alone").AddComponent<GrassMapGenerator>();
        Assert.Empty(alone.terrainObjects!);
    }
}
