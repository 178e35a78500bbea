using Engine.Audio;

namespace TestSupport;

/// <summary>
/// An audio backend for tests: every voice keeps what was put into it (and its gains and clears), and the
/// recording devices hand out the samples a test feeds them, as a real device would as time passes.
/// </summary>
public sealed class FixtureAudio : IAudioBackend
{
    readonly List<FixtureVoice> _voices = new();
    readonly Dictionary<string, Queue<float>> _pending = new();

    /// <summary>Recording devices by name; the first is the default.</summary>
    public List<string> Devices { get; } = new();

    /// <summary>When true, <see cref="OpenVoice"/> answers null (a machine without an output).</summary>
    public bool NoOutput { get; set; }

    public IReadOnlyList<FixtureVoice> Voices
    {
        get { lock (_voices) return _voices.ToList(); }
    }

    /// <summary>Makes samples arrive at a device (null: the default one).</summary>
    public void Feed(string? device, ReadOnlySpan<float> samples)
    {
        lock (_pending)
        {
            var queue = Queue(device);
            foreach (float s in samples) queue.Enqueue(s);
        }
    }

    public IAudioVoice? OpenVoice(int channels, int frequency)
    {
        if (NoOutput) return null;
        var voice = new FixtureVoice(channels, frequency);
        lock (_voices) _voices.Add(voice);
        return voice;
    }

    public IReadOnlyList<string> RecordingDevices => Devices.ToList();

    public IAudioCapture? OpenCapture(string? device, int channels, int frequency)
    {
        if (Devices.Count == 0 || (!string.IsNullOrEmpty(device) && !Devices.Contains(device))) return null;
        return new Capture(this, device);
    }

    Queue<float> Queue(string? device)
    {
        string key = string.IsNullOrEmpty(device) ? Devices.FirstOrDefault() ?? "" : device;
        if (!_pending.TryGetValue(key, out var queue)) _pending[key] = queue = new Queue<float>();
        return queue;
    }

    sealed class Capture(FixtureAudio owner, string? device) : IAudioCapture
    {
        public bool Disposed { get; private set; }

        public int Read(Span<float> samples)
        {
            if (Disposed) return 0;
            lock (owner._pending)
            {
                var queue = owner.Queue(device);
                int n = 0;
                while (n < samples.Length && queue.TryDequeue(out float s)) samples[n++] = s;
                return n;
            }
        }

        public void Dispose() => Disposed = true;
    }
}

/// <summary>What one voice of <see cref="FixtureAudio"/> was given.</summary>
public sealed class FixtureVoice(int channels, int frequency) : IAudioVoice
{
    readonly List<float> _samples = new();

    public int Channels { get; } = channels;
    public int Frequency { get; } = frequency;
    public List<float> Gains { get; } = new();
    public int Clears { get; private set; }
    public bool Disposed { get; private set; }

    /// <summary>Every sample put in, in order (cleared ones included).</summary>
    public float[] Samples => _samples.ToArray();

    public void Put(ReadOnlySpan<float> samples) => _samples.AddRange(samples);

    public void Clear() => Clears++;

    public float Gain { set => Gains.Add(value); }

    public void Dispose() => Disposed = true;
}
