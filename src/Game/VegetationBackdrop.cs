/*
 * Builds a scene of grass and birds in one call to Build, which takes the orb's transform and
 * returns nothing. Interaction objects come first, then sixteen grass patches sharing one blade
 * mesh, then the flock. One random stream passes through the patches in index order and on to the
 * birds, so the order of calls decides the layout. The grass field and the flock are kept inactive
 * while their components are filled in, and switched on last.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;

namespace Game;

/// <summary>
/// The title backdrop's vegetation: a field of grass patches ("Grass Field", culled on the GPU, or by levels on
/// the CPU when the scripts force it) that bends around the moving orb through the interaction map and keeps a
/// fading trail behind it, and a flock of birds circling over it.
/// </summary>
public static class VegetationBackdrop
{
    /// <summary>
    /// Four by four patches of 5 units cover 20 by 20 units, with at most 16 * 900 = 14400 blades.
    /// </summary>
    const int PatchesPerSide = 4;
    const float PatchSide = 5f;
    const int BladesPerPatch = 900;

    public static void Build(Transform orb)
    {
        ArgumentNullException.ThrowIfNull(orb);
        // The seed is fixed and the stream shared: one more or one fewer draw in a patch shifts
        // every later patch and the birds' path.
        var random = new RandomStream(29);
        var interaction = new SceneObject("Runtime Entry Point");
        interaction.AddComponent<RuntimeEntryPoint>().TrailPopupSpeed = 1.5f;
        var proxy = orb.SceneObject.AddComponent<VegetationCollider>();
        proxy.Shape = ShapeSource.Sphere;
        proxy.TrailDuration = 2f;

        var blade = BladeMesh();
        var field = new SceneObject("Grass Field");
        field.SetActive(false);
        var patches = new GrassInstanceVolume[PatchesPerSide * PatchesPerSide];
        float start = -PatchesPerSide * PatchSide * 0.5f;
        for (int i = 0; i < patches.Length; i++)
        {
            // The column is the remainder and the row the quotient. With start at -10, patch 6
            // gets x = -10 + 2 * 5 = 0 and z = -10 + 2 + 1 * 5 = -3; the whole field spans x -10
            // to 10 and z -8 to 12.
            var min = new Vector3(start + i % PatchesPerSide * PatchSide, 0f, start + 2f + i / PatchesPerSide * PatchSide);
            patches[i] = Patch($"Grass Patch {i}", min, blade, random);
            patches[i].Transform.SetParent(field.Transform, true);
        }
        var lod = field.AddComponent<SceneVolumeLOD>();
        lod.grassInstanceVolumes = patches;
        lod.visiblityComputeShader = VegetationShaders.CreateCullingKernel();
        lod.step = 4;
        field.SetActive(true);

        Birds(random);
    }

    static GrassInstanceVolume Patch(string name, Vector3 min, Mesh blade, RandomStream random)
    {
        var o = new SceneObject(name);
        var centre = min + new Vector3(PatchSide * 0.5f, 0.3f, PatchSide * 0.5f);
        o.Transform.Position = centre;
        var patch = o.AddComponent<GrassInstanceVolume>();
        var material = new Material(RenderShaders.Find(VegetationShaders.Grass)!) { Name = name };
        material.SetColor("_Color", new Color(0.2f, 0.36f, 0.12f));
        material.SetColor("_Color3", new Color(0.62f, 0.78f, 0.32f));
        material.SetFloat("_BendStrength", 1.4f);
        patch.grassMesh = blade;
        patch.grassMaterial = material;
        var blades = new List<Matrix4x4>(BladesPerPatch);
        for (int b = 0; b < BladesPerPatch; b++)
        {
            // Positions are scene coordinates counted from the patch's corner, not offsets from
            // its object.
            var at = min + new Vector3(random.Range(0f, PatchSide), 0f, random.Range(0f, PatchSide));
            float height = random.Range(0.3f, 0.55f);
            // Row-vector order: scale, turn about the blade's root, then move. Translating earlier
            // would scale and swing the position too. The mesh is one unit high, so the height
            // factor is the blade's height in units.
            var placed = Matrix4x4.CreateScale(random.Range(0.8f, 1.3f), height, 1f)
                * Matrix4x4.CreateRotationY(random.Range(0f, MathF.Tau)) * Matrix4x4.CreateTranslation(at);
            // No grass grows in the mud pool.
            if (!OceanMudPool.Covers(at)) blades.Add(placed);
        }
        patch.matrices = [.. blades];
        // The box is one unit wider than the patch, leaving half a unit on each side for blades
        // that lean over the edge.
        patch.bounds = new Bounds(centre, new Vector3(PatchSide + 1f, 1.2f, PatchSide + 1f));
        patch.size = PatchSide;
        patch.ScreenRelativeTransitionHeight = [0.25f, 0.12f];
        return patch;
    }

    /// <summary>One blade: a thin, slightly curved two-sided strip one unit high (the shader bends it by its height).</summary>
    static Mesh BladeMesh()
    {
        var mesh = new Mesh("Grass blade");
        mesh.SetVertices([
            new Vector3(-0.035f, 0f, 0f), new Vector3(0.035f, 0f, 0f),
            new Vector3(-0.025f, 0.5f, 0.02f), new Vector3(0.025f, 0.5f, 0.02f),
            new Vector3(0f, 1f, 0.06f),
        ]);
        mesh.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        // Two triangles make the lower quad and one the tip, all wound the same way.
        mesh.SetTriangles([0, 2, 1, 1, 2, 3, 2, 4, 3], 0);
        return mesh;
    }

    static void Birds(RandomStream random)
    {
        var template = new SceneObject("Bird");
        template.SetActive(false);
        var body = new SceneObject("Bird body");
        body.Transform.SetParent(template.Transform, false);
        body.Transform.LocalScale = new Vector3(0.5f, 0.07f, 0.22f);
        body.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Engine/Lit")!) { Color = new Color(0.12f, 0.12f, 0.14f) };
        template.AddComponent<BoidBehaviour>();
        template.AddComponent<SphereCollider>().Radius = 0.25f;

        var path = new Transform?[8];
        for (int i = 0; i < path.Length; i++)
        {
            // Eight points 45 degrees apart on an ellipse centred at x 0, z 6; point 2 lies at x
            // 0, z 11, between 5 and 6 units high.
            float a = i * MathF.Tau / path.Length;
            var point = new SceneObject($"Bird path {i}");
            point.Transform.Position = new Vector3(MathF.Cos(a) * 7f, 5.5f + random.Range(-0.5f, 0.5f), 6f + MathF.Sin(a) * 5f);
            path[i] = point.Transform;
        }
        var flock = new SceneObject("Flock");
        flock.SetActive(false);
        var controller = flock.AddComponent<BoidController>();
        controller.pathPoints = path;
        controller.boidPrefab = [template];
        controller.spawnCount = 14;
        controller.spawnRadius = 2f;
        controller.velocity = 4f;
        controller.neighborDist = 1.5f;
        controller.minScale = 0.8f;
        controller.maxScale = 1.1f;
        flock.SetActive(true);
    }
}
