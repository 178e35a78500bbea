using Engine;

namespace Client.Effects;

/// <summary>
/// Base of the effect components under speed control: delays, durations and life times are compared as
/// D / <see cref="speedRate"/> and speeds applied as S × <see cref="speedRate"/> by the members that use it,
/// read on every use so a change shows on the next frame.
/// </summary>
public abstract class EffectBase : Behaviour
{
    /// <summary>Playback rate: 1 is authored speed, 2 twice as fast.</summary>
    public float speedRate = 1f;
}
