/*
 * Tests volumes from single parameters up to the blended result. Haze and Glow are sample
 * components; Profile and MakeVolume put Haze into the scene with chosen overrides, and
 * VolumeManager.Update blends what it finds into a VolumeStack made by the test. Results are read
 * from the stack's own component, not from the profile. A stack has to be updated again after a
 * volume changes, since the values in it are those of the last Update.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Tests.Graphics.Volumes;

/// <summary>Parameters, profiles and the blending of global and local volumes into a stack.</summary>
public sealed class VolumeTests : EngineTest
{
    /// <summary>
    /// Has parameters that blend by number and a bool that can only switch. The defaults 0.5,
    /// false, white and 4 are the starting values in the blending sums below.
    /// </summary>
    sealed class Haze : VolumeComponent
    {
        public ClampedFloatParameter Density = new(0.5f, 0f, 1f);
        public BoolParameter Enabled = new(false);
        public ColorParameter Tint = new(Color.White);
        public IntParameter Steps = new(4);

        public override bool IsActive() => Enabled.value;
    }

    /// <summary>
    /// A second component type that no volume in these tests carries, so it can stand for a type
    /// missing from the scene.
    /// </summary>
    sealed class Glow : VolumeComponent
    {
        public MinFloatParameter Strength = new(1f, 0f);
    }

    /// <summary>
    /// Makes a volume whose box comes from its transform, one unit wide at scale 1. The defaults
    /// give a global volume of full weight on layer 0.
    /// </summary>
    static Volume MakeVolume(VolumeProfile profile, bool global = true, float priority = 0, float weight = 1, float blend = 0, Vector3? position = null, int layer = 0)
    {
        var o = new SceneObject("Volume");
        o.Layer = layer;
        if (position is { } p) o.Transform.Position = p;
        var v = o.AddComponent<Volume>();
        v.isGlobal = global;
        v.priority = priority;
        v.weight = weight;
        v.blendDistance = blend;
        v.sharedProfile = profile;
        return v;
    }

    /// <summary>
    /// An argument left null keeps that parameter at its default with the override off, so it takes
    /// no part in blending.
    /// </summary>
    static VolumeProfile Profile(float? density = null, bool? enabled = null, string name = "Profile")
    {
        var p = new VolumeProfile { name = name };
        var h = p.Add<Haze>();
        if (density is { } d) h.Density.Override(d);
        if (enabled is { } e) h.Enabled.Override(e);
        return p;
    }

    static Transform Trigger(Vector3 at)
    {
        var o = new SceneObject("Trigger");
        o.Transform.Position = at;
        return o.Transform;
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Clamped_parameters_keep_their_range(float written, float read)
    {
        var p = new ClampedFloatParameter(0.5f, 0f, 1f);
        p.value = written;
        Assert.Equal(read, p.value);
        // Writing value alone leaves the override off; the Override calls elsewhere set both.
        Assert.False(p.overrideState);
        // The limits also hold for the value given to the constructor: -5 is raised to 0 and 50
        // lowered to 10.
        Assert.Equal(0f, new MinFloatParameter(-5f, 0f).value);
        Assert.Equal(10, new ClampedIntParameter(50, 1, 10).value);
    }

    [Fact]
    public void A_profile_adds_components_not_overridden_finds_them_by_type_and_refuses_a_second_of_a_type()
    {
        var profile = new VolumeProfile();
        Assert.False(profile.TryGet<Haze>(out _));
        var haze = profile.Add<Haze>();
        Assert.All(haze.parameters, p => Assert.False(p.overrideState));
        Assert.True(profile.TryGet<Haze>(out var found));
        Assert.Same(haze, found);
        Assert.Throws<InvalidOperationException>(() => profile.Add<Haze>());
        Assert.All(profile.Add<Glow>(overrides: true).parameters, p => Assert.True(p.overrideState));
        // The parameter list follows the order in which the fields are declared.
        Assert.Equal(["Density", "Enabled", "Tint", "Steps"], haze.parameters.Select(ParameterName).ToArray());
        profile.Remove<Haze>();
        Assert.False(profile.Has<Haze>());
        Assert.True(profile.Has<Glow>());

        // Finds a parameter's name by looking for the public field that holds the very same
        // object, as two parameters may have equal values.
        string ParameterName(VolumeParameter p) => typeof(Haze).GetFields().Single(f => ReferenceEquals(f.GetValue(haze), p)).Name;
    }

    [Fact]
    public void The_stack_holds_defaults_where_no_volume_overrides_and_after_a_volume_goes_away()
    {
        var manager = VolumeManager.instance;
        var stack = new VolumeStack();
        var volume = MakeVolume(Profile(density: 0.9f));
        manager.Update(stack, null, LayerMask.Everything);
        // Fetched once and read again after the second Update: the stack keeps its component
        // object and rewrites the values in it.
        var haze = stack.GetComponent<Haze>();
        Assert.Equal(0.9f, haze.Density.value);
        Assert.True(haze.Density.overrideState);
        Assert.Equal(4, haze.Steps.value);
        Assert.False(haze.Steps.overrideState);

        // The next Update has to put back the default 0.5 and drop the override flag, or the last
        // volume's value would linger.
        volume.Enabled = false;
        manager.Update(stack, null, LayerMask.Everything);
        Assert.Equal(0.5f, haze.Density.value);
        Assert.False(haze.Density.overrideState);
    }

    // Two global volumes, the second with a higher priority; a local box at x = 10 (size 1) with blend distance 4.
    public static TheoryData<string, float, bool, float, float> Blends => new()
    {
        // case, trigger x, local active, expected Density, expected Tint red
        { "far from the box: priorities decide, the higher one last", 100f, true, 0.8f, 1f },
        { "inside the box: the local volume (highest priority) at full weight", 10f, true, 0.1f, 1f },
        { "half the blend distance outside: halfway", 12.5f, true, 0.45f, 1f },
        { "at the blend distance: nothing of the local volume", 14.5f, true, 0.8f, 1f },
        { "inside, but the local profile's component is inactive", 10f, false, 0.8f, 1f },
    };

    /// <summary>
    /// The box ends at x = 10.5. A trigger at 12.5 is 2 away, half of the blend distance 4, so the
    /// local volume weighs 0.5 and Density is 0.8 + (0.1 - 0.8) x 0.5 = 0.45. At 14.5 the distance
    /// is 4 and the weight 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blends))]
    public void Global_and_local_volumes_blend_by_priority_weight_and_distance(string name, float x, bool localActive, float density, float red)
    {
        _ = name;
        // Created before the lower one, so a blend in creation order would end at 0.2 instead of
        // 0.8.
        MakeVolume(Profile(density: 0.8f, name: "high"), priority: 5);
        MakeVolume(Profile(density: 0.2f, name: "low"), priority: 1);
        var local = Profile(density: 0.1f, name: "local");
        local.components[0].active = localActive;
        MakeVolume(local, global: false, priority: 10, blend: 4f, position: new Vector3(10, 0, 0));
        var stack = new VolumeStack();
        VolumeManager.instance.Update(stack, Trigger(new Vector3(x, 0, 0)), LayerMask.Everything);
        var haze = stack.GetComponent<Haze>();
        Assert.Equal(density, haze.Density.value, 4);
        // No profile overrides Tint, so red stays at the default 1 in each case.
        Assert.Equal(red, haze.Tint.value.R, 4);
    }

    /// <summary>
    /// A quarter of the way from default to override: Density 0.5 + 0.5 x 0.25 = 0.625, Steps 4 + 4
    /// x 0.25 = 5, red 1 - 0.25 = 0.75. A bool has no middle and takes the override at any weight
    /// above zero.
    /// </summary>
    [Fact]
    public void Weight_mixes_numbers_and_switches_what_cannot_mix_above_zero()
    {
        var p = Profile(density: 1f, enabled: true);
        p.TryGet<Haze>(out var h);
        h!.Steps.Override(8);
        h.Tint.Override(new Color(0, 0, 0, 1));
        var v = MakeVolume(p, weight: 0.25f);
        var stack = new VolumeStack();
        VolumeManager.instance.Update(stack, null, LayerMask.Everything);
        var haze = stack.GetComponent<Haze>();
        Assert.Equal(0.625f, haze.Density.value, 4);
        Assert.Equal(5, haze.Steps.value);
        Assert.Equal(0.75f, haze.Tint.value.R, 4);
        Assert.True(haze.Enabled.value);
        Assert.True(haze.IsActive());

        // Weight 0 must count as no volume at all, so that the bool goes back to false too.
        v.weight = 0;
        VolumeManager.instance.Update(stack, null, LayerMask.Everything);
        Assert.False(haze.Enabled.value);
        Assert.False(haze.IsActive());
    }

    [Fact]
    public void Parameters_without_override_leave_the_lower_volume_value_in_place()
    {
        MakeVolume(Profile(density: 0.3f, enabled: true), priority: 0);
        var top = new VolumeProfile();
        var haze = top.Add<Haze>();
        haze.Density.value = 0.95f;           // written but not overridden: ignored
        // Overriding with a value equal to the default still counts: it has to beat the true from
        // the lower volume.
        haze.Enabled.Override(false);
        MakeVolume(top, priority: 1);
        var stack = new VolumeStack();
        VolumeManager.instance.Update(stack, null, LayerMask.Everything);
        Assert.Equal(0.3f, stack.GetComponent<Haze>().Density.value, 4);
        Assert.False(stack.GetComponent<Haze>().Enabled.value);
    }

    /// <summary>
    /// The global volume is on layer 3 and the local one, with the higher priority, on layer 0.
    /// Each mask lets one of them through, and the last Update lets both through but gives no
    /// trigger.
    /// </summary>
    [Fact]
    public void Layer_masks_choose_the_volumes_a_stack_sees_and_local_volumes_need_a_trigger()
    {
        MakeVolume(Profile(density: 0.7f), layer: 3);
        MakeVolume(Profile(density: 0.2f), global: false, blend: 1f, priority: 2);
        var stack = new VolumeStack();
        var manager = VolumeManager.instance;

        // Masks are bit sets: 1 is layer 0, and 1 << 3 is layer 3.
        manager.Update(stack, Trigger(Vector3.Zero), new LayerMask(1));
        Assert.Equal(0.2f, stack.GetComponent<Haze>().Density.value, 4);
        manager.Update(stack, Trigger(Vector3.Zero), new LayerMask(1 << 3));
        Assert.Equal(0.7f, stack.GetComponent<Haze>().Density.value, 4);
        // Without a trigger there is no position to measure from, so the local volume drops out
        // despite its priority and 0.7 remains.
        manager.Update(stack, null, LayerMask.Everything);
        Assert.Equal(0.7f, stack.GetComponent<Haze>().Density.value, 4);
        // Haze counts here although its Enabled is false and IsActive would say no: what matters
        // is an active component in a visible volume's profile.
        Assert.True(manager.IsComponentActiveInMask<Haze>(new LayerMask(1 << 3)));
        Assert.False(manager.IsComponentActiveInMask<Glow>(LayerMask.Everything));
    }

    [Fact]
    public void A_volume_own_profile_is_a_copy_that_leaves_the_shared_profile_alone()
    {
        var shared = Profile(density: 0.4f);
        var v = MakeVolume(shared);
        // Has to come before the first read of profile, because that read makes the copy.
        Assert.False(v.HasInstantiatedProfile());
        v.profile.TryGet<Haze>(out var own);
        own!.Density.Override(0.6f);
        shared.TryGet<Haze>(out var original);
        Assert.Equal(0.4f, original!.Density.value);
        var stack = new VolumeStack();
        VolumeManager.instance.Update(stack, null, LayerMask.Everything);
        // Once a volume has its own copy, blending uses it in place of the shared profile.
        Assert.Equal(0.6f, stack.GetComponent<Haze>().Density.value, 4);
    }

    /// <summary>
    /// The turn of 90 degrees about Y lays the long side along Z, so the box reaches 2 units in Z
    /// and 0.5 in X. The point at z = 1.9 is inside, and the one at x = 2 is 2 - 0.5 = 1.5 away.
    /// </summary>
    [Fact]
    public void The_local_box_follows_the_object_scale_and_rotation()
    {
        var v = MakeVolume(Profile(), global: false, position: new Vector3(0, 0, 0));
        v.Transform.LocalScale = new Vector3(4, 1, 1);
        v.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(0f, v.DistanceTo(new Vector3(0, 0, 1.9f)), 4);
        Assert.Equal(1.5f, v.DistanceTo(new Vector3(2f, 0, 0)), 4);
    }
}
