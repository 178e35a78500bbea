/*
 * Builds 200 panels with images, some clipped and some faded, and checks that 200 further updates
 * allocate nothing, refill no batch and leave the images at their first build.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A canvas where nothing changed rebuilds nothing and allocates nothing when brought up to date.</summary>
[Collection(ProcessWide.Name)]
public sealed class CanvasSteadyFrameTests : UITest
{
    [Fact]
    public void UpdatingAnUnchangedCanvasRebuildsAndAllocatesNothing()
    {
        var canvas = MakeCanvas();
        var images = new List<Image>();
        for (int i = 0; i < 200; i++)
        {
            var panel = AddRect(canvas, "panel" + i, new Vector2(i, 0), new Vector2(20, 20));
            // Mixing clips and groups in takes their code through the measured updates as well.
            if (i % 10 == 0) panel.SceneObject.AddComponent<RectMask>();
            if (i % 7 == 0) panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            images.Add(Add<Image>(panel, "image" + i, Vector2.Zero, new Vector2(10, 10)));
        }
        // Two updates come first, so that building and one-time allocations are over before the
        // measurement.
        Update();
        Update();
        int batches = canvas.BatchCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Update();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(images, image => Assert.Equal(1, image.RebuildCount));
        Assert.Equal(batches, canvas.BatchCount);
        Assert.Equal(0, canvas.Batcher.LastFilledBatches);
    }
}
