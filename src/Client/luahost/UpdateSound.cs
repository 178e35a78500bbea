using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Audio;
using Engine.Lua;

namespace Client.LuaHost;

/// <summary>
/// Keeps its object's audio source at the global sound volume the scripts set in <see cref="SoundValue"/>
/// (clamped to 0..1): when enabled, and in each frame where the value changed.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "The scripts name the global volume SoundValue; soundValue is the component's last applied value.")]
[ScriptFacing]
[DataComponent(Name = "UpdateSound")]
public sealed partial class UpdateSound : Behaviour
{
    /// <summary>The global sound volume, expected in 0..1; 0 until the scripts set it.</summary>
#pragma warning disable CA2211 // the scripts read and write the global volume as a field
    public static float SoundValue;
#pragma warning restore CA2211

    /// <summary>The value this component applied last.</summary>
    [NotData, ScriptIgnore]
    public float soundValue;

    /// <summary>The audio source on the same object, found at creation (null when there is none).</summary>
    [NotData, ScriptIgnore]
    public AudioSource? audioSource;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public UpdateSound() { }

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    protected override void OnEnable() => Apply(SoundValue);

    protected override void Update()
    {
        float value = SoundValue;
        if (value == soundValue) return;
        soundValue = value;
        Apply(value);
    }

    void Apply(float value)
    {
        if (audioSource is { } source) source.Volume = Math.Clamp(value, 0f, 1f);
    }
}
