using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Client.Effects;

/// <summary>
/// Shortens the trail of its object while the owner moves faster than its normal speed: measured over every
/// fifth frame on the ground plane, the trail time falls linearly from the authored time to
/// <see cref="minTime"/>, reached at twice the normal speed (the normal speed grows with the speed rate).
/// </summary>
[DataComponent(Name = "EffectTrailAdapt")]
public sealed partial class EffectTrailAdapt : EffectBase
{
    const int SampleFrames = 5;

    public float minTime = 0.1f;
    public float ownerNormalSpeed = 5f;

    public float initTime = 1f;
    public float curSpeed;
    public Vector3 lastPostion;
    public float passTime;

    TrailRenderer? _trail;
    int _frames;

    protected override void Start()
    {
        _trail = GetComponent<TrailRenderer>();
        if (_trail is null) return;
        initTime = _trail.Time;
        lastPostion = Transform.Position;
    }

    protected override void Update()
    {
        if (_trail is null || _trail.IsDestroyed) return;
        passTime += Time.DeltaTime;
        _frames++;
        if (_frames % SampleFrames != 0) return;
        var now = Transform.Position;
        var moved = now - lastPostion;
        float speed = passTime > 0 ? new Vector2(moved.X, moved.Z).Length() / passTime : 0f;
        curSpeed = speed;
        lastPostion = now;
        float normal = ownerNormalSpeed * speedRate;
        float past = normal > 0 ? Math.Clamp((speed - normal) / normal, 0f, 1f) : 1f;
        _trail.Time = speed > normal ? initTime + past * (minTime - initTime) : initTime;
        passTime = 0;
        _frames = 0;
    }
}
