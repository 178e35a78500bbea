using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Client.Tests.Vegetation;

/// <summary>The CPU test that spares a patch its thread groups gives what the kernel would: no instance, or every one.</summary>
public sealed class GrassCullingBatchTests
{
    /// <summary>The kernel's test of one instance root, in single precision as the GPU computes it.</summary>
    static bool KernelKeeps(in Matrix4x4 vp, Vector3 root, float maxViewDistance)
    {
        var clip = Vector4.Transform(new Vector4(root, 1f), vp);
        return clip.W > 0 && clip.W <= maxViewDistance && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && MathF.Abs(clip.Z) <= clip.W;
    }

    static Matrix4x4 ViewProjection(Vector3 eye, Vector3 target, float fov, float near, float far) =>
        Projection.View(eye, MathEx.LookRotation(Vector3.Normalize(target - eye), Vector3.UnitY)) * Projection.Perspective(fov, 16f / 9f, near, far);

    [Fact]
    public void Random_patches_settled_on_the_cpu_hold_no_root_or_only_roots_the_kernel_keeps()
    {
        var random = new Random(11);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        int none = 0, all = 0, some = 0;
        for (int trial = 0; trial < 4000; trial++)
        {
            var eye = new Vector3(R(-50, 50), R(0, 20), R(-50, 50));
            var vp = ViewProjection(eye, eye + new Vector3(R(-1, 1), R(-0.5f, 0.2f), R(-1, 1)), R(30, 90), R(0.1f, 1f), R(100, 500));
            float maxViewDistance = R(5f, 300f);
            var roots = new Vector3[64];
            var corner = new Vector3(R(-100, 100), R(-2, 2), R(-100, 100));
            var size = new Vector3(R(0, 20), R(0, 2), R(0, 20));
            for (int i = 0; i < roots.Length; i++) roots[i] = corner + size * new Vector3(R(0, 1), R(0, 1), R(0, 1));
            // Roots on the box's faces and corners, where a plane grazes it.
            roots[0] = corner;
            roots[1] = corner + size;
            roots[2] = corner + new Vector3(size.X, 0, 0);
            var min = roots.Aggregate(Vector3.Min);
            var max = roots.Aggregate(Vector3.Max);
            int kept = roots.Count(r => KernelKeeps(vp, r, maxViewDistance));
            switch (GrassCullingBatch.Classify(vp, min, max, maxViewDistance))
            {
                case GrassInView.None:
                    Assert.True(kept == 0, $"trial {trial}: {kept} roots the kernel keeps were left out");
                    none++;
                    break;
                case GrassInView.All:
                    Assert.True(kept == roots.Length, $"trial {trial}: {roots.Length - kept} roots the kernel drops were drawn");
                    all++;
                    break;
                default:
                    some++;
                    break;
            }
        }
        // Every kind of case occurs often enough to matter.
        Assert.InRange(none, 1000, 3900);
        Assert.InRange(all, 50, 3000);
        Assert.InRange(some, 50, 3000);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 30f, 0f, "All")]       // straight ahead
    [InlineData(0f, 0f, -10f, 30f, 0f, "None")]     // behind the camera
    [InlineData(0f, 0f, 40f, 30f, 0f, "None")]      // past the view distance
    [InlineData(0f, 0f, 29.9f, 30f, 0f, "All")]     // just within it
    [InlineData(60f, 0f, 10f, 300f, 0f, "None")]    // far to the right
    [InlineData(0f, 0f, 25f, 30f, 10f, "Some")]     // a box across the view distance
    [InlineData(-14f, 0f, 10f, 300f, 8f, "Some")]   // a box across the left edge
    public void A_box_of_roots_is_settled_only_when_the_kernel_would_settle_every_root_of_it(float x, float y, float z, float maxViewDistance, float size, string expectedName)
    {
        var expected = Enum.Parse<GrassInView>(expectedName);
        var vp = ViewProjection(Vector3.Zero, Vector3.UnitZ, 60f, 0.3f, 1000f);
        var min = new Vector3(x, y, z);
        var max = min + new Vector3(size);
        Assert.Equal(expected, GrassCullingBatch.Classify(vp, min, max, maxViewDistance));
        bool keepsMin = KernelKeeps(vp, min, maxViewDistance), keepsMax = KernelKeeps(vp, max, maxViewDistance);
        Assert.Equal(expected, keepsMin && keepsMax ? GrassInView.All : keepsMin || keepsMax ? GrassInView.Some : GrassInView.None);
    }
}
