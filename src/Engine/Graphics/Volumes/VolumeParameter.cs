using System.Diagnostics.CodeAnalysis;

namespace Engine.Graphics;

/// <summary>
/// One value of a volume component with its override flag. In a profile only parameters with the flag on take
/// part in blending; in an evaluated stack the flag says that some volume wrote the value this frame.
/// </summary>
public abstract class VolumeParameter
{
    /// <summary>The value is taken from this profile when the volume blends (off by default).</summary>
    public bool overrideState { get; set; }

    /// <summary>Sets this parameter to a blend of <paramref name="from"/> and <paramref name="to"/> (same parameter type) at <paramref name="t"/> in 0..1.</summary>
    internal abstract void InterpFrom(VolumeParameter from, VolumeParameter to, float t);

    /// <summary>Takes the value (not the flag) of a parameter of the same type.</summary>
    internal abstract void CopyValueFrom(VolumeParameter other);
}

/// <summary>A parameter holding a <typeparamref name="T"/>. Values that cannot be mixed switch to the target as soon as its weight is above 0.</summary>
public class VolumeParameter<T> : VolumeParameter
{
    protected T m_Value;

    public VolumeParameter(T value, bool overrideState = false)
    {
        m_Value = value;
        this.overrideState = overrideState;
    }

    public virtual T value
    {
        get => m_Value;
        set => m_Value = value;
    }

    /// <summary>Sets the value and switches the override flag on.</summary>
    public void Override(T x)
    {
        overrideState = true;
        value = x;
    }

    /// <summary>The blend of two values at <paramref name="t"/>; the default switches to <paramref name="to"/> above 0.</summary>
    public virtual void Interp(T from, T to, float t) => value = t > 0f ? to : from;

    internal sealed override void InterpFrom(VolumeParameter from, VolumeParameter to, float t) =>
        Interp(((VolumeParameter<T>)from).value, ((VolumeParameter<T>)to).value, t);

    internal sealed override void CopyValueFrom(VolumeParameter other) => m_Value = ((VolumeParameter<T>)other).m_Value;

    public override string ToString() => $"{value} ({(overrideState ? "overridden" : "not overridden")})";

    [SuppressMessage("Usage", "CA2225", Justification = "The value property is the named alternative.")]
    public static implicit operator T(VolumeParameter<T> parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        return parameter.value;
    }
}
