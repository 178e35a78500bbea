using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Lua;

/// <summary>
/// Plays <see cref="zoomBlurCurve"/> into the zoom blur of every profile under "scene/volume": enabling the
/// component starts the curve from 0, every frame after that the curve's value at <see cref="startTime"/> becomes
/// the effects' overridden <c>focusPower</c> (switched off while it is 0), and past the last key the last value
/// holds. Disabling it stops the curve and leaves the last strength in the profiles.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scene data and scripts know the component by its bare type name.")]
public sealed class ZoomBlurCurve : Behaviour
{
    public const string VolumePath = "scene/volume";

    /// <summary>Strength over seconds since the component was enabled (three keys by default: 0 at 0 s, 0.5 at 0.5 s, 1 at 1 s, flat tangents).</summary>
    public AnimationCurve zoomBlurCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.5f), new Keyframe(1f, 1f));

    /// <summary>Seconds since the component was enabled.</summary>
    public float startTime;

    [ScriptIgnore]
    public readonly List<Volume> m_Volume = new();

    [ScriptIgnore]
    public readonly List<VolumeProfile> m_VolumeProfile = new();

    [ScriptIgnore]
    public readonly List<ZoomBlur> zoomBlur = new();

    protected override void OnEnable()
    {
        startTime = 0f;
        Gather();
    }

    protected override void Update()
    {
        startTime += World.Current.Time.DeltaTime;
        if (m_Volume.Count == 0) Gather();
        float v = zoomBlurCurve.Evaluate(startTime);
        foreach (var effect in zoomBlur)
        {
            effect.active = v > 0f;
            effect.focusPower.overrideState = v > 0f;
            effect.focusPower.value = v;
        }
    }

    protected override void OnDisable()
    {
        startTime = 0f;
        m_Volume.Clear();
        m_VolumeProfile.Clear();
        zoomBlur.Clear();
    }

    /// <summary>The active volumes under "scene/volume", their shared profiles (volumes without one skipped) and each profile's zoom blur, added when missing.</summary>
    void Gather()
    {
        m_Volume.Clear();
        m_VolumeProfile.Clear();
        zoomBlur.Clear();
        if (SceneObject.Find(VolumePath) is not { } root) return;
        foreach (var volume in root.GetComponentsInChildren<Volume>())
            if (volume.IsActiveAndEnabled) m_Volume.Add(volume);
        foreach (var volume in m_Volume)
        {
            var profile = volume.sharedProfile;
            if (profile is null) continue;
            m_VolumeProfile.Add(profile);
            zoomBlur.Add(profile.TryGet<ZoomBlur>(out var found) ? found : profile.Add<ZoomBlur>());
        }
    }
}
