using Engine.Platform;
using SDL;

namespace Engine.Audio;

/// <summary>
/// Sound through SDL's audio streams: the default output is opened once per process and each voice is an
/// audio stream bound to it (SDL converts the rate and mixes the streams); a capture is an audio stream on a
/// recording device. SDL's audio driver is chosen as SDL chooses it ("SDL_AUDIO_DRIVER" selects one, for
/// example "disk", which writes the output to a file and records from one). When SDL has no audio the
/// backend answers with no voice and no devices, and the world keeps time silently.
/// </summary>
public sealed unsafe class SdlAudioBackend : IAudioBackend
{
    static readonly object s_gate = new();
    static SdlAudioBackend? s_shared;

    readonly SDL_AudioDeviceID _output;

    SdlAudioBackend(SDL_AudioDeviceID output) => _output = output;

    /// <summary>The process's backend; starts SDL's audio on first use and logs once when there is none.</summary>
    public static SdlAudioBackend Shared
    {
        get
        {
            lock (s_gate) return s_shared ??= Start();
        }
    }

    /// <summary>The name of SDL's audio driver in use, or null when SDL has no audio.</summary>
    public static string? DriverName => SDL3.SDL_GetCurrentAudioDriver();

    public IAudioVoice? OpenVoice(int channels, int frequency)
    {
        if (_output == 0) return null;
        SDL_AudioSpec device;
        int frames;
        if (!SDL3.SDL_GetAudioDeviceFormat(_output, &device, &frames)) return null;
        var source = Spec(channels, frequency);
        var stream = SDL3.SDL_CreateAudioStream(&source, &device);
        if (stream == null) return null;
        if (!SDL3.SDL_BindAudioStream(_output, stream))
        {
            SDL3.SDL_DestroyAudioStream(stream);
            return null;
        }
        return new Voice(stream);
    }

    public IReadOnlyList<string> RecordingDevices
    {
        get
        {
            var names = new List<string>();
            foreach (var id in RecordingIds()) names.Add(SDL3.SDL_GetAudioDeviceName(id) ?? "");
            return names;
        }
    }

    public IAudioCapture? OpenCapture(string? device, int channels, int frequency)
    {
        SDL_AudioDeviceID id = SDL3.SDL_AUDIO_DEVICE_DEFAULT_RECORDING;
        if (!string.IsNullOrEmpty(device))
        {
            id = 0;
            foreach (var candidate in RecordingIds())
                if (SDL3.SDL_GetAudioDeviceName(candidate) == device) id = candidate;
            if (id == 0) return null;
        }
        var spec = Spec(channels, frequency);
        var stream = SDL3.SDL_OpenAudioDeviceStream(id, &spec, null, IntPtr.Zero);
        if (stream == null) return null;
        SDL3.SDL_ResumeAudioStreamDevice(stream);
        return new Capture(stream);
    }

    static SdlAudioBackend Start()
    {
        if (!SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            Log.Warning("Audio: SDL has no sound (" + SDL3.SDL_GetError() + "); sources play silently and there is no microphone.");
            return new SdlAudioBackend(0);
        }
        var spec = Spec(2, 48000);
        var output = SDL3.SDL_OpenAudioDevice(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec);
        if (output == 0) Log.Warning("Audio: no output device (" + SDL3.SDL_GetError() + "); sources play silently.");
        return new SdlAudioBackend(output);
    }

    static List<SDL_AudioDeviceID> RecordingIds()
    {
        var ids = new List<SDL_AudioDeviceID>();
        if (SDL3.SDL_WasInit(SDL_InitFlags.SDL_INIT_AUDIO) == 0) return ids;
        int count;
        var list = SDL3.SDL_GetAudioRecordingDevices(&count);
        if (list == null) return ids;
        for (int i = 0; i < count; i++) ids.Add(list[i]);
        SDL3.SDL_free(list);
        return ids;
    }

    static SDL_AudioSpec Spec(int channels, int frequency) =>
        new() { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = channels, freq = frequency };

    sealed class Voice(SDL_AudioStream* stream) : IAudioVoice
    {
        SDL_AudioStream* _stream = stream;

        public void Put(ReadOnlySpan<float> samples)
        {
            if (_stream == null || samples.IsEmpty) return;
            fixed (float* p = samples) Sdl.ThrowIfFailed(SDL3.SDL_PutAudioStreamData(_stream, (IntPtr)p, samples.Length * sizeof(float)));
            SDL3.SDL_FlushAudioStream(_stream);
        }

        public void Clear()
        {
            if (_stream != null) SDL3.SDL_ClearAudioStream(_stream);
        }

        public float Gain
        {
            set
            {
                if (_stream != null) SDL3.SDL_SetAudioStreamGain(_stream, value);
            }
        }

        public void Dispose()
        {
            if (_stream == null) return;
            SDL3.SDL_DestroyAudioStream(_stream);
            _stream = null;
        }
    }

    sealed class Capture(SDL_AudioStream* stream) : IAudioCapture
    {
        SDL_AudioStream* _stream = stream;

        public int Read(Span<float> samples)
        {
            if (_stream == null || samples.IsEmpty) return 0;
            int got;
            fixed (float* p = samples) got = SDL3.SDL_GetAudioStreamData(_stream, (IntPtr)p, samples.Length * sizeof(float));
            return Math.Max(0, got) / sizeof(float);
        }

        public void Dispose()
        {
            if (_stream == null) return;
            SDL3.SDL_DestroyAudioStream(_stream);
            _stream = null;
        }
    }
}
