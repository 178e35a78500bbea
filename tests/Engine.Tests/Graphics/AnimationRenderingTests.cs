/*
 * Poses a simple figure through an Animator, renders it and checks pixels where the arm should and
 * should not be. The same three points are read twice, first with the arm raised and then after a
 * cross-fade to the rest state, so a pose that fails to reach the drawn frame shows up as a wrong
 * colour.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Graphics;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests.Graphics;

[Collection(Drawing.Name)]
public sealed class AnimationRenderingTests : GpuTest
{
    [Fact]
    public void An_arm_raised_by_a_clip_shows_raised_and_back_at_rest_after_a_cross_fade()
    {
        var body = Shape(PrimitiveType.Cube, new Vector3(0, 0.5f, 0), new Vector3(0.6f, 1f, 0.3f), Unlit(Color.Blue));
        var hero = new SceneObject("hero");
        body.Transform.SetParent(hero.Transform, true);
        var shoulder = new SceneObject("Shoulder").Transform;
        shoulder.SetParent(hero.Transform, false);
        shoulder.LocalPosition = new Vector3(0.5f, 1f, 0f);
        var arm = Shape(PrimitiveType.Cube, Vector3.Zero, new Vector3(0.2f, 1f, 0.2f), Unlit(Color.Red));
        arm.Transform.SetParent(shoulder, false);
        // The arm hangs half its length below the shoulder at y = 1 and covers y from 0 to 1.
        // Turning the shoulder by 180 degrees moves it to 1 to 2, so the points at 0.3 and 1.7
        // swap colours.
        arm.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);

        var rest = new AnimationClip("rest") { IsLooping = true };
        // The path is relative to the hero, which carries the Animator. The constant 0 gives the
        // fade an angle to blend back to.
        rest.SetCurve("Shoulder", typeof(Transform), "localEulerAngles.z", AnimationCurve.Constant(0, 1, 0));
        var raise = new AnimationClip("raise");
        raise.SetCurve("Shoulder", typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0, 0, 0.5f, 180));
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base");
        layer.AddState("rest", rest);
        layer.AddState("raise", raise);
        var animator = hero.AddComponent<Animator>();
        animator.Controller = controller;

        var cam = MakeCamera(new Vector3(0.25f, 1f, -6f), new Vector3(0.25f, 1f, 0f), 48);
        var above = PixelOf(cam, new Vector3(0.5f, 1.7f, 0f));
        var below = PixelOf(cam, new Vector3(0.5f, 0.3f, 0f));
        var torso = PixelOf(cam, new Vector3(0f, 0.5f, 0f));

        // Normalized time 1 is the end of the half-second clip, where the angle is 180.
        animator.Play("raise", 0, 1f);
        var raised = RenderFrame(cam);
        Screenshot.WritePng(raised, Path.Combine(ImageAssert.OutputFolder, "arm-raised.png"));
        AssertPixels(raised, "arm-raised", 8,
            (above.X, above.Y, Rgb(255, 0, 0)), (below.X, below.Y, Rgb(0, 0, 0)), (torso.X, torso.Y, Rgb(0, 0, 255)));

        animator.CrossFade("rest", 0.1f);
        // The limit of 300 frames turns a transition that does not finish into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 300 && animator.IsInTransition(0); i++) Host.RunFrames(1);
        Assert.False(animator.IsInTransition(0));
        var lowered = RenderFrame(cam);
        AssertPixels(lowered, "arm-at-rest", 8,
            (above.X, above.Y, Rgb(0, 0, 0)), (below.X, below.Y, Rgb(255, 0, 0)), (torso.X, torso.Y, Rgb(0, 0, 255)));
        Assert.Empty(Errors);
    }
}
