using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Client.Effects;

/// <summary>
/// Switches target objects on (or off) after a delay and back after a life time, measured in scaled frame
/// time and divided by the speed rate. Every enable puts every target back into its pre-delay state, so a
/// pooled effect replays from the start.
/// </summary>
[DataComponent(Name = "EffectDelay")]
public sealed partial class EffectDelay : EffectBase
{
    /// <summary>One target: switched to <see cref="DelayToActive"/> after <see cref="DelayTime"/>, back after <see cref="LifeTime"/> (0 or less: for good).</summary>
    [DataRecord]
    [SuppressMessage("Design", "CA1034", Justification = "Templates name the entry EffectDelay.DelayData.")]
    public sealed partial class DelayData
    {
        public SceneObject? Target;
        public bool DelayToActive = true;

        /// <summary>1 waiting for the delay, 2 living until the life time ends, 0 finished.</summary>
        public int IsOver = 1;

        public float DelayTime;
        public float LifeTime;

        public DelayData() { }

        public DelayData(SceneObject? target, bool delayToActive, float delayTime, float lifeTime)
        {
            Target = target;
            DelayToActive = delayToActive;
            DelayTime = delayTime;
            LifeTime = lifeTime;
        }

        /// <summary>Stores the value; true when it differed.</summary>
        public bool SetActive(bool active) => Set(ref DelayToActive, active);

        public bool SetTarget(SceneObject? target)
        {
            if (ReferenceEquals(Target, target)) return false;
            Target = target;
            return true;
        }

        public bool SetDelayTime(float time) => Set(ref DelayTime, time);

        public bool SetLifeTime(float time) => Set(ref LifeTime, time);

        static bool Set<T>(ref T field, T value) where T : IEquatable<T>
        {
            if (field.Equals(value)) return false;
            field = value;
            return true;
        }
    }

    public List<DelayData> targetList = [];
    public float passTime;

    /// <summary>Restarts the clock and puts every entry with a target into its waiting state.</summary>
    public void ResetAllTargets()
    {
        passTime = 0f;
        foreach (var entry in targetList)
        {
            if (entry?.Target is not { IsDestroyed: false } target) continue;
            target.SetActive(!entry.DelayToActive);
            entry.IsOver = 1;
        }
    }

    protected override void OnEnable() => ResetAllTargets();

    protected override void Update()
    {
        passTime += Time.DeltaTime;
        foreach (var entry in targetList)
        {
            if (entry is null || entry.IsOver == 0 || entry.Target is not { IsDestroyed: false } target) continue;
            float delay = entry.DelayTime / speedRate;
            if (!(passTime >= delay)) continue;
            switch (entry.IsOver)
            {
                case 1:
                    target.SetActive(entry.DelayToActive);
                    entry.IsOver = entry.LifeTime / speedRate > 0f ? 2 : 0;
                    break;
                case 2 when passTime >= delay + entry.LifeTime / speedRate:
                    target.SetActive(!entry.DelayToActive);
                    entry.IsOver = 0;
                    break;
            }
        }
    }
}
