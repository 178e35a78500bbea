namespace Engine.Audio;

/// <summary>Where the world is heard from; its static <see cref="Volume"/> scales everything the sources play.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The world's master volume in 0..1.</summary>
    public static float Volume
    {
        get => World.Current.Audio.ListenerVolume;
        set => World.Current.Audio.ListenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
