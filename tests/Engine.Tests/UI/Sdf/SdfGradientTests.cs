/*
 * Checks which colours a gradient tag gives its text. The test registers one preset under a hashed
 * name and reads corner colours through TopLeftOf, which lays out a new label on each call. Order
 * matters: the unregistered name must give white before the default preset is set and blue after
 * it.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.Sdf;

namespace Engine.Tests.UI.Sdf;

/// <summary>The registry and the default preset are the process's settings: these run alone.</summary>
[Collection(ProcessWide.Name)]
public sealed class SdfGradientTests : UITest
{
    readonly SdfFontAsset _font = SdfFonts.Sans();

    public override void Dispose()
    {
        // The default is static, so left set it would colour gradient tags in later tests.
        SdfSettings.defaultColorGradientPreset = null;
        _font.Dispose();
        base.Dispose();
    }

    Color TopLeftOf(string text)
    {
        var t = Add<SdfText>(MakeCanvas(), "label", Vector2.Zero, new Vector2(400, 100));
        t.FontAsset = _font;
        t.Text = text;
        Update();
        // Vertex 1 is the top-left corner, the only one where these presets are not white.
        return t.Vertices[1].Color;
    }

    [Fact]
    public void A_gradient_tag_takes_the_registered_preset_else_the_default_else_none()
    {
        var red = new SdfColorGradient(new Color(1, 0, 0, 1), Color.White, Color.White, Color.White) { Name = "Fire" };
        var blue = new SdfColorGradient(new Color(0, 0, 1, 1), Color.White, Color.White, Color.White);
        SdfSettings.AddColorGradientPreset(SdfSettings.GetHashCode("Fire"), red);
        Assert.Equal(SdfSettings.GetHashCode("FIRE"), SdfSettings.GetHashCode("fire"));

        Assert.Equal(new Color(1, 0, 0, 1), TopLeftOf("<gradient=\"fire\">x</gradient>"));
        Assert.Equal(Color.White, TopLeftOf("<gradient=\"ice\">x</gradient>"));
        SdfSettings.defaultColorGradientPreset = blue;
        Assert.Equal(new Color(0, 0, 1, 1), TopLeftOf("<gradient=\"ice\">x</gradient>"));
        Assert.Equal(new Color(1, 0, 0, 1), TopLeftOf("<gradient=\"Fire\">x</gradient>"));
        // The tag closes before the x, so the default preset, still set here, must not reach it.
        Assert.Equal(Color.White, TopLeftOf("<gradient=\"ice\"></gradient>x"));
    }
}
