/*
 * Renders nine props, merges them with StaticBatchingUtility.Combine, renders again and compares
 * the two frames. Pixels sampled from the first frame become the expected values for the second,
 * so no colour is hard-coded. The draw call count is copied right after each RenderFrame, since
 * both frames go through the same device.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

/// <summary>A small lit scene drawn before and after static batching: the same pixels from fewer draw calls.</summary>
[Collection(Drawing.Name)]
public sealed class StaticBatchRenderingTests : GpuTest
{
    [Fact]
    public void Batched_props_draw_the_same_pixels_with_fewer_draw_calls()
    {
        var cam = MakeCamera(new Vector3(0, 4, -9), new Vector3(0, 0, 0), size: 48);
        var sun = new SceneObject("sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1f;
        Material[] materials = [Lit(Color.Red), Lit(new Color(0.2f, 0.8f, 0.3f, 1)), Unlit(Color.Blue)];
        var root = new SceneObject("props");
        var centres = new List<Vector3>();
        for (int i = 0; i < 9; i++)
        {
            var at = new Vector3(i % 3 * 2.2f - 2.2f, 0, i / 3 * 2.2f - 2.2f);
            // Shape alternates by two and material by three, so props 0, 3 and 6 share a material
            // but are cube, sphere, cube: a batch has to merge different meshes.
            var prop = Shape(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere, at, new Vector3(1.2f, 1f + i * 0.1f, 1.2f), materials[i % 3]);
            prop.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, 0, 0);
            prop.Transform.SetParent(root.Transform, true);
            centres.Add(at);
        }
        var before = RenderFrame(cam);
        int unbatched = Pipeline.Device.Stats.DrawCalls;

        StaticBatchingUtility.Combine([root], root);
        var after = RenderFrame(cam);
        int batched = Pipeline.Device.Stats.DrawCalls;

        var samples = centres.Select(c => PixelOf(cam, c + new Vector3(0, 0.45f, 0))).Append((1, 1)).Append((46, 3))
            .Select(p => (p.Item1, p.Item2, before.GetPixel(p.Item1, p.Item2))).ToArray();
        // Keeps two equally dark frames from passing as a match.
        Assert.Contains(samples, s => s.Item3.R > 100);
        AssertPixels(after, "batched", 2, samples);
        // Nine props in three materials can drop from nine draws to three, which saves six.
        Assert.True(batched <= unbatched - 6, $"{unbatched} draw calls before batching, {batched} after");
        Assert.Empty(Errors);
    }
}
