/*
 * Checks that curves, gradients and lists of curves on a component survive being saved to JSON and
 * loaded again, and that malformed ones are reported by field. Glow is the component under test;
 * its property names are the field names in the JSON. The first test goes through SceneData.Save
 * and Load, and the second feeds Load hand-written text.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>A data component with curve and gradient fields.</summary>
[DataComponent(Name = "Tests.Glow")]
public partial class Glow : Behaviour
{
    public AnimationCurve? Fade { get; set; }
    public Gradient? Tint { get; set; }
    public List<AnimationCurve>? Steps { get; set; }
}

public sealed class CurveDataTests : EngineTest
{
    [Fact]
    public void Curve_and_gradient_fields_survive_save_and_load()
    {
        var o = new SceneObject("lamp");
        var glow = o.AddComponent<Glow>();
        // The infinite tangent matters here because JSON has no number for infinity, yet the
        // loaded keys must equal the saved ones.
        glow.Fade = new AnimationCurve(new Keyframe(0f, 1f, 0f, -2f), new Keyframe(0.5f, 0f, -2f, float.PositiveInfinity))
        { PreWrapMode = WrapMode.Loop, PostWrapMode = WrapMode.PingPong };
        glow.Tint = new Gradient { Mode = GradientMode.Fixed };
        glow.Tint.SetKeys([new GradientColorKey(Color.Red, 0.2f), new GradientColorKey(Color.Blue, 0.8f)], [new GradientAlphaKey(0.25f, 0.5f)]);
        // The null entry checks that an empty slot keeps its place in the list.
        glow.Steps = [AnimationCurve.Linear(0, 0, 1, 2), null!];
        string json = SceneData.Save([o], "lamp.json");
        // The scene object goes before loading, so what is found afterwards comes from the JSON;
        // glow's own values are still read for comparison.
        EngineObject.DestroyImmediate(o);

        var back = Assert.Single(SceneData.Load(json, "lamp.json")).GetComponent<Glow>()!;
        Assert.Equal(glow.Fade.Keys, back.Fade!.Keys);
        Assert.Equal((WrapMode.Loop, WrapMode.PingPong), (back.Fade.PreWrapMode, back.Fade.PostWrapMode));
        Assert.Equal(GradientMode.Fixed, back.Tint!.Mode);
        Assert.Equal(glow.Tint.Evaluate(0.5f), back.Tint.Evaluate(0.5f));
        Assert.Equal(Color.Red.R, back.Tint.ColorKeys[0].Color.R);
        // The line from 0 to 2 is at 1 halfway.
        Assert.Equal(1f, back.Steps![0].Evaluate(0.5f), 4);
        Assert.Null(back.Steps[1]);
    }

    /// <summary>
    /// The message gives the path down to the fault: the field itself, a member within it, or an
    /// indexed key.
    /// </summary>
    [Theory]
    [InlineData("\"Fade\": [1, 2]", "field 'Fade': expected a curve")]
    [InlineData("\"Fade\": { \"keys\": [[0, 1]], \"postWrapMode\": \"Bounce\" }", "field 'Fade.postWrapMode': expected one of")]
    [InlineData("\"Tint\": { \"colorKeys\": [[0, 1, 0]] }", "field 'Tint.colorKeys[0]': expected a list of 4 numbers")]
    public void A_malformed_curve_or_gradient_names_its_field(string field, string expected)
    {
        string json = $$"""{ "objects": [ { "name": "lamp", "components": [ { "type": "Tests.Glow", "fields": { {{field}} } } ] } ] }""";
        var e = Assert.Throws<DataFormatException>(() => SceneData.Load(json, "bad.json"));
        Assert.Contains(expected, e.Message);
    }
}
