/*
 * Builds an effect object from JSON text and checks that fields, nested records and object
 * references reach the components. The text is registered under a fixed name, instantiated by that
 * name, and then run for half a second so the values show up as behaviour. Dispose removes the
 * registration before it closes the host, so the name does not outlive the test.
 */
using System.Numerics;
using Client.Effects;
using Engine;
using Engine.Hosting;
using TestSupport;

namespace Client.Tests.Effects;

/// <summary>Effect members authored in a template data file, with their records and references.</summary>
public sealed class EffectDataTemplateTests : IDisposable
{
    const string Name = "tests/effects/data-template";
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public EffectDataTemplateTests() => Log.WriteToConsole = false;

    public void Dispose()
    {
        Templates.Unregister(Name);
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_data_template_authors_the_members_their_records_and_references()
    {
        // Each ref number names the object with the same id among the children: 1 is the delay's
        // target, while 2 and 3 are the two ends of the trail.
        Templates.RegisterData(Name, """
            { "objects": [ { "name": "fx", "components": [
                { "type": "EffectDelay", "fields": { "speedRate": 2, "targetList": [ { "Target": { "ref": 1 }, "DelayTime": 1, "LifeTime": 0 } ] } },
                { "type": "EffectTransformAnimation", "fields": { "durationTime": 1, "curveInfoList": [
                    { "mAnimationType": "POSITION", "includeList": [false, true, false, false], "changeScale": 2,
                      "animationCurve": { "keys": [[0, 0, 1, 1], [1, 1, 1, 1]], "postWrapMode": "Once" } } ] } },
                { "type": "EffectMoveCurve", "fields": { "tweenOnStart": false, "to": [4, 0, 0] } },
                { "type": "EffectXWeaponTrail", "fields": { "PointStart": { "ref": 2 }, "PointEnd": { "ref": 3 }, "MaxFrame": 10, "granularity": 20 } } ],
              "children": [
                { "name": "spark", "id": 1 },
                { "name": "hilt", "id": 2 },
                { "name": "tip", "id": 3, "position": [0, 1, 0] } ] } ] }
            """);
        var fx = Templates.Instantiate(Name);
        Assert.True(fx is not null, string.Join("\n", _log.Messages));
        var spark = fx.Transform.Find("spark")!.SceneObject;
        // The delay has already switched its target off, although the data does not say that spark
        // starts inactive.
        Assert.False(spark.ActiveSelf);
        _host.RunFrames(10, 0.05f);
        Assert.True(spark.ActiveSelf, "a 1 s delay at rate 2 has passed after 0.5 s");
        // At 0.5 s of a 1 s play the curve gives 0.5, doubled by changeScale to 1 on Y, the
        // flagged axis.
        Assert.Equal(1f, fx.Transform.LocalPosition.Y, 3);
        var trail = fx.GetComponent<EffectXWeaponTrail>()!;
        // The width of 1 is not in the data. It matches the distance between hilt at the origin
        // and tip at Y = 1.
        Assert.Equal((20, 10, 1f), (trail.Granularity, trail.MaxFrame, trail.TrailWidth));
        Assert.False(fx.GetComponent<EffectMoveCurve>()!.Enabled);
        Assert.Empty(_log.Errors);
    }
}
