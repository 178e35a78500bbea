/*
 * Compares EventSystem.RaycastAll with a plain search, and checks that it follows changes to the
 * scene. For the comparison Fill builds a seeded random tree of images, TestEveryGraphic gives the
 * expected names and Raycast those the event system finds; both lists run topmost first, so order
 * counts as well as content. The second test changes two images step by step and raycasts again
 * without updating the canvases itself in between.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Tests.UI.Events;

/// <summary>The raycaster's grid narrows the graphics it tests; its hits must be those of testing every graphic.</summary>
public sealed class RaycastIndexTests : PointerTest
{
    /// <summary>Every graphic of the canvas tested in hierarchy order, topmost first: what the raycaster must find.</summary>
    static List<string> TestEveryGraphic(Canvas canvas, Vector2 point)
    {
        var hits = new List<string>();
        var camera = canvas.RenderCamera;
        // Graphics later in the hierarchy are drawn over earlier ones, so inserting each hit at
        // the front gives topmost first.
        foreach (var g in canvas.SceneObject.GetComponentsInChildren<Graphic>())
            if (g.Raycast(point, camera) && CanvasGroup.BlocksRaycastsAt(g.Transform)) hits.Insert(0, g.SceneObject.Name);
        return hits;
    }

    List<string> Raycast(Vector2 point)
    {
        // RaycastAll takes the point from the pointer's data object, so Position has to be set
        // before the call.
        var data = EventSystem.Pointer(0);
        data.Position = point;
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(data, hits);
        return hits.Select(h => h.SceneObject!.Name).ToList();
    }

    // Images of many sizes: turned in the plane, scaled, nested, some tilted out of the canvas's plane, some
    // not raycast targets, some disabled or inactive, one group letting raycasts through.
    static void Fill(Canvas canvas, int seed)
    {
        // One seed gives the same tree on each run, so a failure can be repeated. Adding, dropping
        // or moving a call to random changes the images that follow.
        var random = new Random(seed);
        var parents = new List<Component> { canvas };
        for (int i = 0; i < 240; i++)
        {
            var parent = parents[random.Next(parents.Count)];
            var size = new Vector2(random.Next(4, 160), random.Next(4, 120));
            // Under another image the range shrinks to a fifth, at most 76 units sideways and 56
            // up or down, which keeps children near their parent and makes overlaps likely.
            var at = new Vector2(random.Next(-380, 380), random.Next(-280, 280)) * (ReferenceEquals(parent, canvas) ? 1 : 0.2f);
            var image = AddImage(parent, "g" + i, at, size);
            var t = image.Transform;
            // The values 7 to 9 have no case and leave the image plain.
            switch (random.Next(10))
            {
                case 0: t.EulerAngles = new Vector3(0, 0, random.Next(360)); break;
                case 1: t.LocalScale = new Vector3(random.Next(1, 4) * 0.5f, random.Next(1, 4) * 0.5f, 1); break;
                case 2: t.LocalEulerAngles = new Vector3(random.Next(10, 60), random.Next(10, 60), 0); break;
                case 3: image.RaycastTarget = false; break;
                // Disables only images with an odd i; the next case deactivates only those whose i
                // is a multiple of 3.
                case 4: image.Enabled = i % 2 == 0; break;
                case 5: if (i % 3 == 0) image.SceneObject.SetActive(false); break;
                case 6: t.LocalPosition += new Vector3(0, 0, -20); break;
            }
            if (i == 17) image.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            // From g0 on, each fifth image joins the possible parents, so later ones can nest
            // several levels deep under turned and scaled images.
            if (i % 5 == 0) parents.Add(image);
        }
    }

    [Theory]
    [InlineData(RenderMode.ScreenSpaceOverlay, 1)]
    [InlineData(RenderMode.ScreenSpaceOverlay, 2)]
    [InlineData(RenderMode.ScreenSpaceCamera, 3)]
    public void The_hits_at_every_point_are_those_of_testing_every_graphic_in_drawing_order(RenderMode mode, int seed)
    {
        // Seed 2 also selects the scaled canvas, so changing the seeds above changes which cases
        // are covered.
        var canvas = MakeCanvas(scale: seed == 2 ? 1.5f : 1);
        if (mode == RenderMode.ScreenSpaceCamera)
        {
            var cam = new SceneObject("camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            canvas.RenderMode = mode;
            canvas.WorldCamera = cam;
            canvas.PlaneDistance = 30;
        }
        Fill(canvas, seed);
        Canvas.ForceUpdateCanvases();

        int nonEmpty = 0;
        // The steps give 35 x 32 = 1120 points, the last one at (782, 589).
        for (int x = 0; x <= 800; x += 23)
            for (int y = 0; y <= 600; y += 19)
            {
                var point = new Vector2(x, y);
                var expected = TestEveryGraphic(canvas, point);
                Assert.Equal(expected, Raycast(point));
                // Counts points with two or more hits, since only there can the order be wrong.
                // The check after the loops keeps the test from passing on a scene with hardly any
                // overlaps.
                if (expected.Count > 1) nonEmpty++;
            }
        Assert.True(nonEmpty > 40, $"only {nonEmpty} points with overlapping hits");
    }

    [Fact]
    public void Moving_resizing_disabling_and_reparenting_a_graphic_or_adding_a_nested_raycaster_show_in_the_next_raycast()
    {
        var canvas = MakeCanvas();
        var a = AddImage(canvas, "a", new Vector2(-200, 0), new Vector2(50, 50));
        var holder = AddImage(canvas, "holder", new Vector2(200, 0), new Vector2(50, 50));
        Canvas.ForceUpdateCanvases();
        // The images lie 200 units either side of the middle, so at scale 1 their centres fall at
        // x = 400 - 200 = 200 and 400 + 200 = 600.
        var left = new Vector2(200, 300);
        var right = new Vector2(600, 300);
        Assert.Equal(["a"], Raycast(left));

        a.RectTransform.AnchoredPosition = new Vector2(200, 0);
        // holder was added after a, so it lies on top while they are siblings.
        Assert.Equal(["holder", "a"], Raycast(right));
        Assert.Empty(Raycast(left));

        a.RectTransform.AnchoredPosition = new Vector2(-200, 0);
        a.RectTransform.SizeDelta = new Vector2(50, 500);
        // A height of 500 reaches 250 units from the centre at y 300, so y 500 is inside; with the
        // old height of 50 it was not.
        Assert.Equal(["a"], Raycast(left + new Vector2(0, 200)));

        a.Enabled = false;
        Assert.Empty(Raycast(left));
        a.Enabled = true;
        holder.SceneObject.SetActive(false);
        Assert.Empty(Raycast(right));
        holder.SceneObject.SetActive(true);

        a.Transform.SetParent(holder.Transform, false);
        a.RectTransform.AnchoredPosition = Vector2.Zero;
        // As a child of holder, a is now drawn over it, which reverses the earlier order.
        Assert.Equal(["a", "holder"], Raycast(right));

        var nested = holder.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 1;
        // A nested canvas with no raycaster of its own leaves its graphics to the outer canvas's
        // raycaster.
        Assert.Equal(["a", "holder"], Raycast(right));
        var raycaster = holder.SceneObject.AddComponent<GraphicRaycaster>();
        var hits = new List<RaycastResult>();
        var data = EventSystem.Pointer(0);
        data.Position = right;
        EventSystem.RaycastAll(data, hits);
        // Once the nested canvas has a raycaster, hits on its graphics come from that one and no
        // longer from the outer one.
        Assert.All(hits, h => Assert.Same(raycaster, h.Module));
        raycaster.Enabled = false;
        // The list is reused and exactly two names are expected, so RaycastAll must replace its
        // contents and not append. With the nested raycaster disabled, the outer one has to find
        // both images again.
        EventSystem.RaycastAll(data, hits);
        Assert.Equal(["a", "holder"], hits.Select(h => h.SceneObject!.Name));
        Assert.All(hits, h => Assert.NotSame(raycaster, h.Module));
    }
}
