using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Animation;

namespace Client.Effects;

/// <summary>
/// Drives the position, rotation and scale of its object by a list of curve records. Each record applies only
/// the change since the previous frame, so records, other components and the authored start state add up.
/// Every enable restores the transform recorded when the component was created and replays the records.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "Record kinds keep the names templates store.")]
[DataComponent(Name = "EffectTransformAnimation")]
public sealed partial class EffectTransformAnimation : EffectBase
{
    [SuppressMessage("Design", "CA1034", Justification = "Templates name the kinds EffectTransformAnimation.AnimationType.")]
    [SuppressMessage("Naming", "CA1707", Justification = "Record kinds keep the names templates store.")]
    public enum AnimationType
    {
        NONE = 0,
        POSITION = 1,
        ROTATION = 2,
        SCALE = 3,
    }

    /// <summary>One curve driving up to three axes of position, rotation or scale.</summary>
    [DataRecord]
    [SuppressMessage("Design", "CA1034", Justification = "Templates name the record EffectTransformAnimation.AnimationCurveInfo.")]
    public sealed partial class AnimationCurveInfo
    {
        public bool isEnable = true;
        public AnimationCurve animationCurve = new();
        public AnimationType mAnimationType = AnimationType.POSITION;

        /// <summary>Entries 0-2 select the x, y and z axes; entry 3 selects world space for position and rotation.</summary>
        public bool[] includeList = [true, false, false, false];

        public float changeScale = 1f;
        public Vector3 startVector;
        public Vector3 lastVector;
        public bool isOver;
        public EffectTransformAnimation? owner;

        public bool Enable
        {
            get => isEnable;
            set => isEnable = value;
        }

        /// <summary>Changes the kind; false when it already is that kind.</summary>
        public bool SetAnimationType(AnimationType type)
        {
            if (mAnimationType == type) return false;
            mAnimationType = type;
            return true;
        }

        /// <summary>A copy with its own curve; it starts unfinished and with a change scale of 1.</summary>
        public AnimationCurveInfo Clone() => new()
        {
            isEnable = isEnable,
            animationCurve = new AnimationCurve(animationCurve.Keys)
            {
                PreWrapMode = animationCurve.PreWrapMode,
                PostWrapMode = animationCurve.PostWrapMode,
            },
            mAnimationType = mAnimationType,
            includeList = (bool[])includeList.Clone(),
            startVector = startVector,
            lastVector = lastVector,
            owner = owner,
        };

        internal bool Includes(int index) => index < includeList.Length && includeList[index];
    }

    public List<AnimationCurveInfo> curveInfoList = [];
    public float delayTime;
    public float durationTime = 0.6f;
    public float passTime;
    public Vector3 goStartPos;
    public Quaternion goStartRotate = Quaternion.Identity;
    public Vector3 goStartScale = Vector3.One;

    /// <summary>Restores the recorded start transform and re-arms every enabled record.</summary>
    public void ResetTransform()
    {
        var t = Transform;
        t.LocalPosition = goStartPos;
        t.LocalRotation = goStartRotate;
        t.LocalScale = goStartScale;
        passTime = 0f;
        foreach (var record in curveInfoList)
        {
            if (record is null || !record.isEnable) continue;
            record.owner ??= this;
            record.isOver = false;
            switch (record.mAnimationType)
            {
                case AnimationType.POSITION:
                case AnimationType.ROTATION:
                    record.startVector = record.lastVector = Vector3.Zero;
                    break;
                case AnimationType.SCALE:
                    record.startVector = record.lastVector = t.LocalScale;
                    break;
            }
        }
    }

    /// <summary>The change of axis <paramref name="index"/> for a position or rotation record at curve value <paramref name="value"/>.</summary>
    public static float GetCurDeltaValue(AnimationCurveInfo record, int index, float value)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!record.Includes(index)) return 0f;
        float now = record.changeScale * value;
        float delta = now - Axis(record.lastVector, index);
        record.lastVector = WithAxis(record.lastVector, index, now);
        return delta;
    }

    /// <summary>The change of axis <paramref name="index"/> for a scale record: a curve value of 0 is the start scale, 1 (scale 1) doubles it.</summary>
    public static float GetCurDeltaScale(AnimationCurveInfo record, int index, float value)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!record.Includes(index)) return 0f;
        float now = Axis(record.startVector, index) * (record.changeScale * value + 1f);
        float delta = now - Axis(record.lastVector, index);
        record.lastVector = WithAxis(record.lastVector, index, now);
        return delta;
    }

    protected override void Awake()
    {
        goStartPos = Transform.LocalPosition;
        goStartRotate = Transform.LocalRotation;
        goStartScale = Transform.LocalScale;
        passTime = 0f;
    }

    protected override void OnEnable() => ResetTransform();

    protected override void Update()
    {
        passTime += Time.DeltaTime;
        if (passTime < delayTime) return;
        float t = CurveRecords.PlayTime(passTime, delayTime, durationTime);
        foreach (var record in curveInfoList)
        {
            if (record is null || !record.isEnable || record.isOver) continue;
            if (record.mAnimationType == AnimationType.NONE) continue;
            float v = record.animationCurve?.Evaluate(t) ?? 0f;
            Apply(record, v);
            if (CurveRecords.PastLastKey(record.animationCurve, t, clampFinishes: false)) record.isOver = true;
        }
    }

    void Apply(AnimationCurveInfo record, float v)
    {
        var t = Transform;
        bool world = record.Includes(3);
        switch (record.mAnimationType)
        {
            case AnimationType.POSITION:
                var move = Delta(record, v, GetCurDeltaValue);
                if (world) t.Position += move;
                else t.LocalPosition += move;
                break;
            case AnimationType.ROTATION:
                var q = MathEx.FromEulerDegrees(Delta(record, v, GetCurDeltaValue));
                if (world) t.Rotation *= q;
                else t.LocalRotation *= q;
                break;
            case AnimationType.SCALE:
                t.LocalScale += Delta(record, v, GetCurDeltaScale);
                break;
        }
    }

    static Vector3 Delta(AnimationCurveInfo record, float v, Func<AnimationCurveInfo, int, float, float> rule) =>
        new(rule(record, 0, v), rule(record, 1, v), rule(record, 2, v));

    static float Axis(Vector3 v, int index) => index switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    static Vector3 WithAxis(Vector3 v, int index, float value)
    {
        switch (index)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }
}
