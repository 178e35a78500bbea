using Engine;
using Engine.Graphics;

/// <summary>How the settings records gather their targets: one effect of the record's kind per scene profile, added when missing.</summary>
internal static class RenderSetupTargets
{
    /// <summary>
    /// The effect of type <typeparamref name="T"/> of each profile, in order, added (parameters not overridden) to a
    /// profile that lacks one; with no profiles the targets gathered last time. The last array is refilled when the
    /// profile count is unchanged, so a script's call allocates nothing.
    /// </summary>
    public static T[]? Gather<T>(ForwardRenderManager manager, T[]? previous) where T : VolumeComponent
    {
        var profiles = manager.volumeProfile;
        if (profiles is null) return previous;
        var targets = previous?.Length == profiles.Length ? previous : new T[profiles.Length];
        for (int i = 0; i < profiles.Length; i++)
            targets[i] = profiles[i].TryGet<T>(out var effect) ? effect : profiles[i].Add<T>(false);
        return targets;
    }

    /// <summary>Switches each target on or off.</summary>
    public static void SetActive<T>(T[]? targets, bool enabled) where T : VolumeComponent
    {
        if (targets is null) return;
        foreach (var t in targets)
            if (t is not null) t.active = enabled;
    }
}
