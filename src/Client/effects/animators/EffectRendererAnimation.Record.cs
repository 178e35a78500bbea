using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Animation;

namespace Client.Effects;

public sealed partial class EffectRendererAnimation
{
    [SuppressMessage("Design", "CA1034", Justification = "Templates name the kinds EffectRendererAnimation.AnimationType.")]
    [SuppressMessage("Naming", "CA1707", Justification = "Record kinds keep the names templates store.")]
    public enum AnimationType
    {
        NONE = 0,
        TEXTURECOLOR = 1,
        MESHCOLOR = 2,
        TEXTUREUV = 3,
        TEXTURECOLOR_NEW = 4,
    }

    /// <summary>
    /// One curve driving the material colour, the mesh's vertex colours or the main texture's offset. The four
    /// include flags choose the channels: red, green, blue, alpha for colours; tiling x, tiling y, offset x,
    /// offset y for the texture.
    /// </summary>
    [DataRecord]
    [SuppressMessage("Design", "CA1034", Justification = "Templates name the record EffectRendererAnimation.AnimationCurveInfo.")]
    public sealed partial class AnimationCurveInfo
    {
        static readonly Vector4 s_start = new(1, 1, 0, 0);
        static readonly Vector4 s_end = Vector4.One;

        public AnimationCurve animationCurve = new();
        public Gradient colorGradient = DefaultGradient();
        public bool isGradientLoop;
        public float gradientDuration = 1f;
        public AnimationType mAnimationType;
        public bool[] includeList = [true, false, false, false];
        public Vector4 startVector = s_start;
        public Vector4 lastVector = Vector4.One;
        public Vector4 endVector = s_end;
        public bool isOver;
        public EffectRendererAnimation? owner;

        /// <summary>A colour record over the gradient (white, alpha 0 to 1) on all four channels.</summary>
        public AnimationCurveInfo() => SetAnimationType(AnimationType.TEXTURECOLOR_NEW);

        /// <summary>A record of the given kind with an empty curve, driving the first channel.</summary>
        public AnimationCurveInfo(EffectRendererAnimation? owner, AnimationType type)
        {
            this.owner = owner;
            mAnimationType = type;
        }

        /// <summary>Changes the kind and applies its preset; false when it already is that kind.</summary>
        public bool SetAnimationType(AnimationType type)
        {
            if (mAnimationType == type) return false;
            mAnimationType = type;
            switch (type)
            {
                case AnimationType.TEXTURECOLOR:
                    includeList = [false, false, false, true];
                    animationCurve.Keys = [new Keyframe(0, 1, -1, -1), new Keyframe(1, 0, -1, -1)];
                    SetWrap(WrapMode.ClampForever);
                    break;
                case AnimationType.TEXTURECOLOR_NEW:
                    includeList = [true, true, true, true];
                    gradientDuration = 1f;
                    animationCurve.Keys = [new Keyframe(0, 0, 1, 1), new Keyframe(gradientDuration, 1, 1, 1)];
                    SetWrap(isGradientLoop ? WrapMode.Loop : WrapMode.ClampForever);
                    break;
                case AnimationType.TEXTUREUV:
                    includeList = [false, false, true, false];
                    animationCurve.Keys = [new Keyframe(0, 1, -1, -1), new Keyframe(1, 0, -1, -1)];
                    SetWrap(WrapMode.Loop);
                    break;
                default:
                    return true;
            }
            endVector = s_end;
            startVector = s_start;
            return true;
        }

        /// <summary>Makes the curve run 0 to 1 over <paramref name="duration"/>; false when it already does.</summary>
        public bool SetGradientDuration(float duration)
        {
            if (gradientDuration == duration) return false;
            gradientDuration = duration;
            float tangent = 1f / duration;
            animationCurve.Keys = [new Keyframe(0, 0, tangent, tangent), new Keyframe(duration, 1, tangent, tangent)];
            SetWrap(isGradientLoop ? WrapMode.Loop : WrapMode.ClampForever);
            return true;
        }

        /// <summary>Makes the curve loop or clamp; false when it already does.</summary>
        public bool SetGradientLoop(bool loop)
        {
            if (isGradientLoop == loop) return false;
            isGradientLoop = loop;
            SetWrap(loop ? WrapMode.Loop : WrapMode.ClampForever);
            return true;
        }

        internal bool Includes(int index) => index < includeList.Length && includeList[index];

        void SetWrap(WrapMode mode)
        {
            animationCurve.PreWrapMode = mode;
            animationCurve.PostWrapMode = mode;
        }

        static Gradient DefaultGradient()
        {
            var gradient = new Gradient();
            gradient.SetKeys([new(Color.White, 0f), new(Color.White, 1f)], [new(0f, 0f), new(1f, 1f)]);
            return gradient;
        }
    }
}
