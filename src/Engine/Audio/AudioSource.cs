using System.Numerics;

namespace Engine.Audio;

/// <summary>
/// Plays a clip through a voice of the world's audio backend: once (then <see cref="Completed"/> is raised) or
/// looping. Time moves with the world's unscaled clock, so a clip ends after its length of frames, also where
/// there is no sound device. Disabling or destroying the source stops it; a clip unloaded while it plays
/// stops it without an end report.
/// </summary>
public sealed class AudioSource : Behaviour
{
    IAudioVoice? _voice;
    AudioClip? _clip, _voiceClip;
    float _volume = 1f, _appliedGain = -1f;
    double _position, _played, _fed;
    bool _destroyWhenDone;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Volume in 0..1 (values outside are clamped).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The playing position in seconds.</summary>
    public float Time => _clip is null ? 0f : (float)(_position / _clip.Frequency);

    /// <summary>Raised when a clip played once reaches its end (not on <see cref="Stop"/>, not while looping).</summary>
    public event Action<AudioSource>? Completed;

    /// <summary>Plays the clip from its start (a source already playing starts again).</summary>
    public void Play()
    {
        Stop();
        if (_clip is not { IsLoaded: true } clip)
        {
            Log.Warning($"AudioSource '{Name}': there is no clip to play.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource '{Name}': a disabled source cannot play.");
            return;
        }
        _position = _played = _fed = 0;
        var voice = VoiceFor(clip);
        voice?.Put(clip.Data);
        _fed = clip.Samples;
        IsPlaying = true;
        World.Current.Audio.StartPlaying(this);
    }

    /// <summary>Stops playback and drops what was queued; no end report follows.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        _voice?.Clear();
        World.CurrentOrNull?.Audio.StopPlaying(this);
    }

    /// <summary>Plays the clip once from a new object at <paramref name="position"/>, which is destroyed when the clip ends.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var holder = new SceneObject("One shot audio");
        holder.Transform.Position = position;
        var source = holder.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source._destroyWhenDone = true;
        source.Play();
        if (!source.IsPlaying) Destroy(holder);
        return source;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        _voice?.Dispose();
        _voice = null;
    }

    /// <summary>Moves the position on by <paramref name="seconds"/>; keeps a looping voice fed half a second ahead.</summary>
    internal void Advance(double seconds, float listenerVolume)
    {
        if (_clip is not { IsLoaded: true } clip)
        {
            Stop();
            return;
        }
        float gain = _volume * listenerVolume;
        if (_voice is not null && gain != _appliedGain) _voice.Gain = _appliedGain = gain;
        double frames = seconds * clip.Frequency;
        _position += frames;
        _played += frames;
        if (!Loop)
        {
            if (_position < clip.Samples) return;
            _position = clip.Samples;
            Stop();
            if (_destroyWhenDone) Destroy(SceneObject);
            Completed?.Invoke(this);
            return;
        }
        if (clip.Samples > 0) _position %= clip.Samples;
        while (clip.Samples > 0 && _fed - _played < clip.Frequency * 0.5)
        {
            _voice?.Put(clip.Data);
            _fed += clip.Samples;
        }
    }

    IAudioVoice? VoiceFor(AudioClip clip)
    {
        if (_voice is not null && _voiceClip is { } last && last.Channels == clip.Channels && last.Frequency == clip.Frequency)
        {
            _voiceClip = clip;
            return _voice;
        }
        _voice?.Dispose();
        _voice = World.Current.Audio.Backend.OpenVoice(clip.Channels, clip.Frequency);
        _voiceClip = clip;
        _appliedGain = -1f;
        if (_voice is not null) _voice.Gain = _appliedGain = _volume * World.Current.Audio.ListenerVolume;
        return _voice;
    }
}
