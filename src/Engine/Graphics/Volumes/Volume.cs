using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// A place in the scene where a profile applies: everywhere (<see cref="isGlobal"/>), or inside a box of the
/// object (<see cref="center"/> and <see cref="size"/> in its local space) fading out over
/// <see cref="blendDistance"/> around it. Volumes of higher <see cref="priority"/> are applied later and win;
/// <see cref="weight"/> scales the whole contribution. Cameras see the volumes on the layers of their volume mask.
/// </summary>
public sealed class Volume : Behaviour
{
    float _blendDistance, _weight = 1f;
    VolumeProfile? _instantiated;

    public bool isGlobal = true;

    /// <summary>Order of application: higher priorities are applied later and win.</summary>
    public float priority;

    /// <summary>The profile shared with other volumes (asset data).</summary>
    public VolumeProfile? sharedProfile;

    /// <summary>Centre of the local box in the object's space.</summary>
    public Vector3 center;

    /// <summary>Size of the local box in the object's space.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Distance outside the local box over which its influence fades to nothing (at least 0).</summary>
    public float blendDistance { get => _blendDistance; set => _blendDistance = MathF.Max(0f, value); }

    /// <summary>Scale of this volume's contribution, 0 to 1.</summary>
    public float weight { get => _weight; set => _weight = Math.Clamp(value, 0f, 1f); }

    /// <summary>This volume's own copy of the shared profile, made on first read; setting it replaces the copy.</summary>
    public VolumeProfile profile
    {
        get => _instantiated ??= sharedProfile?.Clone() ?? new VolumeProfile();
        set => _instantiated = value;
    }

    /// <summary>The profile this volume blends: its own copy once made, else the shared one.</summary>
    public VolumeProfile? profileRef => _instantiated ?? sharedProfile;

    public bool HasInstantiatedProfile() => _instantiated is not null;

    /// <summary>The world distance from <paramref name="point"/> to the local box (0 inside).</summary>
    public float DistanceTo(Vector3 point)
    {
        var local = Transform.InverseTransformPoint(point);
        var half = size * 0.5f;
        var closest = Vector3.Clamp(local, center - half, center + half);
        return Vector3.Distance(point, Transform.TransformPoint(closest));
    }

    protected internal override void OnEnable() => VolumeManager.instance.Register(this);

    protected internal override void OnDisable() => VolumeManager.instance.Unregister(this);
}
