/*
 * Tests tweens by starting them on scene objects, ticking the host in steps of 0.1 s and reading
 * the target's properties midway and at the end. Run is the shared clock: tweens advance only
 * while it ticks. The tests cover delays and easing, the property each kind of tween drives,
 * cancelling, time scale, and targets or callbacks that fail on the way. The last test calls the
 * easing function directly, without a world.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : EngineTest
{
    void Run(float seconds)
    {
        // The small margin keeps float error from adding a tick: Run(0.5f) must give five ticks,
        // even if five sums of 0.1 land just under 0.5.
        for (float t = 0; t < seconds - 1e-4f; t += 0.1f) Host.Tick(0.1f);
    }

    [Fact]
    public void A_tween_waits_its_delay_moves_along_its_ease_and_completes_once_with_the_end_value()
    {
        var t = new SceneObject("box").Transform;
        t.LocalPosition = new Vector3(0, 0, 0);
        var log = new List<string>();
        // The first 0.5 s are used up by the delay. Halfway through the move, the quadratic ease
        // gives 0.5 squared = 0.25 of the way, so X is 2.5. The last run overshoots by a tick, and
        // X must still be exactly 10.
        var d = Tween.MoveLocal(t, new Vector3(10, 0, 0), 1).SetDelay(0.5f).SetEase(TweenEase.EaseInQuad)
            .SetOnUpdate(share => log.Add($"{share:0.00}")).SetOnComplete(() => log.Add("done"));
        int id = d.Id;

        Run(0.5f);
        Assert.Equal(0, t.LocalPosition.X);
        Assert.True(Tween.IsTweening(id));
        Run(0.5f);
        Assert.Equal(2.5f, t.LocalPosition.X, 3);
        Run(0.6f);

        Assert.Equal(10, t.LocalPosition.X);
        Assert.False(Tween.IsTweening(id));
        Assert.False(Tween.IsTweening(t));
        Assert.Equal("done", log[^1]);
        Assert.Equal(1, log.Count(l => l == "done"));
        // The final update reports the full share before the completion callback runs, so
        // listeners see the end value first.
        Assert.Equal("1.00", log[^2]);
    }

    [Fact]
    public void Each_target_property_reaches_its_end_value()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var o = new SceneObject("o");
        o.Transform.SetParent(canvas.Transform, false);
        var rect = o.AddComponent<RectTransform>();
        var image = o.AddComponent<Image>();
        var group = o.AddComponent<CanvasGroup>();
        var other = new SceneObject("other").Transform;
        float value = -1;

        Tween.MoveAnchored(rect, new Vector2(5, 6), 0.2f);
        Tween.Scale(o.Transform, new Vector3(2, 2, 2), 0.2f);
        Tween.RotateLocal(o.Transform, new Vector3(0, 0, 90), 0.2f);
        Tween.Move(other, new Vector3(1, 2, 3), 0.2f);
        Tween.Rotate(other, new Vector3(0, 45, 0), 0.2f);
        Tween.Color(image, new Color(1, 0, 0, 1), 0.2f);
        Tween.Alpha(group, 0.25f, 0.2f);
        // A value tween needs no target; its result reaches the outside only through the update
        // callback.
        Tween.Value(null, 3, 7, 0.2f).SetOnUpdate(v => value = v);
        // One tick more than the 0.2 s duration, so that rounding cannot leave a tween just short
        // of its end.
        Run(0.3f);

        Assert.Equal(new Vector2(5, 6), rect.AnchoredPosition);
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
        Assert.Equal(90, o.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(new Vector3(1, 2, 3), other.Position);
        Assert.Equal(45, other.EulerAngles.Y, 2);
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
        Assert.Equal(0.25f, group.Alpha);
        Assert.Equal(7, value);

        // Fading the image changes only the alpha: the red set by the earlier colour tween has to
        // remain.
        Tween.Alpha(image, 0, 0.2f);
        Run(0.3f);
        Assert.Equal(new Color(1, 0, 0, 0), image.Color);
        Assert.Equal(0, Tween.RunningCount);
    }

    [Fact]
    public void An_axis_tween_drives_one_component_from_the_first_component_of_its_start_and_leaves_the_others()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var o = new SceneObject("o");
        o.Transform.SetParent(canvas.Transform, false);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(1, 2);
        var box = new SceneObject("box").Transform;
        box.LocalPosition = new Vector3(4, 5, 6);
        box.LocalScale = new Vector3(1, 1, 1);

        // Axis 1 is Y, which goes from 2 to 10 and stands at 6 halfway, while X keeps its 1.
        Tween.MoveAnchoredAxis(rect, 1, 10, 1);
        // The delay lets the axis tween on the same rect finish at 1 s before this one starts at
        // 1.5 s; overlapping, both would write to Y. It ends at 2.5 s, within the 3.1 s run in
        // all.
        Tween.MoveAnchored3D(rect, new Vector3(3, 3, 7), 1).SetDelay(1.5f);
        // The start is taken from the first component of the vector, 9, even though the axis is Z.
        // Halfway to 3 that gives 6; the 8 and 7 are ignored.
        Tween.ScaleAxis(box, 2, 3, 1).SetFrom(new Vector4(9, 8, 7, 0));
        Tween.MoveLocalAxis(box, 0, 0, 1);
        Run(0.5f);
        Assert.Equal(new Vector2(1, 6), rect.AnchoredPosition);
        Assert.Equal(new Vector3(1, 1, 6), box.LocalScale);
        Assert.Equal(new Vector3(2, 5, 6), box.LocalPosition);
        Run(0.6f);
        Assert.Equal(new Vector3(1, 1, 3), box.LocalScale);
        Run(2);
        // The anchored position holds only X and Y, so the tweened Z is read from the local
        // position.
        Assert.Equal(new Vector3(3, 3, 7), new Vector3(rect.AnchoredPosition, o.Transform.LocalPosition.Z));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.MoveAxis(box, 3, 0, 1));

        var renderer = new SceneObject("lamp").AddComponent<Engine.Graphics.MeshRenderer>();
        renderer.SharedMaterial = new Engine.Graphics.Material(Engine.Graphics.Shader.Find("Engine/UI/Default")!);
        Tween.Color(renderer, new Color(0, 1, 0, 1), 0.2f);
        Run(0.3f);
        // Started after the colour tween has ended, so the alpha fade begins from the finished
        // green and keeps it.
        Tween.Alpha(renderer, 0.5f, 0.2f);
        Run(0.3f);
        Assert.Equal(new Color(0, 1, 0, 0.5f), renderer.Material!.Color);
    }

    [Fact]
    public void Cancelling_stops_a_tween_where_it_is_with_or_without_its_completion()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var done = new List<string>();
        int first = Tween.MoveLocal(a.Transform, Vector3.One, 1).SetOnComplete(() => done.Add("first")).Id;
        int second = Tween.Scale(a.Transform, Vector3.Zero, 1).SetOnComplete(() => done.Add("second")).Id;
        Tween.MoveLocal(b.Transform, Vector3.One, 1).SetOnComplete(() => done.Add("b"));
        Tween.Value(b, 0, 1, 1).SetOnComplete(() => done.Add("b value"));
        Run(0.5f);

        // Asking for the completion callback does not move the target to its end: the position
        // stays at 0.5. The tween is gone afterwards, so a second cancel returns false.
        Assert.True(Tween.Cancel(first, callOnComplete: true));
        Assert.False(Tween.Cancel(first));
        Assert.Equal(0.5f, a.Transform.LocalPosition.X, 3);
        Assert.True(Tween.Cancel(second));
        // Cancelling by object ends both the tween on its transform and the value tween tied to
        // the object, and neither callback runs.
        Tween.Cancel(b);
        Assert.Equal(["first"], done);
        Assert.False(Tween.IsTweening(a));
        Assert.False(Tween.IsTweening(b));

        Tween.MoveLocal(a.Transform, Vector3.Zero, 1).SetOnComplete(() => done.Add("x"));
        Tween.MoveLocal(b.Transform, Vector3.Zero, 1).SetOnComplete(() => done.Add("y"));
        // Callbacks run in the order in which the tweens were started, "x" before "y".
        Tween.CancelAll(callOnComplete: true);
        Assert.Equal(["first", "x", "y"], done);
        Assert.Equal(0, Tween.RunningCount);
    }

    [Fact]
    public void Real_time_tweens_run_while_the_time_scale_stops_game_time_tweens()
    {
        var game = new SceneObject("game").Transform;
        var real = new SceneObject("real").Transform;
        Tween.MoveLocal(game, Vector3.One, 1);
        // Only this tween ignores the time scale, so after 0.5 s at scale zero it is halfway while
        // the other has not moved.
        Tween.MoveLocal(real, Vector3.One, 1).SetIgnoreTimeScale(true);
        World.Time.TimeScale = 0;
        Run(0.5f);
        Assert.Equal(0, game.LocalPosition.X);
        Assert.Equal(0.5f, real.LocalPosition.X, 3);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_and_a_throwing_callback_is_logged_without_stopping_the_others()
    {
        var gone = new SceneObject("gone");
        var kept = new SceneObject("kept").Transform;
        // The callback throws so that a wrong call would show up in the log: a tween whose target
        // is destroyed has to end without completing.
        Tween.MoveLocal(gone.Transform, Vector3.One, 1).SetOnComplete(() => throw new InvalidOperationException("never"));
        // This one completes and throws after 0.1 s, before the 0.2 s move started after it is
        // done. The move must still arrive, and the error must be logged once.
        Tween.Value(null, 0, 1, 0.1f).SetOnComplete(() => throw new InvalidOperationException("complete failed"));
        Tween.MoveLocal(kept, Vector3.One, 0.2f);
        EngineObject.Destroy(gone);
        Run(0.3f);
        Assert.Equal(Vector3.One, kept.LocalPosition);
        Assert.Equal(0, Tween.RunningCount);
        Assert.Single(Logged, m => m.Text.Contains("complete failed", StringComparison.Ordinal));
        Assert.DoesNotContain(Logged, m => m.Text.Contains("never", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected shares follow from the usual formulas: EaseOutQuad at 0.5 is 1 - 0.5 squared =
    /// 0.75, and EaseInOutCubic is 4 times 0.5 cubed = 0.5. EaseInBack dips below zero because it
    /// first pulls back, so callers must not assume a share between 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(TweenEase.Linear, 0.25f, 0.25f)]
    [InlineData(TweenEase.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(TweenEase.EaseInOutCubic, 0.5f, 0.5f)]
    [InlineData(TweenEase.EaseOutBounce, 1f, 1f)]
    [InlineData(TweenEase.EaseInBack, 0.5f, -0.0876975f)]
    [InlineData(TweenEase.Punch, 0.5f, 1f)]
    public void The_ease_table_gives_the_share_of_the_way(TweenEase ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        // The eases tried here, except Punch, have to start at exactly 0 and end at exactly 1, or
        // a finished tween would miss its end value.
        if (ease != TweenEase.Punch) Assert.Equal((0f, 1f), (Easing.Evaluate(ease, 0), Easing.Evaluate(ease, 1)));
    }
}
