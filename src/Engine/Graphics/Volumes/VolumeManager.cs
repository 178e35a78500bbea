using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// The volumes of a world and their evaluation into stacks. <see cref="Update(VolumeStack, Transform, LayerMask)"/>
/// resets a stack to defaults, then applies, lowest priority first, every enabled volume with a profile on a layer
/// of the mask: global volumes at their weight, local ones at their weight times how close the trigger is
/// (full inside the box, fading to nothing at the blend distance around it; skipped without a trigger). Each
/// active component of a profile blends its overridden parameters into the stack's component of its type.
/// The pipeline evaluates a stack for every camera it renders: the camera's own, or the default
/// <see cref="stack"/>.
/// </summary>
public sealed class VolumeManager
{
    readonly List<Volume> _volumes = new();
    readonly List<Volume> _sorted = new();

    /// <summary>The current world's manager.</summary>
    public static VolumeManager instance => World.Current.Volumes;

    /// <summary>The default stack: the one evaluated for cameras without a stack of their own.</summary>
    public VolumeStack stack { get; set; } = new();

    /// <summary>Enabled volumes, in the order they were enabled.</summary>
    public IReadOnlyList<Volume> volumes => _volumes;

    internal void Register(Volume volume)
    {
        if (!_volumes.Contains(volume)) _volumes.Add(volume);
    }

    internal void Unregister(Volume volume) => _volumes.Remove(volume);

    /// <summary>Evaluates the default stack.</summary>
    public void Update(Transform? trigger, LayerMask layerMask) => Update(stack, trigger, layerMask);

    public void Update(VolumeStack target, Transform? trigger, LayerMask layerMask)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Reset();
        bool onlyGlobal = trigger is null || trigger.IsDestroyed;
        var position = onlyGlobal ? Vector3.Zero : trigger!.Position;
        var sorted = Sort(layerMask);
        for (int i = 0; i < sorted.Count; i++)
        {
            var volume = sorted[i];
            var profile = volume.profileRef;
            if (profile is null || volume.weight <= 0f) continue;
            float factor = volume.weight;
            if (!volume.isGlobal)
            {
                if (onlyGlobal) continue;
                float distance = volume.DistanceTo(position);
                float blend = volume.blendDistance;
                if (distance > blend) continue;
                if (blend > 0f) factor *= 1f - distance / blend;
            }
            var components = profile.components;
            for (int c = 0; c < components.Count; c++)
                if (components[c].active) components[c].Override(target.GetComponent(components[c].GetType()), factor);
        }
    }

    /// <summary>The enabled volumes on the layers of <paramref name="layerMask"/>, lowest priority first (equal priorities in the order they were enabled).</summary>
    public IReadOnlyList<Volume> GetVolumes(LayerMask layerMask) => Sort(layerMask);

    List<Volume> Sort(LayerMask layerMask)
    {
        _sorted.Clear();
        foreach (var v in _volumes)
        {
            if (v.IsDestroyed || !v.IsActiveAndEnabled || !layerMask.Contains(v.SceneObject.Layer)) continue;
            int j = _sorted.Count;
            while (j > 0 && _sorted[j - 1].priority > v.priority) j--;
            _sorted.Insert(j, v);
        }
        return _sorted;
    }

    /// <summary>True when an enabled volume on the mask's layers has an active <typeparamref name="T"/> in its profile.</summary>
    public bool IsComponentActiveInMask<T>(LayerMask layerMask) where T : VolumeComponent
    {
        foreach (var v in Sort(layerMask))
            if (v.profileRef is { } p && p.TryGet<T>(out var c) && c.active) return true;
        return false;
    }
}
