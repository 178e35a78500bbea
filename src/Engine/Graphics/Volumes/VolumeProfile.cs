using System.Diagnostics.CodeAnalysis;

namespace Engine.Graphics;

/// <summary>
/// A shared set of volume components, at most one per type. Volumes refer to a profile; edits to it reach every
/// volume that shares it.
/// </summary>
public sealed class VolumeProfile
{
    public string name { get; set; } = "VolumeProfile";

    /// <summary>The components in the order they were added.</summary>
    public List<VolumeComponent> components { get; } = new();

    /// <summary>Adds a component of type <typeparamref name="T"/> with its defaults; <paramref name="overrides"/> switches all its override flags. A type already present throws.</summary>
    public T Add<T>(bool overrides = false) where T : VolumeComponent => (T)Add(typeof(T), overrides);

    public VolumeComponent Add(Type type, bool overrides = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (Has(type)) throw new InvalidOperationException($"The profile '{name}' already has a {type.Name}.");
        var component = VolumeComponent.Create(type);
        component.SetAllOverridesTo(overrides);
        components.Add(component);
        return component;
    }

    public void Remove<T>() where T : VolumeComponent => Remove(typeof(T));

    public void Remove(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i].GetType() == type)
            {
                components.RemoveAt(i);
                return;
            }
    }

    public bool Has<T>() where T : VolumeComponent => Has(typeof(T));

    public bool Has(Type type) => Find(type) is not null;

    /// <summary>The component of type <typeparamref name="T"/>, if the profile has one.</summary>
    public bool TryGet<T>([NotNullWhen(true)] out T? component) where T : VolumeComponent
    {
        component = Find(typeof(T)) as T;
        return component is not null;
    }

    public bool TryGet(Type type, [NotNullWhen(true)] out VolumeComponent? component)
    {
        component = Find(type);
        return component is not null;
    }

    /// <summary>A profile with copies of these components.</summary>
    public VolumeProfile Clone()
    {
        var copy = new VolumeProfile { name = name };
        foreach (var c in components) copy.components.Add(c.Clone());
        return copy;
    }

    public override string ToString() => name;

    VolumeComponent? Find(Type type)
    {
        foreach (var c in components)
            if (c.GetType() == type) return c;
        return null;
    }
}
