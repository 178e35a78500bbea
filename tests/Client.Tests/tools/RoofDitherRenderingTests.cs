/*
 * Renders a blue roof in front of a red character and checks by pixel colour that the roof fades
 * away. The constructor opens a small hidden window with the project's layer names, and the test
 * builds camera, character and roof by hand. It reads the camera's target after the first frame
 * and again once the fade has had time to finish. Centre gives the pixel where the character
 * should appear in both images.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Platform;
using TestSupport;

namespace Client.Tests.Tools;

/// <summary>A roof of the scene shader between the camera and a red character, faded by the roof fader, in a real window.</summary>
public sealed class RoofDitherRenderingTests : IDisposable
{
    const int Size = 32;
    readonly WindowHost _host;

    public RoofDitherRenderingTests()
    {
        Display.Require();
        _host = new WindowHost(new WindowOptions { Title = "roof dither", Width = Size, Height = Size, Hidden = true, Resizable = false },
            gl => new ForwardRenderPipeline(new GraphicsDevice(gl.Gl)), new EngineOptions { LayerNames = ProjectLayers.Names });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_character_shows_through_a_roof_dithered_out()
    {
        var eyeObject = new SceneObject("eye") { Tag = "MainCamera" };
        eyeObject.Transform.Position = new Vector3(0, 1, -10);
        var eye = eyeObject.AddComponent<Camera>();
        eye.ClearFlags = CameraClearFlags.SolidColor;
        eye.BackgroundColor = new Color(0, 0, 0, 1);
        eye.FieldOfView = 30;
        eye.TargetTexture = new RenderTexture(Size, Size, 24, RenderTextureFormat.RGBA8, "eye target");

        var character = new SceneObject("character");
        character.Transform.Position = new Vector3(0, 0, 0);
        character.Transform.LocalScale = new Vector3(2, 4, 1);
        character.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        character.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Engine/Unlit")!) { Color = Color.Red };
        // The fader sits on the character, and the roof is marked by its layer, its collider and
        // its HouseTop component.
        character.AddComponent<TestPlayerTransparent>();

        var roofObject = new SceneObject("roof") { Layer = LayerManager.Housetop };
        // The roof stands halfway between the camera at z = -10 and the character at 0. At that
        // distance of 5 the view reaches about 1.3 units up and down, so a roof 8 units across
        // fills it.
        roofObject.Transform.Position = new Vector3(0, 1, -5);
        roofObject.Transform.LocalScale = new Vector3(8, 8, 0.2f);
        roofObject.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        roofObject.AddComponent<BoxCollider>();
        var roofRenderer = roofObject.AddComponent<MeshRenderer>();
        var roofMaterial = new Material(RenderShaders.Find("Environment/Dissolve")!) { Name = "roof" };
        // Pure blue, so red in the image can come from the character alone.
        roofMaterial.SetColor("_Color", new Color(0, 0, 1, 1));
        roofRenderer.SharedMaterial = roofMaterial;
        var roof = roofObject.AddComponent<HouseTop>();
        roof.rendererList = [roofRenderer];

        var centre = Centre(eye);
        _host.RunFrames(1);
        var covered = eye.TargetTexture.ReadImage().GetPixel(centre.X, centre.Y);
        Assert.True(covered.R < 40, $"the roof hides the character at first: {covered}");

        // The fade takes one second of game time.
        float began = Time.TimeSinceStart;
        while (Time.TimeSinceStart - began < 1.2f) _host.RunFrames(1);
        var image = eye.TargetTexture.ReadImage();
        int red = 0;
        // The patch of 5 x 5 pixels lies well inside the character: two pixels are about 0.3 units
        // at its front face, which reaches 1 unit to either side.
        for (int y = centre.Y - 2; y <= centre.Y + 2; y++)
            for (int x = centre.X - 2; x <= centre.X + 2; x++)
                if (image.GetPixel(x, y) is { R: > 200, G: < 40, B: < 40 }) red++;
        // One pixel of the 25 may miss the colour limits.
        Assert.True(red >= 24, $"only {red} of 25 pixels round the centre show the character through the roof");
        // Read through the renderer and not from roofMaterial, so the check covers the material
        // the roof is drawn with by then.
        Assert.Equal(0f, roofRenderer.SharedMaterial!.GetFloat("_DitherTransparency"));
    }

    /// <summary>
    /// The point is on the character's front face, at z = -0.5 and the camera's height. Screen
    /// points count rows from the bottom and ReadImage from the top, so y is flipped: row 16
    /// becomes 32 - 1 - 16 = 15.
    /// </summary>
    static (int X, int Y) Centre(Camera eye)
    {
        var s = eye.WorldToScreenPoint(new Vector3(0, 1, -0.5f));
        return ((int)s.X, eye.TargetHeight - 1 - (int)s.Y);
    }
}
