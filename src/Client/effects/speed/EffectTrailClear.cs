using Engine;
using Engine.Graphics;

namespace Client.Effects;

/// <summary>
/// Wipes the trails of its effect each time it is switched on, so a re-shown effect never draws a streak from
/// where it was last seen. The trails are those of its object and its active descendants when it is created.
/// </summary>
[DataComponent(Name = "EffectTrailClear")]
public sealed partial class EffectTrailClear : Behaviour
{
    readonly List<TrailRenderer> _trails = new();
    readonly List<EffectXWeaponTrail> _weaponTrails = new();

    protected override void Awake()
    {
        SceneObject.GetComponentsInChildren(_trails);
        SceneObject.GetComponentsInChildren(_weaponTrails);
    }

    protected override void OnEnable()
    {
        foreach (var trail in _trails)
            if (trail is { IsDestroyed: false }) trail.Clear();
        foreach (var trail in _weaponTrails)
            if (trail is { IsDestroyed: false }) trail.Clear();
    }
}
