using System.Numerics;
using Engine;
using Engine.Animation;

namespace Client.Effects;

/// <summary>
/// Offsets its object's local position by (<see cref="moveX"/>, <see cref="moveY"/>, <see cref="moveZ"/>) ×
/// <see cref="PosCurve"/> over a looping period of <see cref="GraphTimeMultiplier"/> seconds, or, with two or
/// more <see cref="wayPoints"/>, walks them back and forth at <see cref="GraphTimeMultiplier"/> units per
/// second, turning toward each (ignoring height unless <see cref="moveDirtect"/>); optionally spins. With a
/// single waypoint it stays there. Every enable restores the local rotation of the first enable.
/// </summary>
[DataComponent(Name = "EffectMoveThis")]
public sealed partial class EffectMoveThis : EffectBase
{
    const float MinTurnSquared = 9.9999994e-11f;

    public Vector3 rotationSpeed;
    public AnimationCurve PosCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public float moveX;
    public float moveY;
    public float moveZ;
    public float GraphTimeMultiplier = 1f;
    public float delayTime;
    public Vector3[] wayPoints = [];
    public bool moveDirtect;

    float _passTime = -1f;
    float _curveTime;
    int _wayIndex;
    bool _backward;
    Vector3 _basePosition;
    Quaternion _firstRotation = Quaternion.Identity;

    /// <summary>The waypoint walked to.</summary>
    public int WayIndex => _wayIndex;

    protected override void OnEnable()
    {
        var t = Transform;
        if (_passTime == -1f) _firstRotation = t.LocalRotation;
        else t.LocalRotation = _firstRotation;
        _basePosition = t.LocalPosition;
        _passTime = _curveTime = 0f;
        _wayIndex = 0;
        _backward = false;
        if (wayPoints is not { Length: > 0 }) return;
        var before = t.Position;
        var facing = Facing(wayPoints[0], before);
        t.Position = wayPoints[0];
        var direction = facing - before;
        if (direction.LengthSquared() >= MinTurnSquared) t.Rotation = MathEx.LookRotation(direction, Vector3.UnitY);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (delayTime > _passTime)
        {
            _passTime += dt;
            return;
        }
        if (wayPoints is { Length: >= 2 }) Walk(dt);
        else if (wayPoints is not { Length: 1 }) FollowCurve(dt);
        if (rotationSpeed != Vector3.Zero) Transform.Rotate(rotationSpeed * dt);
    }

    protected override void OnCloned(Component original) => _passTime = -1f;

    void Walk(float dt)
    {
        var t = Transform;
        var target = wayPoints[_wayIndex];
        var position = t.Position;
        if (Vector3.DistanceSquared(position, target) < 1f) Advance();
        var direction = Facing(target, position) - position;
        if (direction.LengthSquared() >= MinTurnSquared)
            t.Rotation = Quaternion.Slerp(t.Rotation, MathEx.LookRotation(direction, Vector3.UnitY), dt * 5f);
        var toTarget = target - position;
        float distance = toTarget.Length();
        if (distance > 1e-5f) t.Position = position + toTarget / distance * (dt * GraphTimeMultiplier);
    }

    void Advance()
    {
        int last = wayPoints.Length - 1;
        if (!_backward)
        {
            if (_wayIndex < last) _wayIndex++;
            else { _wayIndex--; _backward = true; }
        }
        else if (_wayIndex > 0) _wayIndex--;
        else { _wayIndex++; _backward = false; }
    }

    void FollowCurve(float dt)
    {
        float v;
        if (GraphTimeMultiplier > 0f)
        {
            _curveTime += dt;
            if (_curveTime > GraphTimeMultiplier) _curveTime = 0f;
            v = PosCurve.Evaluate(_curveTime / GraphTimeMultiplier);
        }
        else v = PosCurve.Evaluate(1f);
        Transform.LocalPosition = _basePosition + new Vector3(moveX, moveY, moveZ) * v;
    }

    /// <summary>The point to face: the target, at the given height unless the walk follows height.</summary>
    Vector3 Facing(Vector3 target, Vector3 from) => moveDirtect ? target : new Vector3(target.X, from.Y, target.Z);
}
