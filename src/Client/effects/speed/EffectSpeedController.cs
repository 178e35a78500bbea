using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Lua;
using Engine.Particles;

namespace Client.Effects;

/// <summary>
/// Rescales every time-driven piece of an effect or character hierarchy at once: particle simulation speeds,
/// trail times, animator and legacy animation speeds, the animation component extension, the effect family's
/// speed rate and the shader time speed. The applied rate is kept in <see cref="oldSpeedRate"/> so that each
/// change first undoes the previous one and rates never compound. This is the only writer of
/// <see cref="EffectBase.speedRate"/> at run time.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "EffectSpeedController")]
public sealed partial class EffectSpeedController : Behaviour
{
    public const string TimeSpeedProperty = "_TimeSpeed";
    const string RateRejected = "速度必须大于0且小于10";
    static readonly int s_timeSpeed = Shader.PropertyToID(TimeSpeedProperty);

    /// <summary>The rate to apply; 1 is the authored speed.</summary>
    public float speedRate = 1f;

    /// <summary>The rate currently applied to the hierarchy.</summary>
    public float oldSpeedRate = 1f;

    readonly List<EffectBase> _effects = new();
    readonly List<Renderer> _renderers = new();
    readonly HashSet<Animator> _rescaled = new();

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public EffectSpeedController() { }

    /// <summary>Applies <paramref name="speedRate"/> (0 becomes 0.01) to this object and every descendant, inactive ones included.</summary>
    public void StartController(float speedRate)
    {
        if (speedRate < 0 || speedRate > 10)
        {
            Log.Warning(RateRejected, this);
            return;
        }
        this.speedRate = speedRate == 0 ? 0.01f : speedRate;
        _rescaled.Clear();
        Walk(Transform, restore: false);
        oldSpeedRate = this.speedRate;
    }

    /// <summary>Applies the rate already set in <see cref="speedRate"/>.</summary>
    public void SpeedRateValueChange() => StartController(speedRate);

    /// <summary>Returns this object and every descendant to the authored speeds.</summary>
    public void EndController()
    {
        _rescaled.Clear();
        Walk(Transform, restore: true);
        oldSpeedRate = 1f;
    }

    /// <summary>The rescale of one object, its children untouched.</summary>
    public void RecordAllSpeedSetting(Transform t)
    {
        if (t is null) return;
        _rescaled.Clear();
        Rescale(t, oldSpeedRate, speedRate);
    }

    /// <summary>The restore of one object, its children untouched.</summary>
    public void ResetAllSpeedSetting(Transform t)
    {
        if (t is null) return;
        _rescaled.Clear();
        Rescale(t, oldSpeedRate, 1f);
    }

    /// <summary>The object first, then each child before its own children, in child order.</summary>
    void Walk(Transform t, bool restore)
    {
        Rescale(t, oldSpeedRate, restore ? 1f : speedRate);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), restore);
    }

    /// <summary>
    /// The animation component extension's speed is its animator's, which may sit on the same object or below it:
    /// each animator is rescaled once per call, so reaching it both ways does not apply the rate twice.
    /// </summary>
    void RescaleAnimator(Animator animator, float o, float r)
    {
        if (_rescaled.Add(animator)) animator.Speed = animator.Speed / o * r;
    }

    /// <summary>
    /// Takes every speed of the object from rate <paramref name="o"/> to rate <paramref name="r"/> (value / o × r;
    /// trail times, which shrink as speed grows, × o / r).
    /// </summary>
    void Rescale(Transform t, float o, float r)
    {
        var obj = t.SceneObject;
        if (obj.GetComponent<ParticleSystem>() is { } particles) particles.SimulationSpeed = particles.SimulationSpeed / o * r;
        if (obj.GetComponent<TrailRenderer>() is { } trail) trail.Time = trail.Time * o * (1 / r);
        if (obj.GetComponent<Animator>() is { } animator) RescaleAnimator(animator, o, r);
        if (obj.GetComponent<LegacyAnimation>() is { } legacy)
            foreach (var state in legacy.States) state.Speed = state.Speed / o * r;
        if (obj.GetComponent<AnimComponentExtend>() is { Animator: { } driven }) RescaleAnimator(driven, o, r);
        _effects.Clear();
        obj.GetComponents(_effects);
        foreach (var effect in _effects) effect.speedRate = effect.speedRate / o * r;
        _renderers.Clear();
        obj.GetComponents(_renderers);
        foreach (var renderer in _renderers)
        {
            // Reading the material gives the renderer its own instance, so effects sharing a material keep theirs.
            if (renderer.SharedMaterial is null || !renderer.SharedMaterial.HasProperty(s_timeSpeed)) continue;
            var own = renderer.Material;
            if (own is not null && own.HasProperty(s_timeSpeed)) own.SetFloat(s_timeSpeed, own.GetFloat(s_timeSpeed) / o * r);
        }
    }
}
