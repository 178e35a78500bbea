/*
 * Checks components that change the timing or visibility of effects, by ticking a headless host
 * with fixed steps and reading the engine state afterwards. The speed controller tests share
 * Hierarchy, which holds one object tree with known authored speeds, and AllNear, which compares
 * the resulting factors with one expected rate. The other tests build small scenes of their own
 * for trail adaptation and clearing, model display modes, unscaled particles and shader start
 * times. LogCapture collects messages, so rejected rates can be counted.
 */
using System.Numerics;
using Client.Effects;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Particles;
using TestSupport;

namespace Client.Tests.Effects;

/// <summary>The speed controller, the trail adapter and clearer, model effects, real-time particles and the start-time stamp.</summary>
public sealed class EffectSpeedTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public EffectSpeedTests() => Log.WriteToConsole = false;

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    static Material TimeSpeedMaterial() => new(EffectShaders.Find(EffectShaders.TimedScroll)!);

    /// <summary>
    /// An effect of every speed kind: the root with particles (speed 2) and a trail (time 1); an inactive child
    /// with an animator (1.5) and two effect components (rates 1 and 3); its child with a legacy animation
    /// (state speeds 1 and 0.5) and a renderer whose material reads "_TimeSpeed" (4); a second child with the
    /// animation component extension driving an animator below it (speed 2).
    /// </summary>
    sealed class Hierarchy
    {
        public readonly SceneObject Root = new("fx");
        public readonly EffectSpeedController Controller;
        public readonly ParticleSystem Particles;
        public readonly TrailRenderer Trail;
        public readonly Animator Animator, Driven;
        public readonly EffectBase[] Effects;
        public readonly LegacyAnimation Legacy;
        public readonly MeshRenderer Renderer;
        public readonly AnimComponentExtend Extend;

        public Hierarchy()
        {
            Controller = Root.AddComponent<EffectSpeedController>();
            Particles = Root.AddComponent<ParticleSystem>();
            Particles.SimulationSpeed = 2;
            Trail = Root.AddComponent<TrailRenderer>();
            Trail.Time = 1;
            var child = Child(Root, "child");
            // The branch stays inactive, so the factors come out right only if the controller also
            // reaches components below inactive objects.
            child.SetActive(false);
            Animator = child.AddComponent<Animator>();
            Animator.Speed = 1.5f;
            Effects = [child.AddComponent<EffectRotateThis>(), child.AddComponent<EffectOffset>()];
            // The two effects start from different rates, 1 and 3, so a controller that overwrote
            // rates instead of multiplying them would be caught.
            Effects[1].speedRate = 3;
            var grandchild = Child(child, "grandchild");
            Legacy = grandchild.AddComponent<LegacyAnimation>();
            Legacy.AddClip(new AnimationClip("a") { Legacy = true }, "a");
            Legacy.AddClip(new AnimationClip("b") { Legacy = true }, "b");
            Legacy.States[1].Speed = 0.5f;
            grandchild.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
            Renderer = grandchild.AddComponent<MeshRenderer>();
            Renderer.SharedMaterial = TimeSpeedMaterial();
            // The authored 4 is written to the shared material, whereas Factors reads the
            // renderer's own material, where the controller's change is expected.
            Renderer.SharedMaterial!.SetFloat(EffectSpeedController.TimeSpeedProperty, 4);
            var rig = Child(Root, "rig");
            Extend = rig.AddComponent<AnimComponentExtend>();
            Driven = Child(rig, "skeleton").AddComponent<Animator>();
            Driven.Speed = 2;
            // The extension finds its animator when it awakes, after the animator exists.
            rig.SetActive(false);
            rig.SetActive(true);
        }

        /// <summary>
        /// Parents without keeping the world position, so the child's local transform stays as it
        /// was created.
        /// </summary>
        static SceneObject Child(SceneObject parent, string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            return o;
        }

        /// <summary>Every speed, each divided by its authored value (1 at authored speed; trail time inverted).</summary>
        public float[] Factors() =>
        [
            Particles.SimulationSpeed / 2, 1 / Trail.Time, Animator.Speed / 1.5f, Effects[0].speedRate, Effects[1].speedRate / 3,
            Legacy.States[0].Speed, Legacy.States[1].Speed / 0.5f, Renderer.Material!.GetFloat(EffectSpeedController.TimeSpeedProperty) / 4,
            Driven.Speed / 2,
        ];
    }

    /// <summary>
    /// The index in the failure message follows the order of Factors: 0 is the particles, 1 the
    /// trail, and 8 the driven animator.
    /// </summary>
    static void AllNear(float expected, float[] factors)
    {
        for (int i = 0; i < factors.Length; i++) Assert.True(MathF.Abs(factors[i] - expected) < 1e-4f, $"speed {i} is {factors[i]} x authored, not {expected}");
    }

    /// <summary>
    /// Each rate applies to the authored speeds, not to the current ones. Particles authored at 2
    /// go to 4 under rate 2 and then to 1 under rate 0.5, where multiplying on would give 2. A rate
    /// of 0 is applied as 0.01, which keeps the speeds above zero and lets the end restore them. A
    /// rate of 11 is refused, so the 3 before it stays in force.
    /// </summary>
    [Theory]
    // rates applied in order (-1: EndController) → factor of every speed, the applied rate
    [InlineData(new[] { 2f }, 2f, 2f)]
    [InlineData(new[] { 2f, 0.5f }, 0.5f, 0.5f)]
    [InlineData(new[] { 0f }, 0.01f, 0.01f)]
    [InlineData(new[] { 0f, -1f }, 1f, 1f)]
    [InlineData(new[] { 2f, -1f }, 1f, 1f)]
    [InlineData(new[] { 3f, 11f }, 3f, 3f)]
    [InlineData(new[] { 10f, 2f, 0.25f }, 0.25f, 0.25f)]
    public void Rates_replace_each_other_and_the_end_restores_the_authored_speeds(float[] rates, float factor, float applied)
    {
        var fx = new Hierarchy();
        foreach (float r in rates)
        {
            if (r < 0) fx.Controller.EndController();
            else fx.Controller.StartController(r);
        }
        AllNear(factor, fx.Factors());
        Assert.Equal(applied, fx.Controller.oldSpeedRate, 5);
    }

    [Fact]
    public void A_rate_out_of_range_is_logged_and_changes_nothing()
    {
        var fx = new Hierarchy();
        fx.Controller.StartController(11);
        fx.Controller.StartController(-0.5f);
        AllNear(1, fx.Factors());
        // A refused rate must not be stored either, or a later change or reset would work from a
        // rate that was never applied.
        Assert.Equal((1f, 1f), (fx.Controller.speedRate, fx.Controller.oldSpeedRate));
        // Each refused call logs once. The text is compared exactly, so rewording the message in
        // the controller breaks this count.
        Assert.Equal(2, _log.Messages.Count(m => m.Text == "速度必须大于0且小于10"));
    }

    /// <summary>
    /// Setting speedRate alone is not relied on here; SpeedRateValueChange applies it. A trail
    /// fades faster when its time is shorter, so rate 2 turns 1 into 0.5. Ending restores the time
    /// but leaves speedRate at 2, ready to be applied again.
    /// </summary>
    [Fact]
    public void A_trail_fades_twice_as_fast_at_double_speed_and_returns()
    {
        var fx = new Hierarchy();
        fx.Controller.speedRate = 2;
        fx.Controller.SpeedRateValueChange();
        Assert.Equal(0.5f, fx.Trail.Time, 5);
        fx.Controller.EndController();
        Assert.Equal(1f, fx.Trail.Time, 5);
        Assert.Equal(2f, fx.Controller.speedRate);
    }

    [Fact]
    public void Later_components_keep_their_speed_and_a_shared_material_stays_untouched()
    {
        var fx = new Hierarchy();
        var shared = fx.Renderer.SharedMaterial!;
        fx.Controller.StartController(2);
        // Added after the controller first took effect, so it is not among the components it
        // adjusts. Starting again at the same rate must not pick it up.
        var late = fx.Root.AddComponent<EffectMoveThis>();
        fx.Controller.StartController(2);
        Assert.Equal(1f, late.speedRate);
        // The rate goes to a material belonging to this renderer. Writing it to the shared one
        // would speed up every renderer that uses it.
        Assert.Equal(4f, shared.GetFloat(EffectSpeedController.TimeSpeedProperty));
        Assert.NotSame(shared, fx.Renderer.Material);
    }

    [Fact]
    public void The_single_object_calls_leave_the_children_alone()
    {
        var fx = new Hierarchy();
        fx.Controller.speedRate = 2;
        // Only the given object is adjusted: the root's particles go from 2 to 4 and its trail
        // from 1 to 0.5, while the animator on the child keeps 1.5.
        fx.Controller.RecordAllSpeedSetting(fx.Root.Transform);
        Assert.Equal((4f, 0.5f, 1.5f), (fx.Particles.SimulationSpeed, fx.Trail.Time, fx.Animator.Speed));
        // The rate just applied is put in oldSpeedRate before the reset, which then brings the
        // particles from 4 back to 2 and the trail from 0.5 back to 1.
        fx.Controller.oldSpeedRate = 2;
        fx.Controller.ResetAllSpeedSetting(fx.Root.Transform);
        Assert.Equal((2f, 1f), (fx.Particles.SimulationSpeed, fx.Trail.Time));
    }

    /// <summary>
    /// Up to the normal speed the trail keeps its full time; from there the time falls in a
    /// straight line to the minimum at twice that speed. At 7.5 the excess is 2.5 of 5, so half of
    /// the 0.9 range is lost and 0.55 remains. At 20 the time stays at the minimum. Vertical
    /// movement does not count, as the last case shows.
    /// </summary>
    [Theory]
    // horizontal speed (units/s), vertical speed → trail time (init 1, min 0.1, normal 5 at rate 1)
    [InlineData(0f, 0f, 1f)]
    [InlineData(5f, 0f, 1f)]
    [InlineData(7.5f, 0f, 0.55f)]
    [InlineData(10f, 0f, 0.1f)]
    [InlineData(20f, 0f, 0.1f)]
    [InlineData(0f, 30f, 1f)]
    public void A_fast_owner_shortens_its_trail_on_every_fifth_frame(float horizontal, float vertical, float time)
    {
        var o = new SceneObject("blade");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 1;
        var adapt = o.AddComponent<EffectTrailAdapt>();
        const float Dt = 0.02f;
        // A tick before any movement lets the adapter start from the resting position and the
        // authored trail time.
        _host.Tick(Dt);
        for (int frame = 0; frame < 10; frame++)
        {
            // The factors 0.6 and 0.8 form a vector of length 1, so the ground speed equals the
            // parameter: 7.5 becomes 4.5 along x and 6 along z. Using both axes shows that the
            // speed is a length and not one coordinate.
            o.Transform.Position += new Vector3(horizontal * 0.6f, vertical, horizontal * 0.8f) * Dt;
            _host.Tick(Dt);
        }
        Assert.Equal(time, trail.Time, 3);
        Assert.Equal(horizontal, adapt.curSpeed, 2);
    }

    [Fact]
    public void The_speed_rate_raises_the_adapters_normal_speed()
    {
        var o = new SceneObject("blade");
        o.AddComponent<TrailRenderer>().Time = 1;
        var adapt = o.AddComponent<EffectTrailAdapt>();
        _host.Tick(0.02f);
        // The controller also sets the adapter's speedRate, raising its normal speed from 5 to 10.
        // At 7.5 the trail then keeps its full time, where rate 1 would give 0.55.
        o.AddComponent<EffectSpeedController>().StartController(2);
        // The controller has shortened the trail as well, so its time is put back to 1 and the
        // final assert reflects the adapter alone.
        o.GetComponent<TrailRenderer>()!.Time = 1;
        for (int frame = 0; frame < 5; frame++)
        {
            o.Transform.Position += new Vector3(7.5f * 0.02f, 0, 0);
            _host.Tick(0.02f);
        }
        Assert.Equal(2f, adapt.speedRate);
        Assert.Equal(1f, o.GetComponent<TrailRenderer>()!.Time, 3);
    }

    /// <summary>
    /// Character n of the string stands for node type n, with 1 for shown. "100100000" therefore
    /// means that types 1 and 4 are visible and the other seven hidden.
    /// </summary>
    [Theory]
    [InlineData(ModelEffectNodeTypeShow.ShowAll, "111111111")]
    [InlineData(ModelEffectNodeTypeShow.SceneTypes, "100100000")]
    [InlineData(ModelEffectNodeTypeShow.UIWithEntranceTypes, "111000000")]
    [InlineData(ModelEffectNodeTypeShow.UINoEntranceTypes, "110010000")]
    public void A_model_shows_its_effects_by_display_mode_every_frame(ModelEffectNodeTypeShow mode, string shown)
    {
        var model = new SceneObject("model").AddComponent<ModelEffect>();
        model.previewMode = mode;
        var effects = Enumerable.Range(1, 9).Select(t => new SceneObject("fx" + t)).ToArray();
        for (int t = 0; t < 9; t++) model.effect.Add(new ModelEffectNode { type = (ModelEffectNodeType)(t + 1), effect = effects[t] });
        // A node without an effect object must be passed over without breaking the update of the
        // others.
        model.effect.Add(new ModelEffectNode { effect = null });
        _host.Tick(0.1f);
        Assert.Equal(shown, string.Concat(effects.Select(e => e.ActiveSelf ? '1' : '0')));
        // Flipping each object puts all nine in the wrong state, so the second tick passes only if
        // the model applies the mode again and not just once at the start.
        foreach (var e in effects) e.SetActive(!e.ActiveSelf);
        _host.Tick(0.1f);
        Assert.Equal(shown, string.Concat(effects.Select(e => e.ActiveSelf ? '1' : '0')));
    }

    /// <summary>
    /// With the time scale at 0, ten ticks of 0.1 seconds at 50 particles a second should emit
    /// about 50; asking for 40 leaves room for rounding. The lifetime of 100 seconds keeps
    /// particles from expiring and lowering the count.
    /// </summary>
    [Fact]
    public void Real_time_particles_move_only_while_the_game_is_paused()
    {
        var o = new SceneObject("menu fx");
        var ps = o.AddComponent<ParticleSystem>();
        ps.StartLifetime = 100;
        ps.RateOverTime = 50;
        o.AddComponent<RealTimeParticle>();
        Time.TimeScale = 0;
        _host.Tick(0.1f);
        int before = ps.ParticleCount;
        for (int i = 0; i < 10; i++) _host.Tick(0.1f);
        Assert.True(ps.ParticleCount >= before + 40, $"paused: {before} → {ps.ParticleCount}");
        Assert.True(ps.IsPlaying);

        Time.TimeScale = 1;
        // A system without the component serves as the reference. At normal time scale both must
        // gain the same number, which shows that the component does not advance its particles a
        // second time.
        var plain = new SceneObject("plain fx").AddComponent<ParticleSystem>();
        plain.StartLifetime = 100;
        plain.RateOverTime = 50;
        _host.Tick(0.1f);
        // The first system already holds particles from the paused phase, so only the gains from
        // here on are compared.
        int withComponent = ps.ParticleCount, without = plain.ParticleCount;
        for (int i = 0; i < 10; i++) _host.Tick(0.1f);
        Assert.Equal(plain.ParticleCount - without, ps.ParticleCount - withComponent);
    }

    [Fact]
    public void Two_renderers_sharing_a_material_get_their_own_start_times()
    {
        var material = new Material(EffectShaders.Find(EffectShaders.TimedScroll)!);
        var a = Stamped("a", material);
        // Five ticks put 0.5 seconds between the two stamps. The check asks for more than 0.45 to
        // allow for float error.
        for (int i = 0; i < 5; i++) _host.Tick(0.1f);
        var b = Stamped("b", material);
        var block = new MaterialPropertyBlock();
        a.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        float startA = block.GetFloat(Shader.PropertyToID("_StartTime"));
        b.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        float startB = block.GetFloat(Shader.PropertyToID("_StartTime"));
        Assert.True(startB - startA > 0.45f, $"{startA} then {startB}");
        Assert.Same(material, a.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(material, b.GetComponent<MeshRenderer>()!.SharedMaterial);
        // The stamps live in the renderers' property blocks. Stored in the shared material, the
        // second would overwrite the first.
        Assert.Equal(0f, material.GetFloat("_StartTime"));

        // A later float joins the stamp in the same block; a property the material lacks is ignored.
        var stamp = a.GetComponent<ResetShaderStartTime>()!;
        stamp.SetFloat("_PulseRate", 3);
        stamp.SetFloat("_NoSuchProperty", 3);
        a.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        Assert.Equal((startA, 3f), (block.GetFloat(Shader.PropertyToID("_StartTime")), block.GetFloat(Shader.PropertyToID("_PulseRate"))));
        Assert.False(block.HasProperty(Shader.PropertyToID("_NoSuchProperty")));

        // Showing the effect again restamps it.
        _host.Tick(0.1f);
        a.SetActive(false);
        a.SetActive(true);
        a.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        // The tick before the object was hidden moved the clock on, so a fresh stamp must be later
        // than the first one.
        Assert.True(block.GetFloat(Shader.PropertyToID("_StartTime")) > startA);
    }

    /// <summary>
    /// The object stays inactive until its mesh, material and stamp component are in place, so the
    /// stamp is made on activation with the renderer ready to take it.
    /// </summary>
    static SceneObject Stamped(string name, Material material)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        o.AddComponent<ResetShaderStartTime>();
        o.SetActive(true);
        return o;
    }

    [Fact]
    public void A_re_shown_effect_starts_with_empty_trails()
    {
        var fx = new SceneObject("fx");
        var trail = fx.AddComponent<TrailRenderer>();
        // The points last 5 seconds, far longer than the half second simulated, and with no
        // minimum distance none is skipped for being too close. Only clearing can therefore empty
        // the trail.
        trail.Time = 5;
        trail.MinVertexDistance = 0;
        fx.AddComponent<EffectTrailClear>();
        for (int i = 0; i < 5; i++)
        {
            fx.Transform.Position += Vector3.UnitX;
            _host.Tick(0.1f);
        }
        // Confirms that there is something to clear; otherwise the final zero would prove nothing.
        Assert.True(trail.PositionCount > 2);
        fx.SetActive(false);
        fx.SetActive(true);
        // No tick runs after the object is shown again, so the trail must be emptied by the switch
        // itself and not by a later frame.
        Assert.Equal(0, trail.PositionCount);
    }
}
