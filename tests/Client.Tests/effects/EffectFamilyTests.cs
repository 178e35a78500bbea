/*
 * Exercises the delay, move, rotate, material and stack effects one at a time, mostly by comparing
 * state after a counted number of frames. Add and WithMaterial configure a component on an
 * inactive object and then switch it on, so the effect meets its settings at the first enable.
 * Several tests switch the component or object off and on again to see what an enable restores.
 * The last test runs each time-based effect at time scale zero and then at normal speed.
 */
using System.Numerics;
using Client.Effects;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Hosting;
using TestSupport;

namespace Client.Tests.Effects;

/// <summary>The simpler members of the effect family, stepped headless in frames of 0.1 s.</summary>
public sealed class EffectFamilyTests : IDisposable
{
    const float Dt = 0.1f;
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();

    public EffectFamilyTests() => Log.WriteToConsole = false;

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>An inactive object with the component configured, then switched on.</summary>
    static T Add<T>(Action<T>? configure = null, SceneObject? parent = null) where T : Component, new()
    {
        // The object stays inactive while configure runs, because enabling is the moment at which
        // these effects read their settings and take their start values.
        var obj = new SceneObject(typeof(T).Name);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        obj.SetActive(false);
        var c = obj.AddComponent<T>();
        configure?.Invoke(c);
        obj.SetActive(true);
        return c;
    }

    // ---- EffectDelay ----

    [Theory]
    // rate, delay, life, to-active, frames → target state after each frame count
    [InlineData(1f, 1f, 0f, true, new[] { 9, 10, 40 }, new[] { false, true, true })]
    [InlineData(2f, 1f, 0f, true, new[] { 4, 5, 40 }, new[] { false, true, true })]
    [InlineData(2f, 1f, 1f, true, new[] { 4, 5, 9, 10 }, new[] { false, true, true, false })]
    [InlineData(1f, 0.5f, 0f, false, new[] { 0, 4, 5, 40 }, new[] { true, true, false, false })]
    [InlineData(1f, 0.5f, 0.5f, false, new[] { 0, 5, 9, 10 }, new[] { true, false, false, true })]
    public void A_delay_switches_its_target_after_the_delay_over_the_speed_rate(float rate, float delay, float life, bool toActive, int[] frames, bool[] active)
    {
        var target = new SceneObject("target");
        // The expression equals toActive, so the target begins in its final state. The delay
        // itself must put it into the opposite, waiting state, which is checked right after the
        // component is added.
        target.SetActive(!toActive == false);
        var fx = Add<EffectDelay>(d =>
        {
            d.speedRate = rate;
            d.targetList.Add(new EffectDelay.DelayData(target, toActive, delay, life));
            // An entry without a target must be passed over without an error, and its IsOver stays
            // 1.
            d.targetList.Add(new EffectDelay.DelayData());
        });
        Assert.Equal(!toActive, target.ActiveSelf);
        int ran = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            // The frame counts are totals from the start, so only the difference is run. With rate
            // 2, delay 1 and life 1, the target goes on after 0.5 s at frame 5 and off again at
            // frame 10.
            _host.RunFrames(frames[i] - ran, Dt);
            ran = frames[i];
            Assert.True(active[i] == target.ActiveSelf, $"after {ran} frames the target is {(target.ActiveSelf ? "on" : "off")}");
        }
        Assert.Equal(1, fx.targetList[1].IsOver);
    }

    [Fact]
    public void Re_enabling_a_delay_puts_every_target_back_into_its_waiting_state()
    {
        var target = new SceneObject("target");
        var fx = Add<EffectDelay>(d => d.targetList.Add(new EffectDelay.DelayData(target, true, 0.2f, 0f)));
        _host.RunFrames(5, Dt);
        // IsOver reads the opposite way from its name: 0 means the entry has switched its target,
        // and 1 means it is still waiting.
        Assert.Equal((true, 0), (target.ActiveSelf, fx.targetList[0].IsOver));
        fx.Enabled = false;
        fx.Enabled = true;
        // Enabling again turns the target off, marks the entry as waiting and sets the clock to
        // zero, so the whole delay is replayed.
        Assert.Equal((false, 1, 0f), (target.ActiveSelf, fx.targetList[0].IsOver, fx.passTime));
        var entry = fx.targetList[0];
        // Each setter returns true only when the value differs from the stored one. The entry was
        // built with a delay of 0.2, to-active true and this target.
        Assert.False(entry.SetDelayTime(0.2f));
        Assert.True(entry.SetDelayTime(0.3f));
        Assert.False(entry.SetActive(true));
        Assert.True(entry.SetLifeTime(1f));
        Assert.False(entry.SetTarget(target));
    }

    // ---- EffectMoveCurve ----

    [Fact]
    public void A_once_move_with_reset_on_enable_stays_enabled_but_inert_and_replays_when_re_enabled()
    {
        int ends = 0;
        var move = Add<EffectMoveCurve>(m =>
        {
            m.to = new Vector3(10, 0, 0);
            m.onEnableReset = true;
            m.onTweenEnd = () => ends++;
        });
        _host.RunFrames(5, Dt);
        Assert.Equal(5f, move.Transform.LocalPosition.X, 3);
        // After 15 frames the one second move is over. The callback must have run once, even
        // though the component stays enabled and goes on receiving frames.
        _host.RunFrames(10, Dt);
        Assert.Equal((10f, true, true, 1), (move.Transform.LocalPosition.X, move.Enabled, move.IsEnded, ends));
        // Moving the object by hand shows that the ended move no longer writes the position.
        move.Transform.LocalPosition = Vector3.One;
        _host.RunFrames(3, Dt);
        Assert.Equal(Vector3.One, move.Transform.LocalPosition);
        move.SceneObject.SetActive(false);
        move.SceneObject.SetActive(true);
        // The enable puts the object back at the start, and three frames then cover 0.3 of the 10
        // units.
        Assert.Equal(Vector3.Zero, move.Transform.LocalPosition);
        _host.RunFrames(3, Dt);
        Assert.Equal(3f, move.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_once_move_without_reset_disables_itself_at_the_end()
    {
        var move = Add<EffectMoveCurve>(m => m.to = new Vector3(0, 4, 0));
        // Without onEnableReset, reaching the end switches the component off, so replaying it
        // takes more than switching the object off and on.
        _host.RunFrames(12, Dt);
        Assert.Equal((4f, false), (move.Transform.LocalPosition.Y, move.Enabled));
    }

    [Fact]
    public void A_move_that_does_not_tween_on_start_waits_for_play()
    {
        var move = Add<EffectMoveCurve>(m =>
        {
            m.to = new Vector3(10, 0, 0);
            m.from = new Vector3(1, 0, 0);
            m.tweenOnStart = false;
        });
        _host.RunFrames(5, Dt);
        // Enabling still places the object at its from position, but the component switches itself
        // off until Play is called.
        Assert.Equal((1f, false), (move.Transform.LocalPosition.X, move.Enabled));
        move.Play();
        _host.RunFrames(5, Dt);
        // Half of the way from 1 to 10 is 1 + 4.5 = 5.5.
        Assert.Equal(5.5f, move.Transform.LocalPosition.X, 3);
        // Resetting returns to the from position and clears the clock, but leaves the component
        // disabled, so another Play is needed to run it.
        move.ResetToBeginning();
        Assert.Equal((1f, false, 0f), (move.Transform.LocalPosition.X, move.Enabled, move.curTime));
    }

    [Theory]
    [InlineData(TweenStyle.Loop, new[] { 2f, 4f, 6f, 8f, 10f, 0f, 2f })]
    [InlineData(TweenStyle.PingPhone, new[] { 2f, 4f, 6f, 8f, 10f, 10f, 8f })]
    public void Looping_and_back_and_forth_moves_restart_at_the_start_of_their_pass(TweenStyle style, float[] xs)
    {
        // One tick is a fifth of the 0.5 s pass, or 2 units. A pass that has ended begins the next
        // at its own start on the following tick: 0 for Loop, and 10 again for PingPhone, which
        // then runs backwards.
        var move = Add<EffectMoveCurve>(m =>
        {
            m.to = new Vector3(10, 0, 0);
            m.duration = 0.5f;
            m.tweenStyle = style;
        });
        Assert.Equal((int)style, move.intTweenStyle);
        foreach (float x in xs)
        {
            _host.Tick(Dt);
            Assert.Equal(x, move.Transform.LocalPosition.X, 3);
        }
    }

    [Fact]
    public void A_zero_duration_or_time_multiplier_gives_the_end_value_never_nan()
    {
        // Zero as a duration or time multiplier would divide by zero if used directly. Each effect
        // is expected to give the value at the end of its curve instead.
        var move = Add<EffectMoveCurve>(m =>
        {
            m.to = new Vector3(3, 0, 0);
            m.duration = 0f;
            m.worldSpace = true;
        });
        var walk = Add<EffectMoveThis>(m =>
        {
            m.moveY = 2f;
            m.GraphTimeMultiplier = 0f;
            m.PosCurve = AnimationCurve.Linear(0, 0, 1, 1);
        });
        var (shaded, material) = WithMaterial<EffecShaderFloatCurve>(s =>
        {
            s.GraphTimeMultiplier = 0f;
            s.GraphIntensityMultiplier = 0.5f;
            s.FloatCurve = AnimationCurve.Linear(0, 0, 1, 1);
        });
        _host.RunFrames(3, Dt);
        Assert.Equal(new Vector3(3, 0, 0), move.Transform.Position);
        Assert.Equal(new Vector3(0, 2, 0), walk.Transform.LocalPosition);
        // The curve ends at 1 and the intensity multiplier halves it.
        Assert.Equal(0.5f, shaded.WorkingMaterial!.GetFloat("_Cutoff"));
        Assert.NotSame(material, shaded.WorkingMaterial);
    }

    // ---- EffectMoveThis and EffectRotateThis ----

    [Fact]
    public void Two_waypoints_are_walked_back_and_forth()
    {
        var walk = Add<EffectMoveThis>(m =>
        {
            m.wayPoints = [new Vector3(0, 0, 0), new Vector3(0, 0, 5)];
            m.GraphTimeMultiplier = 10f;
        });
        // Enabling puts the object on the first waypoint before a frame runs.
        Assert.Equal(Vector3.Zero, walk.Transform.Position);
        // Only changes of the index are recorded, so the list shows the order of the targets and
        // not how long each one was held.
        var visited = new List<int> { walk.WayIndex };
        for (int i = 0; i < 60; i++)
        {
            _host.Tick(Dt);
            if (walk.WayIndex != visited[^1]) visited.Add(walk.WayIndex);
        }
        Assert.True(visited.Count >= 5, string.Join(",", visited));
        Assert.Equal([0, 1, 0, 1, 0], visited.Take(5));
        // One unit of overshoot is allowed at either end, since a step may carry the object past a
        // waypoint before it turns.
        Assert.InRange(walk.Transform.Position.Z, -1f, 6f);
        Assert.Equal(0f, walk.Transform.Position.Y);
    }

    [Fact]
    public void A_curve_walk_offsets_the_base_position_over_a_looping_period()
    {
        var walk = Add<EffectMoveThis>(m =>
        {
            m.moveX = 4f;
            m.GraphTimeMultiplier = 1f;
            m.PosCurve = AnimationCurve.Linear(0, 0, 1, 1);
            m.delayTime = 0.2f;
        }, new SceneObject("parent"));
        // Add has already enabled the object, so after the new position is set it is switched off
        // and on to begin the walk again from there.
        walk.Transform.LocalPosition = new Vector3(0, 1, 0);
        walk.SceneObject.SetActive(false);
        walk.SceneObject.SetActive(true);
        _host.RunFrames(2, Dt);
        Assert.Equal(new Vector3(0, 1, 0), walk.Transform.LocalPosition);
        // Seven frames less the 0.2 s delay leave 0.5 s, half of the one second period, so X is
        // half of moveX.
        _host.RunFrames(5, Dt);
        Assert.Equal(2f, walk.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_enable_starts_from_the_rotation_of_the_first(bool moveThis)
    {
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // In both cases the start rotation is set while the object is still inactive, so the first
        // enable finds it in place.
        Behaviour spinner = moveThis
            ? Add<EffectMoveThis>(m => { m.rotationSpeed = new Vector3(0, 90, 0); m.Transform.LocalRotation = start; })
            : Add<EffectRotateThis>(m => { m.rotationSpeed = new Vector3(0, 90, 0); m.speedRate = 2f; m.Transform.LocalRotation = start; });
        _host.RunFrames(5, Dt);
        // Half a second at 90 degrees per second is 45 degrees, a dot product of about 0.92. The
        // rate of 2 doubles the turn for the second effect.
        Assert.True(Quaternion.Dot(spinner.Transform.LocalRotation, start) < 0.95f, "it spun");
        spinner.SceneObject.SetActive(false);
        spinner.SceneObject.SetActive(true);
        Assert.Equal(start, spinner.Transform.LocalRotation);
    }

    [Fact]
    public void Rotate_this_waits_for_its_delay_over_the_speed_rate_and_spins_faster()
    {
        var spin = Add<EffectRotateThis>(m =>
        {
            m.rotationSpeed = new Vector3(0, 0, 45);
            m.delayTime = 1f;
            m.speedRate = 2f;
        });
        // The 1 s delay over rate 2 is 0.5 s, which these five frames use up without turning. The
        // next ten turn by 45 times 2 degrees in one second.
        _host.RunFrames(5, Dt);
        Assert.Equal(Quaternion.Identity, spin.Transform.LocalRotation);
        _host.RunFrames(10, Dt);
        Assert.Equal(90f, MathEx.ToEulerDegrees(spin.Transform.LocalRotation).Z, 1);
    }

    // ---- rotation holders ----

    [Fact]
    public void Keep_rotate_and_look_camera_hold_world_rotations_under_a_turning_parent()
    {
        var parent = new SceneObject("parent");
        var camera = new SceneObject("camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        var keep = Add<EffectKeepRotate>(k => k.rotation = new Vector3(0, 90, 0), parent);
        var look = Add<EffectLookCamera>(parent: parent);
        // The parent is turned after both children are set up. An effect that set its world
        // rotation only at enable would now be off by one radian.
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        _host.RunFrames(2, Dt);
        Assert.True(MathF.Abs(Quaternion.Dot(keep.Transform.Rotation, MathEx.FromEulerDegrees(0, 90, 0))) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(look.Transform.Rotation, camera.Transform.Rotation)) > 0.99999f);
    }

    // ---- materials ----

    static (T Component, Material Shared) WithMaterial<T>(Action<T>? configure = null) where T : Component, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.SetActive(false);
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        var material = new Material(Shader.Find("Engine/UnlitTransparent")!);
        material.SetFloat("_Cutoff", 0.25f);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        var c = obj.AddComponent<T>();
        configure?.Invoke(c);
        obj.SetActive(true);
        return (c, material);
    }

    [Fact]
    public void A_shared_material_gets_its_value_back_on_disable_and_an_instance_goes_with_the_component()
    {
        var (shared, material) = WithMaterial<EffecShaderFloatCurve>(s =>
        {
            s.UseSharedMaterial = true;
            s.FloatCurve = AnimationCurve.Linear(0, 0, 1, 1);
        });
        Assert.Same(material, shared.WorkingMaterial);
        // Enabling already writes the curve's value at time 0, replacing the 0.25.
        Assert.Equal(0f, material.GetFloat("_Cutoff"));
        _host.RunFrames(5, Dt);
        Assert.Equal(0.5f, material.GetFloat("_Cutoff"), 3);
        // At 1.5 s the curve is past its end and holds 1, because IsLoop is not set.
        _host.RunFrames(10, Dt);
        Assert.Equal(1f, material.GetFloat("_Cutoff"), 3);
        // Disabling must write the old value back, since the shared material is used beyond this
        // component.
        shared.Enabled = false;
        Assert.Equal(0.25f, material.GetFloat("_Cutoff"));

        var (own, ownShared) = WithMaterial<EffecShaderFloatCurve>(s => s.IsLoop = true);
        var instance = own.WorkingMaterial!;
        Assert.NotSame(ownShared, instance);
        _host.RunFrames(15, Dt);
        Assert.Equal(0.5f, instance.GetFloat("_Cutoff"), 3);   // restarted at 1 s: half way again
        own.Enabled = false;
        // An instance keeps its last animated value on disable, because no other object depends on
        // it. The shared material was not changed at all.
        Assert.NotEqual(0.25f, instance.GetFloat("_Cutoff"));
        Assert.Equal(0.25f, ownShared.GetFloat("_Cutoff"));
        // Destroying at once lets the next line check, without running a frame, that the component
        // has dropped its instance.
        EngineObject.DestroyImmediate(own);
        Assert.Null(own.WorkingMaterial);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_renderer_the_shader_float_curve_works_on_the_projectors_material(bool shared)
    {
        var material = new Material(Shader.Find("Engine/UnlitTransparent")!) { Name = "decal" };
        material.SetFloat("_Cutoff", 0.25f);
        var obj = new SceneObject("decal");
        obj.SetActive(false);
        var projector = obj.AddComponent<Projector>();
        projector.Material = material;
        var curve = obj.AddComponent<EffecShaderFloatCurve>();
        curve.UseSharedMaterial = shared;
        curve.FloatCurve = AnimationCurve.Linear(0, 0, 1, 1);
        obj.SetActive(true);
        _host.RunFrames(5, Dt);
        var worked = curve.WorkingMaterial!;
        // The projector must hold the very material the curve works on, whether that is the shared
        // one or a new instance.
        Assert.Same(projector.Material, worked);
        Assert.Equal(0.5f, worked.GetFloat("_Cutoff"), 3);
        Assert.Equal(shared, ReferenceEquals(material, worked));
        if (!shared) Assert.Equal(("decal (Instance)", 0.25f), (worked.Name, material.GetFloat("_Cutoff")));
        EngineObject.DestroyImmediate(curve);
        // An instance is removed together with the component, which leaves the projector with no
        // material. A shared material stays assigned.
        Assert.Equal(shared ? material : null, projector.Material);
    }

    [Fact]
    public void Offset_scrolls_the_own_material_at_speed_times_rate_from_zero_on_each_enable()
    {
        var (offset, material) = WithMaterial<EffectOffset>(o =>
        {
            o.speedX = 0.5f;
            o.speedY = -1f;
            o.speedRate = 2f;
        });
        // Half a second at rate 2 counts as one second of scrolling, so the offset equals the two
        // speeds.
        _host.RunFrames(5, Dt);
        var instance = offset.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.NotSame(material, instance);
        Assert.True(Vector2.Distance(new Vector2(0.5f, -1f), instance.MainTextureOffset) < 1e-5f, $"{instance.MainTextureOffset}");
        Assert.Equal(Vector2.Zero, material.MainTextureOffset);
        // The scroll restarts from zero on enable, and on the same instance, since the variable
        // still refers to the material read before.
        offset.Enabled = false;
        offset.Enabled = true;
        Assert.Equal(Vector2.Zero, instance.MainTextureOffset);
    }

    // ---- stacks ----

    [Theory]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(2, new[] { true, true, false })]
    [InlineData(7, new[] { true, true, true })]
    [InlineData(-1, new[] { false, false, false })]
    public void A_buff_stack_shows_the_first_n_objects(int stack, bool[] shown)
    {
        var objects = Enumerable.Range(0, 3).Select(i => new SceneObject($"stack{i}")).ToList();
        var buff = Add<EffectBuffStack>(b => b.objList = objects);
        _host.Tick(Dt);
        // The component switches itself off by the end of the first tick, and SetStack has to work
        // while it is disabled.
        Assert.False(buff.Enabled);
        buff.SetStack(stack);
        Assert.Equal(shown, objects.Select(o => o.ActiveSelf));
        // With no list, SetStack must return without throwing. There is nothing else to check
        // afterwards.
        buff.objList = null;
        buff.SetStack(3);
    }

    // ---- time scale ----

    public static TheoryData<string> Timed => new() { "delay", "move curve", "move this", "rotate this", "offset", "shader float", "transform animation", "renderer animation" };

    [Theory]
    [MemberData(nameof(Timed))]
    public void Every_member_that_measures_time_freezes_at_time_scale_zero(string member)
    {
        var target = new SceneObject("target");
        // The names must match the list of test data above. The last arm takes any other name as
        // the renderer animation, so a new name without its own arm would test the wrong effect.
        Component fx = member switch
        {
            "delay" => Add<EffectDelay>(d => d.targetList.Add(new EffectDelay.DelayData(target, false, 0.5f, 0f))),
            "move curve" => Add<EffectMoveCurve>(m => m.to = Vector3.One),
            "move this" => Add<EffectMoveThis>(m => { m.moveX = 1f; m.rotationSpeed = Vector3.One; }),
            "rotate this" => Add<EffectRotateThis>(m => m.rotationSpeed = Vector3.One),
            "offset" => WithMaterial<EffectOffset>(o => o.speedX = 1f).Component,
            "shader float" => WithMaterial<EffecShaderFloatCurve>().Component,
            "transform animation" => Add<EffectTransformAnimation>(a => a.curveInfoList.Add(new() { animationCurve = AnimationCurve.Linear(0, 0, 1, 1) })),
            _ => WithMaterial<EffectRendererAnimation>(a => a.curveInfoList.Add(new())).Component,
        };
        // One normal tick carries the effect past its enable, so the state stored below belongs to
        // a running effect.
        _host.Tick(Dt);
        // One string covers the target's activity, the transform and the material, so the same
        // comparison serves effects that change quite different things.
        string State() => $"{target.ActiveSelf} {fx.Transform.LocalPosition} {fx.Transform.LocalRotation} " +
            (fx.GetComponent<MeshRenderer>()?.SharedMaterial is { } m ? $"{m.MainTextureOffset} {m.GetFloat("_Cutoff")} {m.GetColor("_Color")}" : "");
        string before = State();
        Time.TimeScale = 0f;
        // These 20 frames would be 2 s at normal speed, enough to pass the 0.5 s delay and to move
        // the others visibly.
        _host.RunFrames(20, Dt);
        Assert.Equal(before, State());
        Time.TimeScale = 1f;
        // Running again at normal speed proves that the effect was held by the time scale and was
        // not simply idle.
        _host.RunFrames(20, Dt);
        Assert.NotEqual(before, State());
    }
}
