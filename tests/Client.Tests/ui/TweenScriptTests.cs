/*
 * Starts three tweens from one Lua script, then steps frames and checks them from C#. The script's
 * globals outlive each Run call, so later snippets can query and cancel what the first one
 * started.
 */
using Engine;

namespace Client.Tests.UI;

/// <summary>Tweens started, watched and cancelled by a script.</summary>
public sealed class TweenScriptTests : IDisposable
{
    readonly UIScreenWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_script_moves_an_object_with_a_delay_and_ease_hears_its_completion_and_cancels_by_id_and_target()
    {
        UIScreenWorld.Run("""
            T = E.Tween
            box = E.SceneObject.New("Box")
            id = T.MoveLocal(box.Transform, Vector3.New(4, 0, 0), 0.5):SetDelay(0.25):SetEase(E.TweenEase.EaseOutQuad)
              :SetOnComplete(function() record("moved", box.Transform.LocalPosition.x) end).Id
            fade = T.Value(box, 0, 1, 10):SetOnUpdate(function(v) last = v end):SetOnComplete(function() record("faded") end).Id
            spin = T.RotateLocal(box.Transform, Vector3.New(0, 0, 90), 10):SetIgnoreTimeScale(true).Id
            """);
        Assert.Equal("true", UIScreenWorld.Run("return tostring(T.IsTweening(id) and T.IsTweening(box))"));
        // The move needs 0.25 s of delay plus 0.5 s, so it ends within these frames while the 10 s
        // fade and spin still run.
        for (int i = 0; i < 60; i++) _ui.Frame();

        Assert.Equal("moved 4", UIScreenWorld.TakeCalls());
        Assert.Equal("false true", UIScreenWorld.Run("return tostring(T.IsTweening(id)) .. ' ' .. tostring(last > 0)"));
        // The true argument makes the cancelled tween run its completion callback, hence the
        // record.
        UIScreenWorld.Run("T.Cancel(fade, true)");
        Assert.Equal("faded", UIScreenWorld.TakeCalls());
        // Only the spin is left on box by now, so cancelling by target brings the count to 0.
        UIScreenWorld.Run("T.Cancel(box)");
        Assert.Equal("false 0", UIScreenWorld.Run("return tostring(T.IsTweening(box)) .. ' ' .. T.RunningCount"));
    }
}
