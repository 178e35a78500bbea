namespace Engine.Graphics;

/// <summary>
/// The blended settings a camera renders with: one component of every type asked for, reset to its defaults
/// and then overridden by the volumes each time the <see cref="VolumeManager"/> evaluates it. A type no volume
/// has touched reads its defaults.
/// </summary>
public sealed class VolumeStack
{
    readonly Dictionary<Type, (VolumeComponent State, VolumeComponent Defaults)> _components = new();

    /// <summary>The evaluated component of type <typeparamref name="T"/> (made with its defaults on first request).</summary>
    public T GetComponent<T>() where T : VolumeComponent => (T)GetComponent(typeof(T));

    public VolumeComponent GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!_components.TryGetValue(type, out var entry))
        {
            entry = (VolumeComponent.Create(type), VolumeComponent.Create(type));
            _components[type] = entry;
        }
        return entry.State;
    }

    /// <summary>The types this stack holds.</summary>
    public IEnumerable<Type> componentTypes => _components.Keys;

    /// <summary>Puts every component back to its defaults with no parameter overridden.</summary>
    internal void Reset()
    {
        foreach (var (state, defaults) in _components.Values)
        {
            state.CopyParametersFrom(defaults, withFlags: false);
            state.active = true;
        }
    }
}
