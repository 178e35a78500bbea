/*
 * Renders a weapon trail with the real pipeline into a 64 by 64 target and judges it by a few
 * pixels. The constructor opens a hidden window, and the test swings a blade one step per frame so
 * that the trail records each angle. PixelOf then maps world points to image pixels, where points
 * on the swept arc must be red and points off it black. The quality setting is static, so Dispose
 * restores it for other tests.
 */
using System.Numerics;
using Client.Effects;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Effects;

/// <summary>A swung blade's ribbon in a real window, checked at sampled pixels of a small offscreen render.</summary>
public sealed class WeaponTrailRenderingTests : IDisposable
{
    const int Size = 64;
    readonly WindowHost _host;

    public WeaponTrailRenderingTests()
    {
        // Checked before the window is created, since the host cannot run without a display.
        Display.Require();
        _host = new WindowHost(new WindowOptions { Title = "trail", Width = Size, Height = Size, Hidden = true, Resizable = false },
            gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions());
    }

    public void Dispose()
    {
        EffectXWeaponTrail.SetQuality(true, 1);
        _host.Dispose();
    }

    static Camera Eye()
    {
        var o = new SceneObject("eye") { Tag = "MainCamera" };
        // At distance 6 a 50° field of view reaches about 2.8 units above and below the centre, so
        // the blade's circle of radius 2 fits into the picture.
        o.Transform.Position = new Vector3(0, 0, -6);
        o.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        var cam = o.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        cam.FieldOfView = 50;
        cam.TargetTexture = new RenderTexture(Size, Size, 24, RenderTextureFormat.RGBA8, "eye target");
        return cam;
    }

    static RgbaImage Read(Camera camera)
    {
        var rt = camera.TargetTexture!;
        return rt.ReadImage();
    }

    static (int X, int Y) PixelOf(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        // Screen points count y from the bottom and image rows from the top, so y is flipped: with
        // a height of 64, screen y 0 becomes row 63.
        return ((int)s.X, camera.TargetHeight - 1 - (int)s.Y);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_swung_blades_ribbon_covers_its_arc(bool highQuality, bool with2D)
    {
        EffectXWeaponTrail.SetQuality(highQuality, 1);
        var eye = Eye();
        // The blade turns about the z axis through the origin; its hilt is 0.5 and its tip 2 from the pivot.
        var pivot = new SceneObject("pivot");
        var hilt = new SceneObject("hilt").Transform;
        var tip = new SceneObject("tip").Transform;
        hilt.SetParent(pivot.Transform, false);
        tip.SetParent(pivot.Transform, false);
        hilt.LocalPosition = new Vector3(0, 0.5f, 0);
        tip.LocalPosition = new Vector3(0, 2f, 0);
        var obj = new SceneObject("trail");
        // Kept inactive while the fields are set, so that the trail is first enabled with its end
        // points and material in place.
        obj.SetActive(false);
        var trail = obj.AddComponent<EffectXWeaponTrail>();
        trail.PointStart = hilt;
        trail.PointEnd = tip;
        trail.UseWith2D = with2D;
        trail.MyVetexColor = new Color(1, 0, 0, 1);
        trail.sharedMaterial = new Material(Shader.Find("Engine/Sprite")!) { Name = "slash" };
        obj.SetActive(true);
        // Fourteen frames sweep the blade from straight up (0°) to 91° toward -x, the last one while drawing.
        for (int i = 1; i <= 14; i++)
        {
            pivot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 6.5f * MathF.PI / 180f);
            _host.RunFrames(1);
        }
        var image = Read(eye);
        string name = $"trail-{(highQuality ? "high" : "simple")}{(with2D ? "-2d" : "")}";
        try
        {
            foreach (float degrees in new[] { 25f, 45f, 65f })
            {
                float a = degrees * MathF.PI / 180f;
                // 1.25 is halfway between hilt (0.5) and tip (2), so the sample lies on the
                // ribbon's centre line; 45° gives about (-0.88, 0.88).
                var (x, y) = PixelOf(eye, new Vector3(-MathF.Sin(a), MathF.Cos(a), 0) * 1.25f);
                var p = image.GetPixel(x, y);
                Assert.True(p.R > 200 && p.G < 60, $"{degrees}° along the arc at ({x}, {y}): {p}");
            }
            // The first two points lie on sides the blade never sweeps; the third is about 0.28
            // from the pivot, inside the hilt's circle of 0.5.
            foreach (var outside in new[] { new Vector3(1.2f, 0.6f, 0), new Vector3(0, -1.3f, 0), new Vector3(-0.2f, 0.2f, 0) })
            {
                var (x, y) = PixelOf(eye, outside);
                var p = image.GetPixel(x, y);
                Assert.True(p.R < 40, $"off the arc at {outside} ({x}, {y}): {p}");
            }
        }
        catch
        {
            // The picture is written only when a check fails, and the exception is thrown on so
            // that the test still fails.
            Screenshot.WritePng(image, Path.Combine(ImageAssert.OutputFolder, name + ".png"));
            throw;
        }
    }
}
