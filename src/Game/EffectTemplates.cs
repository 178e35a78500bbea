using System.Numerics;
using Client.Effects;
using Engine;
using Engine.Animation;
using Engine.Graphics;

namespace Game;

/// <summary>
/// The sample game's effect templates, built from the effect component family; the scripts place copies of
/// them on key presses. "effects/burst": a ring that grows, rises and fades out (transform and renderer
/// animators), a flash switched on after a delay for a moment, and a spinning star. "effects/orbit": a
/// sparkle that bobs on a curve and swings back and forth while it turns. "effects/buff": three orbs of a
/// buff's stack count, shown by the scripts through <see cref="EffectBuffStack"/>.
/// </summary>
public static class EffectTemplates
{
    public const string Burst = "effects/burst";
    public const string Orbit = "effects/orbit";
    public const string Buff = "effects/buff";

    /// <summary>Registers the templates once per process.</summary>
    public static void Register()
    {
        if (!Templates.Contains(Burst)) Templates.Register(Burst, BuildBurst);
        if (!Templates.Contains(Orbit)) Templates.Register(Orbit, BuildOrbit);
        if (!Templates.Contains(Buff)) Templates.Register(Buff, BuildBuff);
    }

    static void BuildBurst(SceneObject root)
    {
        var ring = Quad("ring", root, new Color(1f, 0.75f, 0.2f, 1f), Vector3.Zero, 0.6f);
        var grow = ring.AddComponent<EffectTransformAnimation>();
        grow.durationTime = 0.8f;
        grow.curveInfoList.Add(new EffectTransformAnimation.AnimationCurveInfo
        {
            mAnimationType = EffectTransformAnimation.AnimationType.SCALE,
            animationCurve = Once(AnimationCurve.Linear(0, 0, 1, 2)),
            includeList = [true, true, true, false],
        });
        grow.curveInfoList.Add(new EffectTransformAnimation.AnimationCurveInfo
        {
            mAnimationType = EffectTransformAnimation.AnimationType.POSITION,
            animationCurve = Once(AnimationCurve.EaseInOut(0, 0, 1, 1)),
            includeList = [false, true, false, false],
            changeScale = 1.2f,
        });
        var fade = ring.AddComponent<EffectRendererAnimation>();
        fade.durationTime = 0.8f;
        var alpha = new EffectRendererAnimation.AnimationCurveInfo();
        alpha.SetAnimationType(EffectRendererAnimation.AnimationType.TEXTURECOLOR);
        alpha.startVector = new Vector4(1, 1, 1, 1);
        alpha.endVector = new Vector4(1, 1, 1, 0);
        alpha.animationCurve = AnimationCurve.Linear(0, 0, 1, 1);
        fade.curveInfoList.Add(alpha);

        var flash = Quad("flash", root, new Color(1f, 1f, 0.9f, 0.8f), new Vector3(0, 0.6f, -0.05f), 1.1f);
        var delay = root.AddComponent<EffectDelay>();
        delay.targetList.Add(new EffectDelay.DelayData(flash, true, 0.15f, 0.25f));

        var star = Quad("star", root, new Color(0.4f, 0.8f, 1f, 1f), new Vector3(0, 0.6f, -0.1f), 0.35f, faceCamera: false);
        star.AddComponent<EffectRotateThis>().rotationSpeed = new Vector3(0, 0, 360);
    }

    static void BuildOrbit(SceneObject root)
    {
        var sparkle = Quad("sparkle", root, new Color(0.6f, 1f, 0.6f, 1f), Vector3.Zero, 0.3f);
        var bob = sparkle.AddComponent<EffectMoveThis>();
        bob.moveY = 0.8f;
        bob.GraphTimeMultiplier = 0.9f;
        bob.rotationSpeed = new Vector3(0, 0, 180);
        var swing = root.AddComponent<EffectMoveCurve>();
        swing.from = new Vector3(-0.8f, 0.3f, 0);
        swing.to = new Vector3(0.8f, 0.3f, 0);
        swing.duration = 0.7f;
        swing.tweenStyle = TweenStyle.PingPhone;
        swing.curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    }

    static void BuildBuff(SceneObject root)
    {
        var stack = root.AddComponent<EffectBuffStack>();
        for (int i = 0; i < 3; i++)
        {
            var orb = Quad("orb" + i, root, new Color(1f, 0.3f + 0.3f * i, 0.9f, 1f), new Vector3((i - 1) * 0.35f, 2.1f, 0), 0.25f);
            orb.SetActive(false);
            stack.objList!.Add(orb);
        }
    }

    static AnimationCurve Once(AnimationCurve curve)
    {
        curve.PreWrapMode = curve.PostWrapMode = WrapMode.Once;
        return curve;
    }

    /// <summary>A coloured quad drawn with the sprite material (both faces, transparent), facing the camera unless told not to.</summary>
    static SceneObject Quad(string name, SceneObject parent, Color color, Vector3 position, float size, bool faceCamera = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Engine/Sprite")!) { Name = name, Color = color };
        if (faceCamera) o.AddComponent<EffectLookCamera>();
        return o;
    }
}
