using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game;

/// <summary>The title backdrop's water: an ocean on the projected grid out to the horizon, and a muddy pool that the orb stirs.</summary>
public static class OceanBackdrop
{
    public static void Build()
    {
        var surface = new Material(RenderShaders.Find(FFTOcean.SurfaceShader)!) { Name = "Title ocean" };
        var simulation = new SceneObject("Ocean simulation");
        simulation.SetActive(false);
        var ocean = simulation.AddComponent<FFTOcean>();
        ocean.materialPack = MaterialPack.CreateDefault();
        ocean.mats = [surface];
        simulation.SetActive(true);

        var sea = new SceneObject("Sea");
        sea.Transform.Position = new Vector3(0f, -0.05f, 0f);
        var water = new SceneObject("Ocean surface");
        water.Transform.SetParent(sea.Transform, false);
        var renderer = water.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = surface;
        water.AddComponent<FFTProjectedGrid>();

        var pool = new SceneObject("Mud pool");
        pool.SetActive(false);
        pool.Transform.Position = new Vector3(1.35f, 0.02f, 1.15f);
        pool.Transform.LocalScale = new Vector3(0.3f, 1f, 0.3f);
        pool.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
        var poolRenderer = pool.AddComponent<MeshRenderer>();
        poolRenderer.SharedMaterial = new Material(RenderShaders.Find(CustomFluid.PlaneShader)!) { Name = "Mud" };
        poolRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        pool.AddComponent<CustomFluid>().oriTex = MudTexture(64);
        pool.SetActive(true);
    }

    // Brown mud with darker streaks, so that the swirls the orb leaves show.
    static Texture2D MudTexture(int size)
    {
        var mud = new Texture2D(size, size, TextureFormat.RGBA32, false, "mud") { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float streak = 0.5f + 0.5f * MathF.Sin(x * 0.7f + MathF.Sin(y * 0.31f) * 3f) * MathF.Cos(y * 0.45f);
                mud.SetPixel(x, y, new Color(0.32f + 0.12f * streak, 0.23f + 0.08f * streak, 0.13f + 0.05f * streak, 1f));
            }
        mud.Apply();
        return mud;
    }
}
