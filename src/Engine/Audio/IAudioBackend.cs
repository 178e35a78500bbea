namespace Engine.Audio;

/// <summary>
/// The sound devices a world plays through and records from. The engine uses SDL's (<see cref="SdlAudioBackend"/>);
/// a world can be given another (<see cref="AudioState.Backend"/>), for example one that keeps what was played.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A voice that plays interleaved samples of this format on the default output, or null when there is no output.</summary>
    IAudioVoice? OpenVoice(int channels, int frequency);

    /// <summary>The names of the recording devices there are now.</summary>
    IReadOnlyList<string> RecordingDevices { get; }

    /// <summary>A capture from the named recording device (null or empty: the default one), or null when it cannot be opened.</summary>
    IAudioCapture? OpenCapture(string? device, int channels, int frequency);
}

/// <summary>One stream of sound to the output; samples put in play one after the other.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Queues interleaved samples behind those already queued.</summary>
    void Put(ReadOnlySpan<float> samples);

    /// <summary>Drops every sample not played yet.</summary>
    void Clear();

    /// <summary>Volume factor applied to everything this voice plays, from now on.</summary>
    float Gain { set; }
}

/// <summary>Sound arriving from a recording device.</summary>
public interface IAudioCapture : IDisposable
{
    /// <summary>Copies recorded interleaved samples that have arrived (at most the span's length); returns how many.</summary>
    int Read(Span<float> samples);
}
