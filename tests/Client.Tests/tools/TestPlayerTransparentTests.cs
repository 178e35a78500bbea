/*
 * Checks how TestPlayerTransparent treats roofs that stand between the main camera and the
 * character it sits on. Roof builds a collider, a renderer and a HouseTop component, and the tests
 * move the character to bring the roof into or out of the line of sight. The fader's effect is
 * read back from the renderer: its material, its dither value or whether it is enabled. The roof
 * starts from the material in _shared, so the tests also check that fading works on a copy and
 * leaves that one untouched.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;

namespace Client.Tests.Tools;

/// <summary>Roof fading between the main camera at (0, 1, -10) and a character at the origin (head 1 up), with a roof at z = -5.</summary>
public sealed class TestPlayerTransparentTests : IDisposable
{
    readonly TestSceneRig _rig = new();
    readonly TestPlayerTransparent _fader;
    readonly Material _shared = new(Shader.Find("Engine/Unlit")!) { Name = "roof" };

    public TestPlayerTransparentTests()
    {
        _rig.Camera.Transform.Position = new Vector3(0, 1, -10);
        _fader = new SceneObject("character").AddComponent<TestPlayerTransparent>();
    }

    public void Dispose() => _rig.Dispose();

    MeshRenderer Roof(HouseTop.ShowType showType, float x = 0)
    {
        var o = new SceneObject("roof") { Layer = LayerManager.Housetop };
        o.Transform.Position = new Vector3(x, 1, -5);
        // The box reaches 2 to either side of x. With the character at the origin the sight line
        // passes through its middle; with the character at x = 10 it crosses z = -5 at x = 5,
        // clear of the box.
        o.AddComponent<BoxCollider>().Size = new Vector3(4, 0.5f, 0.5f);
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = _shared;
        var roof = o.AddComponent<HouseTop>();
        roof.showType = showType;
        // The list holds a null and the same renderer twice on purpose: the fader must pass over
        // the null and still fade the renderer by one step a frame.
        roof.rendererList = [renderer, null!, renderer];
        return renderer;
    }

    static float Dither(Renderer r) => r.SharedMaterial!.GetFloat("_DitherTransparency");

    [Fact]
    public void A_transparent_roof_in_the_way_dithers_out_over_a_second_and_comes_back_the_frame_it_is_clear()
    {
        var roof = Roof(HouseTop.ShowType.Transparent);
        var dither = new List<float>();
        // Ten frames of 0.1 s take the value from 1 to 0 and two more show that it stops there
        // rather than going negative.
        for (int i = 0; i < 12; i++)
        {
            _rig.Frame();
            dither.Add(MathF.Round(Dither(roof), 3));
        }
        Assert.Equal([0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f, 0f, 0f, 0f], dither);
        var copy = roof.SharedMaterial!;
        Assert.NotSame(_shared, copy);
        Assert.True(copy.IsKeywordEnabled("SCENEEFFECT_ON"));
        Assert.Equal(1f, copy.GetFloat("_EffectType"));

        // Moving the character clears the view in one step, and the next frame must restore the
        // shared material with no fade back.
        _fader.Transform.Position = new Vector3(10, 0, 0);
        _rig.Frame();
        Assert.Same(_shared, roof.SharedMaterial);
        Assert.Empty(_fader.Faded);
        Assert.False(_shared.IsKeywordEnabled("SCENEEFFECT_ON"));

        // In the way again: a fresh fade on a fresh copy of the shared material, not a copy of a copy.
        _fader.Transform.Position = Vector3.Zero;
        _rig.Frame();
        Assert.Equal(0.9f, Dither(roof), 3);
        Assert.Equal("roof (Instance)", roof.SharedMaterial!.Name);
    }

    [Fact]
    public void Hiding_switches_the_roof_off_and_on_again()
    {
        // In this mode the renderer is switched off instead of faded, so its material must be the
        // shared one afterwards.
        _fader.isHidde = true;
        var roof = Roof(HouseTop.ShowType.Transparent);
        _rig.Frame();
        Assert.False(roof.Enabled);
        _fader.Transform.Position = new Vector3(10, 0, 0);
        _rig.Frame();
        Assert.True(roof.Enabled);
        Assert.Same(_shared, roof.SharedMaterial);
    }

    [Theory]
    [InlineData(HouseTop.ShowType.Occlusion)]
    [InlineData(HouseTop.ShowType.Hide)]
    public void Only_transparent_roofs_fade(HouseTop.ShowType showType)
    {
        var roof = Roof(showType);
        _rig.Frames(3);
        Assert.Same(_shared, roof.SharedMaterial);
        Assert.True(roof.Enabled);
    }

    [Fact]
    public void With_both_switches_off_nothing_changes_and_a_faded_roof_stays_faded()
    {
        var roof = Roof(HouseTop.ShowType.Transparent);
        _rig.Frames(3);
        // Three frames have brought the dither to 0.7. With the gradient off and isHidde not set,
        // the clear view that would normally restore the roof is ignored, so the value and the
        // entry in Faded both stay.
        _fader.isGradient = false;
        _fader.Transform.Position = new Vector3(10, 0, 0);
        _rig.Frames(3);
        Assert.Equal(0.7f, Dither(roof), 3);
        Assert.Single(_fader.Faded);
    }
}
