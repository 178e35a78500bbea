namespace Engine.Audio;

/// <summary>
/// A piece of sound held in memory: interleaved 32-bit float samples in -1..1, a channel count and a sample rate.
/// Sources play it; the microphone records into it. Unloading drops the samples (a source playing it falls
/// silent); the clip keeps its name, length and format.
/// </summary>
public sealed class AudioClip
{
    float[]? _data;

    AudioClip(string name, int samples, int channels, int frequency, float[] data)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        _data = data;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> sample frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        long total = (long)lengthSamples * channels;
        if (total > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "The clip is too long to hold in memory.");
        return new AudioClip(name ?? "", lengthSamples, channels, frequency, new float[total]);
    }

    /// <summary>A clip holding a copy of interleaved samples (their count must be a whole number of frames).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (interleaved.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(interleaved));
        var clip = Create(name, interleaved.Length / channels, channels, frequency);
        interleaved.CopyTo(clip._data);
        return clip;
    }

    public string Name { get; set; }

    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>False once <see cref="UnloadAudioData"/> dropped the samples.</summary>
    public bool IsLoaded => _data is not null;

    /// <summary>The interleaved samples; empty once unloaded.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>Copies samples out, starting at frame <paramref name="offsetSamples"/>; false when unloaded or out of range.</summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        if (_data is null || !InRange(offsetSamples, data.Length)) return false;
        _data.AsSpan(offsetSamples * Channels, data.Length).CopyTo(data);
        return true;
    }

    /// <summary>Writes samples in, starting at frame <paramref name="offsetSamples"/>; false when unloaded or out of range.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (_data is null || !InRange(offsetSamples, data.Length)) return false;
        data.CopyTo(_data.AsSpan(offsetSamples * Channels));
        return true;
    }

    /// <summary>Drops the samples; a source playing the clip stops without reporting an end.</summary>
    public void UnloadAudioData() => _data = null;

    public override string ToString() => $"{Name} (AudioClip, {Length:0.###} s, {Channels} ch, {Frequency} Hz)";

    internal Span<float> Writable => _data;

    bool InRange(int offsetSamples, int count) =>
        offsetSamples >= 0 && (long)offsetSamples * Channels + count <= _data!.Length;
}
