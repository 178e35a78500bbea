using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Graphics;

/// <summary>
/// An effect's settings as a set of <see cref="VolumeParameter"/> fields. Profiles hold components whose
/// overridden parameters blend into a camera's <see cref="VolumeStack"/>; <see cref="active"/> switches a
/// profile's component out of blending without touching its values. The parameters are the public instance
/// fields of a parameter type, base class first, in declaration order.
/// </summary>
public abstract class VolumeComponent
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    readonly VolumeParameter[] _parameters;

    protected VolumeComponent()
    {
        var fields = s_fields.GetOrAdd(GetType(), FindParameterFields);
        _parameters = new VolumeParameter[fields.Length];
        for (int i = 0; i < fields.Length; i++)
            _parameters[i] = (VolumeParameter?)fields[i].GetValue(this)
                ?? throw new InvalidOperationException($"{GetType().Name}.{fields[i].Name} has no parameter object.");
        displayName = GetType().Name;
    }

    /// <summary>This component of a profile takes part in blending (on by default).</summary>
    public bool active { get; set; } = true;

    public string displayName { get; set; }

    /// <summary>The parameters in declaration order.</summary>
    public IReadOnlyList<VolumeParameter> parameters => _parameters;

    /// <summary>Whether the effect does anything with its current values (asked of the evaluated stack).</summary>
    public virtual bool IsActive() => active;

    /// <summary>Switches the override flag of every parameter.</summary>
    public void SetAllOverridesTo(bool state)
    {
        foreach (var p in _parameters) p.overrideState = state;
    }

    /// <summary>Blends this component's overridden parameters into <paramref name="state"/> (a stack's component of the same type) at <paramref name="interpFactor"/>.</summary>
    public virtual void Override(VolumeComponent state, float interpFactor)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.GetType() != GetType()) throw new ArgumentException($"Cannot blend a {GetType().Name} into a {state.GetType().Name}.", nameof(state));
        for (int i = 0; i < _parameters.Length; i++)
        {
            var own = _parameters[i];
            if (!own.overrideState) continue;
            var target = state._parameters[i];
            target.overrideState = true;
            target.InterpFrom(target, own, interpFactor);
        }
    }

    /// <summary>A new component of the same type with the same values, flags and active state.</summary>
    public VolumeComponent Clone()
    {
        var copy = Create(GetType());
        copy.active = active;
        copy.displayName = displayName;
        copy.CopyParametersFrom(this, withFlags: true);
        return copy;
    }

    /// <summary>A component of <paramref name="type"/> with its default values.</summary>
    internal static VolumeComponent Create(Type type)
    {
        if (!typeof(VolumeComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a volume component type.", nameof(type));
        return (VolumeComponent)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"{type.Name} could not be created."));
    }

    internal void CopyParametersFrom(VolumeComponent other, bool withFlags)
    {
        for (int i = 0; i < _parameters.Length; i++)
        {
            _parameters[i].CopyValueFrom(other._parameters[i]);
            _parameters[i].overrideState = withFlags && other._parameters[i].overrideState;
        }
    }

    public override string ToString() => displayName;

    static FieldInfo[] FindParameterFields(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(VolumeComponent); t = t.BaseType) chain.Push(t);
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .Where(f => typeof(VolumeParameter).IsAssignableFrom(f.FieldType))
                .OrderBy(f => f.MetadataToken));
        return fields.ToArray();
    }
}
