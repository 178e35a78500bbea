using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game;

/// <summary>
/// A muddy pool around the orb's resting place, beside the reflecting pool: a <see cref="CustomFluid"/> plane the
/// orb (the player, <see cref="DRMController.rolePos"/>) stirs as it drifts off towards the pillar, leaving a
/// swirling trail in the mud. The grass leaves the pool's area bare.
/// </summary>
public static class OceanMudPool
{
    public static readonly Vector3 Centre = new(-1.2f, 0.02f, -0.1f);

    /// <summary>Width along x and depth along z, in world units.</summary>
    public static readonly Vector2 Size = new(4f, 2.4f);

    /// <summary>True when <paramref name="point"/> lies over the pool (heights ignored).</summary>
    public static bool Covers(Vector3 point) =>
        MathF.Abs(point.X - Centre.X) <= Size.X * 0.5f && MathF.Abs(point.Z - Centre.Z) <= Size.Y * 0.5f;

    public static CustomFluid Build()
    {
        var pool = new SceneObject("Mud pool");
        pool.SetActive(false);
        pool.Transform.Position = Centre;
        pool.Transform.LocalScale = new Vector3(Size.X / 10f, 1f, Size.Y / 10f);
        pool.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
        var surface = pool.AddComponent<MeshRenderer>();
        var material = new Material(RenderShaders.Find(CustomFluid.PlaneShader)!) { Name = "Mud" };
        material.SetFloat("_Glossiness", 0.35f);
        surface.SharedMaterial = material;
        surface.ShadowCastingMode = ShadowCastingMode.Off;
        var fluid = pool.AddComponent<CustomFluid>();
        fluid.oriTex = MudTexture();
        fluid.radius = 0.12f;
        fluid.forceScale = 400f;
        pool.SetActive(true);
        return fluid;
    }

    /// <summary>Dark mud with lighter clay streaks and spots, so that the stirring shows as it carries them along.</summary>
    static Texture2D MudTexture()
    {
        const int N = 64;
        var random = new RandomStream(47);
        var spots = new Vector3[40];
        for (int i = 0; i < spots.Length; i++) spots[i] = new Vector3(random.Range(0f, N), random.Range(0f, N), random.Range(1.5f, 4f));
        var texture = new Texture2D(N, N, TextureFormat.RGBA32, false, "Mud");
        var dark = new Color(0.2f, 0.13f, 0.08f);
        var clay = new Color(0.5f, 0.36f, 0.24f);
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float streak = 0.5f + 0.5f * MathF.Sin(x * 0.45f + MathF.Sin(y * 0.21f) * 2.5f);
                float spot = 0f;
                foreach (var s in spots) spot = MathF.Max(spot, 1f - Vector2.Distance(new Vector2(x, y), new Vector2(s.X, s.Y)) / s.Z);
                float t = Math.Clamp(0.55f * streak * streak + spot, 0f, 1f) * random.Range(0.85f, 1f);
                texture.SetPixel(x, y, Color.Lerp(dark, clay, t));
            }
        texture.Apply();
        return texture;
    }
}
