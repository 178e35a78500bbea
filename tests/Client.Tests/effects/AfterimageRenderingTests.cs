/*
 * Renders a cube's ghost trail through a hidden window and judges it by pixel brightness against a
 * black background. A scripted move spreads the afterimages along X while the host runs frames,
 * and the run stops once the oldest one is partly faded. Both readings go through Brightness,
 * which projects an afterimage's world position into the camera's target texture. Dispose closes
 * the window host that the constructor opened.
 */
using System.Numerics;
using Client.Effects;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Effects;

/// <summary>Afterimages of a moving character in a real window, checked at sampled pixels of a small offscreen render.</summary>
public sealed class AfterimageRenderingTests : IDisposable
{
    const int Size = 64;
    readonly WindowHost _host;

    public AfterimageRenderingTests()
    {
        Display.Require();
        _host = new WindowHost(new WindowOptions { Title = "afterimages", Width = Size, Height = Size, Hidden = true, Resizable = false },
            gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions());
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_older_afterimage_is_fainter_and_none_is_left_after_their_time()
    {
        var eyeObject = new SceneObject("eye") { Tag = "MainCamera" };
        // At distance 8 with a 60 degree view, the plane of the character spans about 9.2 units
        // over 64 pixels, so one unit covers roughly 7 pixels and X = -3 is in view.
        eyeObject.Transform.Position = new Vector3(0, 0, -8);
        eyeObject.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        var eye = eyeObject.AddComponent<Camera>();
        eye.ClearFlags = CameraClearFlags.SolidColor;
        eye.BackgroundColor = new Color(0, 0, 0, 1);
        eye.FieldOfView = 60;
        eye.TargetTexture = new RenderTexture(Size, Size, 24, RenderTextureFormat.RGBA8, "eye target");

        // The character itself is not drawn: only its afterimages, white, fading through "_Opacity".
        var hero = new SceneObject("hero");
        hero.Transform.Position = new Vector3(-3, 0, 0);
        var skin = hero.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        skin.Enabled = false;
        var ghost = hero.AddComponent<GhostTrail>();
        var material = new Material(EffectShaders.Find(EffectShaders.Ghost)!);
        material.SetColor("_Color", new Color(1, 1, 1, 1));
        material.SetColor("_RimColor", new Color(1, 1, 1, 1));
        ghost.SetMaterial(material);
        ghost.SetIsShow(true);

        // The character steps 1.2 to the right at each afterimage until the oldest of four is fading.
        // Bounded by game time, not frames: a fast machine runs thousands of frames before the first one fades.
        GhostItem? last = null;
        float began = Time.TimeSinceStart;
        // The bounds on the oldest alpha keep it clearly dimmer than a fresh afterimage, yet
        // bright enough to tell from the background.
        bool Fading() => ghost.Items.Count >= 3 && ghost.Items[0].Alpha < 0.8f && ghost.Items[0].Alpha > 0.2f;
        while (Time.TimeSinceStart - began < 10f && !Fading())
        {
            _host.RunFrames(1);
            // A different last item means an afterimage was just made. Stepping from the position
            // stored in its matrix puts them at X = -3, -1.8, -0.6 and so on.
            if (ghost.Items.Count > 0 && !ReferenceEquals(ghost.Items[^1], last))
            {
                last = ghost.Items[^1];
                hero.Transform.Position = last.Matrix.Translation + new Vector3(1.2f, 0, 0);
            }
        }
        Assert.True(Fading(), "no afterimage began to fade within 10 s of game time");
        ghost.SetIsShow(false);
        _host.RunFrames(1);
        var image = eye.TargetTexture.ReadImage();
        var oldest = ghost.Items[0];
        var newest = ghost.Items[^1];
        // Positions are copied out now because the item list must be empty by the time they are
        // sampled again.
        var places = ghost.Items.Select(i => i.Matrix.Translation).ToArray();
        try
        {
            var a = Brightness(image, eye, oldest.Matrix.Translation);
            var b = Brightness(image, eye, newest.Matrix.Translation);
            Assert.True(b > 200, $"the newest afterimage at {newest.Matrix.Translation} shows {b}");
            Assert.True(a < b - 30 && a > 10, $"the oldest (alpha {oldest.Alpha}) shows {a}, the newest (alpha {newest.Alpha}) {b}");
        }
        catch
        {
            // The picture is saved only when a check fails, and the rethrow keeps the original
            // assertion message.
            Screenshot.WritePng(image, Path.Combine(ImageAssert.OutputFolder, "afterimages-fading.png"));
            throw;
        }

        // Waiting 0.85 s outlasts the 0.5 s life plus 0.3 s fade of even the newest afterimage.
        float stopped = Time.TimeSinceStart;
        while (Time.TimeSinceStart - stopped < 0.85f) _host.RunFrames(1);
        _host.RunFrames(1);
        image = eye.TargetTexture.ReadImage();
        Assert.Empty(ghost.Items);
        foreach (var p in places)
        {
            int left = Brightness(image, eye, p);
            if (left > 10) Screenshot.WritePng(image, Path.Combine(ImageAssert.OutputFolder, "afterimages-gone.png"));
            Assert.True(left <= 10, $"something is left at {p}: {left}");
        }
    }

    static int Brightness(RgbaImage image, Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        // Screen Y counts up from the bottom while image rows count down from the top, so screen Y
        // 0 reads row 63.
        var p = image.GetPixel((int)s.X, camera.TargetHeight - 1 - (int)s.Y);
        return Math.Max(p.R, Math.Max(p.G, p.B));
    }
}
