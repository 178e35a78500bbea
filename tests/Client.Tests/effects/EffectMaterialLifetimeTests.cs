/*
 * Exercises pooled effect copies made from one registered template. The constructor registers
 * Build under a name, Templates.Instantiate hands out copies of what it builds, and the headless
 * host advances the frames in which their components run. One test compares the animation and
 * delay records of two copies of different age. The other destroys many copies and uses weak
 * references to check that their materials and meshes can be collected. Dispose unregisters the
 * template before it shuts down the host.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Client.Effects;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.Effects;

/// <summary>Pooled copies of an effect template: each has its own records, and the material and mesh copies its members make go with it.</summary>
public sealed class EffectMaterialLifetimeTests : IDisposable
{
    const string Template = "tests/effects/material-copies";
    readonly HeadlessHost _host = new();

    public EffectMaterialLifetimeTests()
    {
        Log.WriteToConsole = false;
        Templates.Register(Template, Build);
    }

    public void Dispose()
    {
        Templates.Unregister(Template);
        _host.Dispose();
    }

    /// <summary>
    /// Gives the quad's renderer and the weapon trail the same material, named "effect". A copy
    /// that still shows that name has not made a material of its own, which is what PlayAndDestroy
    /// checks.
    /// </summary>
    static void Build(SceneObject root)
    {
        var material = new Material(Shader.Find("Engine/UnlitTransparent")!) { Name = "effect" };
        var quad = new SceneObject("quad");
        quad.Transform.SetParent(root.Transform, false);
        quad.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        quad.AddComponent<MeshRenderer>().SharedMaterial = material;
        quad.AddComponent<EffecShaderFloatCurve>();
        quad.AddComponent<EffectOffset>().speedX = 1f;
        var animation = quad.AddComponent<EffectRendererAnimation>();
        animation.curveInfoList.Add(new EffectRendererAnimation.AnimationCurveInfo(null, EffectRendererAnimation.AnimationType.MESHCOLOR)
        {
            animationCurve = AnimationCurve.Linear(0, 0, 1, 1),
        });
        var hilt = new SceneObject("hilt");
        var tip = new SceneObject("tip");
        hilt.Transform.SetParent(root.Transform, false);
        tip.Transform.SetParent(root.Transform, false);
        tip.Transform.LocalPosition = Vector3.UnitY;
        var trail = root.AddComponent<EffectXWeaponTrail>();
        trail.PointStart = hilt.Transform;
        trail.PointEnd = tip.Transform;
        trail.sharedMaterial = material;
        trail.matColorCurve = AnimationCurve.Linear(0, 0, 1, 1);
        // The curve lasts 0.1 seconds and does not repeat, so its record can reach isOver within
        // the ten frames that the first test runs.
        var once = AnimationCurve.Linear(0, 0, 0.1f, 1);
        once.PostWrapMode = WrapMode.Once;
        root.AddComponent<EffectTransformAnimation>().curveInfoList.Add(new() { animationCurve = once });
        var spark = new SceneObject("spark");
        spark.Transform.SetParent(root.Transform, false);
        root.AddComponent<EffectDelay>().targetList.Add(new EffectDelay.DelayData(spark, true, 0.1f, 0f));
    }

    /// <summary>
    /// Copy a plays for ten frames before copy b exists. Its record is then over and its spark is
    /// showing, while b must still be at the start. State shared through the template would show up
    /// as equal flags.
    /// </summary>
    [Fact]
    public void Every_copy_has_its_own_records_owned_by_its_own_members()
    {
        var a = Templates.Instantiate(Template)!;
        _host.RunFrames(10);
        var b = Templates.Instantiate(Template)!;
        var recordA = a.GetComponent<EffectTransformAnimation>()!.curveInfoList[0];
        var recordB = b.GetComponent<EffectTransformAnimation>()!.curveInfoList[0];
        var renderA = a.Transform.Find("quad")!.SceneObject.GetComponent<EffectRendererAnimation>()!.curveInfoList[0];
        var renderB = b.Transform.Find("quad")!.SceneObject.GetComponent<EffectRendererAnimation>()!.curveInfoList[0];
        var delayB = b.GetComponent<EffectDelay>()!.targetList[0];
        var spark = b.Transform.Find("spark")!.SceneObject;
        Assert.NotSame(recordA, recordB);
        Assert.NotSame(renderA, renderB);
        Assert.Equal((true, false), (recordA.isOver, recordB.isOver));
        Assert.Same(b.GetComponent<EffectTransformAnimation>(), recordB.owner);
        Assert.Same(b.Transform.Find("quad")!.SceneObject.GetComponent<EffectRendererAnimation>(), renderB.owner);
        // The delay must point at the spark inside b. A target still pointing at another copy's
        // spark would switch the wrong object.
        Assert.Same(spark, delayB.Target);
        Assert.False(spark.ActiveSelf);
        Assert.True(a.Transform.Find("spark")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Not inlined, so the strong references in its locals go away with its stack frame. If they
    /// were merged into the caller, they could keep the copies alive through the collection and
    /// fail the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    List<WeakReference> PlayAndDestroy(int count)
    {
        var copies = new List<SceneObject>();
        for (int i = 0; i < count; i++) copies.Add(Templates.Instantiate(Template)!);
        // The frames give the components time to make their copies. The asserts in the loop then
        // confirm that copies exist, so the later count is not zero merely because nothing was
        // made.
        _host.RunFrames(3);
        var weak = new List<WeakReference>();
        foreach (var copy in copies)
        {
            var quad = copy.Transform.Find("quad")!.SceneObject;
            var renderer = quad.GetComponent<MeshRenderer>()!;
            var trail = copy.GetComponent<EffectXWeaponTrail>()!;
            Assert.NotEqual("effect", renderer.SharedMaterial!.Name);
            Assert.NotNull(trail.mMaterial);
            // Four references are added per copy, in the order renderer material, quad mesh, trail
            // material, trail mesh. The failure message depends on this grouping.
            weak.Add(new WeakReference(renderer.SharedMaterial));
            weak.Add(new WeakReference(quad.GetComponent<MeshFilter>()!.SharedMesh));
            weak.Add(new WeakReference(trail.mMaterial));
            weak.Add(new WeakReference(trail.Pool!.Mesh));
            EngineObject.Destroy(copy);
        }
        return weak;
    }

    [Fact]
    public void No_copy_is_reachable_after_destroying_a_thousand_pooled_effects()
    {
        var weak = PlayAndDestroy(1_000);
        _host.RunFrames(2);
        GC.Collect();
        // Finalizers run between the two collections, so the second can take objects that were
        // only waiting for them.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int alive = weak.Count(w => w.IsAlive);
        // Dividing the index by four gives the copy: entry 6 is the third reference of copy 1, its
        // trail material.
        var kinds = string.Join(", ", weak.Select((w, i) => (w, i)).Where(x => x.w.IsAlive).Select(x => $"{x.i / 4}:{x.w.Target}"));
        Assert.True(alive == 0, $"{alive} of {weak.Count} material and mesh copies are still reachable: {kinds}");
    }
}
