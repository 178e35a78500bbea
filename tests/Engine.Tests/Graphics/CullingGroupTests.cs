/*
 * Checks which renderers a cull returns when level-of-detail groups or baked culling groups decide
 * on their behalf. The helpers place cubes near the origin and a camera at negative Z looking
 * towards them; the tests then call Culling.Cull and read the visible renderers, often with the
 * state the cull leaves on the group (CurrentLod or IsVisible). The cull writes that state, so a
 * test has to cull before it reads it. No frame is drawn: distances, thresholds and bounds alone
 * settle the results.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>Level-of-detail groups and baked culling volumes, through the cull a camera runs.</summary>
public sealed class CullingGroupTests : EngineTest
{
    static Camera Camera(Vector3 position, float fov = 60)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.Aspect = 1;
        cam.FarClipPlane = 1000;
        return cam;
    }

    static MeshRenderer Cube(string name, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(name);
        // The position is assigned after parenting, so it has the last word on where the cube
        // stands.
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        return o.AddComponent<MeshRenderer>();
    }

    /// <summary>A group of size 2 at the origin with three levels down to 0.6, 0.3 and 0.1 of the view height.</summary>
    static (LodGroup Group, MeshRenderer[] Levels) ThreeLevels()
    {
        var root = new SceneObject("Tree");
        var levels = new[] { Cube("lod0", Vector3.Zero, root.Transform), Cube("lod1", Vector3.Zero, root.Transform), Cube("lod2", Vector3.Zero, root.Transform) };
        var group = root.AddComponent<LodGroup>();
        group.Size = 2;
        // Levels run from finest to coarsest with falling thresholds. A share of the view height
        // of 0.43 is under 0.6 but over 0.3, so it picks index 1; a share under 0.1 picks nothing.
        group.SetLods([new Lod(0.6f, [levels[0]]), new Lod(0.3f, [levels[1]]), new Lod(0.1f, [levels[2]])]);
        return (group, levels);
    }

    // At 60 degrees, a size-2 group at distance d fills 1 / (d tan 30) of the view height.
    public static TheoryData<string, float, float, int> Distances => new()
    {
        { "close: full detail", 2f, 1f, 0 },
        { "just inside level 0 (0.61)", 2.84f, 1f, 0 },
        { "just past level 0 (0.59)", 2.94f, 1f, 1 },
        { "middle distance", 4f, 1f, 1 },
        { "far: the coarsest level", 10f, 1f, 2 },
        { "beyond the last level: nothing", 20f, 1f, -1 },
        { "bias 2 keeps the middle level at 4", 4f, 2f, 0 },
        { "bias 0.5 drops a level at 4", 4f, 0.5f, 2 },
        { "bias 2 brings the coarsest back at 20", 20f, 2f, 2 },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void TheCameraDrawsTheLevelItsDistanceAndTheBiasPick(string what, float distance, float bias, int level)
    {
        var (group, levels) = ThreeLevels();
        // The bias scales the height share before the comparison: at distance 4 the share is 0.43,
        // so bias 2 gives 0.87 (level 0) and bias 0.5 gives 0.22 (level 2).
        QualitySettings.LodBias = bias;
        var cam = Camera(new Vector3(0, 0, -distance));
        var visible = Culling.Cull(cam).VisibleRenderers;
        Assert.True(level == group.CurrentLod, $"{what}: picked {group.CurrentLod}");
        // For level -1 no index matches, so the same loop then demands that none of the cubes is
        // visible.
        for (int i = 0; i < levels.Length; i++)
            Assert.True((i == level) == visible.Contains(levels[i]), $"{what}: level {i}");
    }

    [Fact]
    public void EachCameraPicksItsOwnLevelAndACameraLessCullKeepsTheLast()
    {
        var (group, levels) = ThreeLevels();
        var near = Camera(new Vector3(0, 0, -2));
        var far = Camera(new Vector3(0, 0, -10));
        Assert.Contains(levels[0], Culling.Cull(near).VisibleRenderers);
        Assert.Contains(levels[2], Culling.Cull(far).VisibleRenderers);

        // This overload receives a matrix and no camera, so it reuses the level stored by the cull
        // before it. The far camera must therefore be culled last: the near one would leave level
        // 0 here.
        var shadow = new CullingResults();
        Culling.Cull(World.RenderScene, far.CullingMatrix, far.CullingMask, shadow, includeLights: false);
        Assert.Equal([levels[2]], shadow.VisibleRenderers);
        Assert.Equal(2, group.CurrentLod);
    }

    [Fact]
    public void ARendererSharedByTwoLevelsStaysWhileEitherIsPicked()
    {
        var root = new SceneObject("House");
        var walls = Cube("walls", Vector3.Zero, root.Transform);
        var detail = Cube("detail", Vector3.Zero, root.Transform);
        var group = root.AddComponent<LodGroup>();
        group.Size = 2;
        // The walls belong to both levels, so hiding the level that is not picked must not hide
        // them. At distance 2 the share is 0.87 and level 0 shows both; at 8 it is 0.22 and level
        // 1 shows the walls alone.
        group.SetLods([new Lod(0.6f, [walls, detail]), new Lod(0.1f, [walls])]);
        Assert.Equal([walls, detail], Culling.Cull(Camera(new Vector3(0, 0, -2))).VisibleRenderers);
        Assert.Equal([walls], Culling.Cull(Camera(new Vector3(0, 0, -8))).VisibleRenderers);
        Assert.Equal(2, group.LodCount);
    }

    [Fact]
    public void AnInstantiatedGroupDrivesTheCopiesOfItsRenderers()
    {
        var (group, _) = ThreeLevels();
        var copy = EngineObject.Instantiate(group.SceneObject);
        // Moving the copy far along X keeps the source tree out of the camera's view, so its cubes
        // cannot appear in the result.
        copy.Transform.Position = new Vector3(100, 0, 0);
        var copyGroup = copy.GetComponent<LodGroup>()!;
        var lods = copyGroup.GetLods();
        // The lod0 cube was parented first and is child 0; the copied level must refer to the
        // copied child, not to the source's renderer.
        Assert.Same(copy.Transform.GetChild(0).SceneObject, lods[0].Renderers![0]!.SceneObject);
        var cam = Camera(new Vector3(100, 0, -10));
        var visible = Culling.Cull(cam).VisibleRenderers;
        Assert.Equal(2, copyGroup.CurrentLod);
        Assert.Equal([lods[2].Renderers![0]!], visible);
    }

    [Fact]
    public void AGroupOutOfViewHidesItsRenderersEvenWhereTheirOwnBoundsAreSeen()
    {
        var cam = Camera(new Vector3(0, 0, -10));
        var baked = Cube("baked", Vector3.Zero);
        var streamed = Cube("streamed", new Vector3(1, 0, 0));
        var loose = Cube("loose", new Vector3(-1, 0, 0));
        var volume = new SceneObject("Culling").AddComponent<BakedCullingVolume>();
        // The null entry checks that an empty slot in the baked list is tolerated.
        var group = new BakeGroup { Bounds = new Bounds(new Vector3(0, 0, -50), Vector3.One), BakedRenderers = [null, baked] };
        volume.BakeGroups.Add(group);

        // The group's box lies behind the camera; its run-time renderer widens it into view once registered.
        Assert.Equal([streamed, loose], Culling.Cull(cam).VisibleRenderers);
        Assert.False(group.IsVisible);
        // With the volume disabled, the baked cube is judged by its own bounds again and shows.
        volume.Enabled = false;
        Assert.Equal([baked, streamed, loose], Culling.Cull(cam).VisibleRenderers);
        volume.Enabled = true;

        // Registering twice must list the renderer once, so that one removal empties the list.
        group.AddRuntimeRenderer(streamed);
        group.AddRuntimeRenderer(streamed);
        Assert.Equal([streamed], group.RuntimeRenderers);
        Assert.Equal([baked, streamed, loose], Culling.Cull(cam).VisibleRenderers);
        Assert.True(group.IsVisible);

        group.RemoveRuntimeRenderer(streamed);
        Assert.Empty(group.RuntimeRenderers);
    }
}
