/*
 * Checks where OverrideMotionMove sends the root motion of an Animator: to a Lua callback if one
 * is set, otherwise to the target, and without a target to the component's own object. The
 * constructor gives the hero a looping walk with root motion applied and publishes `hero` and
 * `other` as Lua globals. Tests add the component from a script, tick the host through Frames and
 * compare the distance covered.
 */
using System.Numerics;
using Client.Tests.LuaHost;
using Engine;
using Engine.Animation;

namespace Client.Tests.Streaming;

/// <summary>Root motion of a walking clip (2 units along z a second, frames of 0.1 s) taken by a script or moved onto another object.</summary>
public sealed class OverrideMotionMoveTests : IDisposable
{
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();
    readonly SceneObject _hero;

    public OverrideMotionMoveTests()
    {
        _hero = new SceneObject("hero");
        var clip = new AnimationClip("walk") { IsLooping = true, WrapMode = WrapMode.Loop };
        // The empty path addresses the animated object itself. The line climbs from 0 to 2 in one
        // second, which makes 0.2 for each frame of 0.1 s.
        clip.SetCurve("", typeof(Transform), "localPosition.z", AnimationCurve.Linear(0, 0, 1, 2));
        var controller = new AnimatorController();
        controller.AddLayer("Base").AddState("walk", clip);
        var animator = _hero.AddComponent<Animator>();
        animator.Controller = controller;
        animator.ApplyRootMotion = true;
        LuaHostWorld.State.SetGlobal("hero", _hero);
        LuaHostWorld.State.SetGlobal("other", new SceneObject("other"));
    }

    public void Dispose() => _world.Dispose();

    static string Run(string chunk) => LuaHostWorld.Eval(chunk);

    void Frames(int count)
    {
        for (int i = 0; i < count; i++) _world.Host.Tick(0.1f);
    }

    [Fact]
    public void The_script_function_gets_the_deltas_and_nothing_moves()
    {
        // These names are Lua globals, so the chunk that runs after the frames can still read
        // them.
        Run("""
            moved, steps = 0, 0
            mm = hero:AddComponent(OverrideMotionMove)
            mm.onAnimatorMoveCB = function(dp, dr) moved = moved + dp.z steps = steps + 1 end
            return ''
            """);
        Frames(5);
        var answer = Run("return string.format('%.2f %d', moved, steps)").Split(' ');
        // Five ticks need to yield just four calls, which leaves room for a start-up frame without
        // motion. The distance is therefore checked against the counted steps, not against the
        // ticks.
        Assert.True(int.Parse(answer[1], System.Globalization.CultureInfo.InvariantCulture) >= 4, string.Join(" ", answer));
        Assert.Equal(0.2 * int.Parse(answer[1], System.Globalization.CultureInfo.InvariantCulture), double.Parse(answer[0], System.Globalization.CultureInfo.InvariantCulture), 1);
        Assert.Equal(Vector3.Zero, _hero.Transform.Position);
    }

    [Fact]
    public void Without_a_function_the_target_moves_by_the_deltas_and_disabling_forgets_both()
    {
        Run("mm = hero:AddComponent(OverrideMotionMove) mm.target = other.Transform return ''");
        Frames(6);
        var other = (SceneObject)LuaHostWorld.State.DoString<object>("return other")!;
        // Six frames cover at most 1.2, so 0.7 leaves room for start-up while still demanding real
        // movement.
        Assert.True(other.Transform.Position.Z > 0.7f, $"{other.Transform.Position}");
        Assert.Equal(Vector3.Zero, _hero.Transform.Position);

        // Both are set when the component is disabled, so the two nils prove that disabling clears
        // them.
        Assert.Equal("true true", Run("""
            mm.onAnimatorMoveCB = function() end
            mm.Enabled = false
            return tostring(mm.target == nil) .. ' ' .. tostring(mm.onAnimatorMoveCB == nil)
            """));
        // Enabled again without a target: the motion moves the component's own object.
        Run("mm.Enabled = true return ''");
        Frames(3);
        Assert.True(_hero.Transform.Position.Z > 0.3f, $"{_hero.Transform.Position}");
    }
}
