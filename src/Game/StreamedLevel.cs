/*
 * Lays out a grid of props as data records and leaves it to a SceneSplitter to make objects of
 * them. Build registers the two prop templates, assembles the level's ground, camera and lightmap,
 * fills the splitter with one record per grid cell and only then activates the level. Records
 * refer to templates, child objects and the lightmap by name or index, so those strings and
 * numbers must agree between Record, RegisterTemplates and Build. A fixed random seed makes the
 * layout repeatable.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using SceneSplit;

namespace Game;

/// <summary>
/// The sample game's streamed level, off to the side of the title backdrop: a ground with 3,000 prop records
/// (crates and two-level pillars) on one <see cref="SceneSplitter"/>, a lightmap whose four quarters tint the
/// props by where they stand, and a camera of its own that stays off until the scripts fly it
/// ("demo/streaming.lua" loads and releases the props through the loader bridge as it goes).
/// </summary>
public static class StreamedLevel
{
    public const string ObjectName = "StreamedLevel";
    public const string CrateTemplate = "streaming/crate";
    public const string PillarTemplate = "streaming/pillar";
    public static readonly Vector3 Center = new(2000f, 0f, 0f);
    /// <summary>
    /// The grid spans 60 * 6 = 360 units along x and 50 * 6 = 300 along z, centred on Center.
    /// </summary>
    const int Columns = 60, Rows = 50;
    const float Spacing = 6f;

    public static SceneSplitter Build()
    {
        RegisterTemplates();
        var level = new SceneObject(ObjectName);
        // Kept inactive while it is put together; it is switched on at the end, once the splitter
        // has its settings and records.
        level.SetActive(false);
        level.Transform.Position = Center;
        var props = new SceneObject("props");
        props.Transform.SetParent(level.Transform, false);
        var pool = new SceneObject("pool");
        pool.Transform.SetParent(level.Transform, false);
        var ground = new SceneObject("ground");
        ground.Transform.SetParent(level.Transform, false);
        // The plane mesh is 10 units wide at scale 1, hence the division; the extra 4 adds 20
        // units of bare ground on each side, giving 400 by 340.
        ground.Transform.LocalScale = new Vector3(Columns * Spacing / 10f + 4, 1, Rows * Spacing / 10f + 4);
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Engine/Lit")!) { Name = "Streamed ground", Color = new Color(0.35f, 0.4f, 0.3f) };

        var cameraObject = new SceneObject("Stream Camera");
        cameraObject.Transform.SetParent(level.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Depth = 10;
        camera.FieldOfView = 55;
        camera.FarClipPlane = 220;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.Enabled = false;

        var lightmap = Lightmap();
        // This replaces the whole lightmap list, which makes this map index 0, the index the
        // records use.
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = lightmap }];

        var splitter = level.AddComponent<SceneSplitter>();
        splitter.camera = camera;
        splitter.objectParent = pool;
        splitter.maxDepth = 5;
        splitter.DisposeTime = 4;
        splitter.lightmapColor = lightmap;
        // The margin of 10 units a side holds the outermost props: a centre lies at most 177 + 1.5
        // = 178.5 from the middle along x, against a half-width of 190.
        splitter.WorldBounds = new Bounds(Center, new Vector3(Columns * Spacing + 20, 40, Rows * Spacing + 20));
        var random = new RandomStream(31);
        for (int row = 0; row < Rows; row++)
            for (int column = 0; column < Columns; column++)
                splitter.prefabObjs.Add(Record(row, column, random));
        level.SetActive(true);
        return splitter;
    }

    /// <summary>
    /// Describes the prop of one cell in world coordinates. Both kinds take four random draws (x,
    /// z, size or height, turn), so adding or reordering a draw changes the props that follow.
    /// </summary>
    static QuadObjData Record(int row, int column, RandomStream random)
    {
        // Picks one cell in five, shifted from row to row: columns 0, 5, 10 in row 0 and 1, 6, 11
        // in row 1.
        bool pillar = (row * 7 + column * 3) % 5 == 0;
        float x = Center.X + (column - Columns / 2f + 0.5f) * Spacing + random.Range(-1.5f, 1.5f);
        float z = Center.Z + (row - Rows / 2f + 0.5f) * Spacing + random.Range(-1.5f, 1.5f);
        float size = pillar ? 1.2f : random.Range(1f, 2.4f);
        float height = pillar ? random.Range(4f, 7f) : size;
        // The centre sits at half the height, so a cube's base rests on the ground at height 0.
        var pos = new Vector3(x, height / 2, z);
        // The quarter of the lightmap follows the quarter of the level the prop stands in.
        var offset = new Vector4(0.5f, 0.5f, column < Columns / 2 ? 0 : 0.5f, row < Rows / 2 ? 0 : 0.5f);
        // The running cell number keeps names unique: row 2, column 5 gives 125.
        string name = (pillar ? "pillar_" : "crate_") + (row * Columns + column);
        // The render paths, lightmap indices and offsets are parallel lists, one entry per
        // renderer: two for a pillar's detail levels, one for a crate. The paths "high" and "low"
        // are the child names the pillar template creates. The bounds are widened by 1.5 because a
        // square turned by 45 degrees reaches 1.41 times its width.
        return new QuadObjData
        {
            prefabPath = pillar ? PillarTemplate : CrateTemplate,
            hierarchyPath = ObjectName + "/props/" + name,
            pos = pos,
            rotate = RotationY(random.Range(0f, 360f)),
            scale = new Vector3(size, height, size),
            renderPaths = pillar ? ["high", "low"] : [QuadObjData.RootPath],
            matResList = [pillar ? "stone" : "wood"],
            lightmapIndex = pillar ? [0, 0] : [0],
            lightmapScaleOffset = pillar ? [offset, offset] : [offset],
            lodLods = pillar ? [0.06f, 0.015f] : null,
            bounds = new Bounds(pos, new Vector3(size * 1.5f, height, size * 1.5f)),
        };
    }

    /// <summary>
    /// Packs a turn about the vertical axis as quaternion x, y, z, w; 90 degrees gives about (0,
    /// 0.707, 0, 0.707).
    /// </summary>
    static Vector4 RotationY(float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    static void RegisterTemplates()
    {
        // Both templates are registered together, so finding the crate's is enough to skip a
        // second registration when Build runs again.
        if (Templates.Contains(CrateTemplate)) return;
        Templates.Register(CrateTemplate, o => AddMesh(o, PrimitiveType.Cube));
        Templates.Register(PillarTemplate, o =>
        {
            var high = new SceneObject("high");
            high.Transform.SetParent(o.Transform, false);
            var low = new SceneObject("low");
            low.Transform.SetParent(o.Transform, false);
            low.Transform.LocalScale = new Vector3(0.8f, 1f, 0.8f);
            var lod = o.AddComponent<LodGroup>();
            lod.Size = 6;
            lod.SetLods([new Lod(0.5f, [AddMesh(high, PrimitiveType.Capsule)]), new Lod(0.1f, [AddMesh(low, PrimitiveType.Cube)])]);
        });
    }

    /// <summary>A mesh renderer whose second uv set (the lightmap's) is a copy of the first.</summary>
    static MeshRenderer AddMesh(SceneObject o, PrimitiveType type)
    {
        // The second uv set is written to a new mesh, not to the primitive that others may share.
        var mesh = new Mesh(PrimitiveMeshes.Get(type)) { Name = type + " (lightmapped)" };
        mesh.SetUVs(1, mesh.Uv);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        return o.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// One texel per quarter of the level: a prop at row 10, column 40 has offset (0.5, 0) and so
    /// samples around texel (1, 0). Bilinear filtering blends the colours between texel centres, so
    /// a prop's tint varies across its surface.
    /// </summary>
    static Texture2D Lightmap()
    {
        var map = new Texture2D(2, 2, name: "Streamed lightmap") { FilterMode = FilterMode.Bilinear };
        map.SetPixel(0, 0, new Color(1f, 0.78f, 0.55f));
        map.SetPixel(1, 0, new Color(0.6f, 0.8f, 1f));
        map.SetPixel(0, 1, new Color(0.75f, 1f, 0.65f));
        map.SetPixel(1, 1, new Color(1f, 0.62f, 0.8f));
        map.Apply();
        return map;
    }
}
