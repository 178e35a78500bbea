/*
 * Checks that the restart component cancels running tweens, whether or not they have a target,
 * without calling their completion callbacks.
 */
using Client.Shell;
using Client.Tests.UI;
using Engine;
using Engine.Tweening;

namespace Client.Tests.Shell;

public sealed class RestartTweenTests
{
    [Fact]
    public void The_soft_restart_cancels_every_running_tween_at_its_step_1_without_their_completions()
    {
        using var ui = new UIScreenWorld();
        var box = new SceneObject("box");
        bool completed = false;
        Tween.MoveLocal(box.Transform, System.Numerics.Vector3.One, 100).SetOnComplete(() => completed = true);
        Tween.Value(null, 0, 1, 100).SetIgnoreTimeScale(true);
        var restart = new SceneObject("Client_RestartLuaState").AddComponent<Client_RestartGame>();
        EngineObject.DontDestroyOnLoad(restart.SceneObject);

        // The first tick leaves step at 0 with both tweens alive; the second moves it to 1 and
        // cancels them, so exactly two ticks are needed.
        ui.World.Host.Tick();
        Assert.Equal((0, 2), (restart.step, Tween.RunningCount));
        ui.World.Host.Tick();

        Assert.Empty(ui.World.Lines(LogType.Exception));
        Assert.Equal(1, restart.step);
        Assert.Equal(0, Tween.RunningCount);
        Assert.False(completed);
    }
}
