/*
 * Advances a world's playing sources and running recordings. AudioSource registers itself through
 * StartPlaying and leaves through StopPlaying, and Update advances those registered by the frame's
 * unscaled time. Recordings are keyed by device name and filled by Pump, which copies arrived
 * samples into the clip both in Update and whenever the recording's state or position is queried.
 * The backend is picked on first use, so a replacement has to be set before that.
 */
namespace Engine.Audio;

/// <summary>
/// A world's sound: the backend it plays through and records from, the master volume, the sources playing
/// and the recordings running. The world moves it on once per frame, after the late update.
/// </summary>
public sealed class AudioState : IDisposable
{
    readonly List<AudioSource> _playing = new();
    /// <summary>
    /// Snapshot of the playing list for one Update, because advancing a source can stop it or run a
    /// Completed handler that starts others, which changes the list.
    /// </summary>
    readonly List<AudioSource> _step = new();
    readonly Dictionary<string, Recording> _recordings = new();
    /// <summary>
    /// Shared by all recordings, which are pumped one after another; it caps a single read at 4096
    /// samples.
    /// </summary>
    readonly float[] _captureBuffer = new float[4096];
    IAudioBackend? _backend;

    /// <summary>The devices; SDL's unless set. Set it before anything plays or records.</summary>
    public IAudioBackend Backend
    {
        get => _backend ??= SdlAudioBackend.Shared;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The master volume (<see cref="AudioListener.Volume"/>).</summary>
    public float ListenerVolume { get; set; } = 1f;

    /// <summary>Number of sources playing now.</summary>
    public int PlayingCount => _playing.Count;

    internal void StartPlaying(AudioSource source)
    {
        // The check keeps a source from being listed twice and advancing at double speed.
        if (!_playing.Contains(source)) _playing.Add(source);
    }

    internal void StopPlaying(AudioSource source) => _playing.Remove(source);

    internal void Update(float unscaledDelta)
    {
        // Recordings come before the early return so that they fill even when nothing plays. Pump
        // never adds or removes entries, which keeps this enumeration valid.
        foreach (var recording in _recordings.Values) Pump(recording);
        if (_playing.Count == 0) return;
        _step.Clear();
        _step.AddRange(_playing);
        foreach (var source in _step)
        {
            // A source advanced earlier in this pass may have stopped this one.
            if (!source.IsPlaying) continue;
            // Completed handlers run inside Advance; catching per source lets the remaining ones
            // still move on this frame.
            try { source.Advance(unscaledDelta, ListenerVolume); }
            catch (Exception e) { Log.Exception(e); }
        }
        _step.Clear();
    }

    // ---- recording ----

    sealed class Recording(IAudioCapture capture, AudioClip clip, bool loop)
    {
        public IAudioCapture Capture { get; } = capture;
        public AudioClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        /// <summary>
        /// Next frame to write; with one channel, frames and samples are the same count.
        /// </summary>
        public int Position { get; set; }
        public bool Running { get; set; } = true;
    }

    internal AudioClip? StartRecording(string? device, bool loop, int lengthSec, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSec, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        // The old capture is closed before the device is opened again. It comes after the argument
        // checks, so a bad length or rate leaves a running recording alone, but a failed open does
        // not bring it back.
        EndRecording(device);
        var capture = Backend.OpenCapture(device, 1, frequency);
        if (capture is null)
        {
            Log.Error($"Microphone: the recording device '{device}' could not be opened.");
            return null;
        }
        var clip = AudioClip.Create("Microphone", checked(lengthSec * frequency), 1, frequency);
        _recordings[Key(device)] = new Recording(capture, clip, loop);
        return clip;
    }

    internal void EndRecording(string? device)
    {
        // A recording that filled its clip is still listed here, so its capture is disposed a
        // second time; captures must tolerate that.
        if (!_recordings.Remove(Key(device), out var recording)) return;
        recording.Capture.Dispose();
    }

    internal bool IsRecording(string? device) =>
        _recordings.TryGetValue(Key(device), out var recording) && Pump(recording);

    /// <summary>
    /// Pumps first so the position is current. Once a non-looping recording is full this gives 0,
    /// not the clip's length.
    /// </summary>
    internal int RecordingPosition(string? device) =>
        _recordings.TryGetValue(Key(device), out var recording) && Pump(recording) ? recording.Position : 0;

    /// <summary>Takes in what the device recorded; false once the recording has ended.</summary>
    bool Pump(Recording recording)
    {
        if (!recording.Running) return false;
        var clip = recording.Clip;
        // Unloading the clip leaves nowhere to write, so the recording ends and lets go of its
        // device.
        if (!clip.IsLoaded)
        {
            Finish(recording);
            return false;
        }
        while (recording.Running)
        {
            // Limits the read to the clip's end: at position 8000 of 10000 at most 2000 samples
            // are taken. Room is at least 1, because reaching the end either wraps to 0 or
            // finishes.
            int room = clip.Samples - recording.Position;
            int got = recording.Capture.Read(_captureBuffer.AsSpan(0, Math.Min(room, _captureBuffer.Length)));
            // Nothing more has arrived for now; the recording keeps running.
            if (got == 0) break;
            clip.SetData(_captureBuffer.AsSpan(0, got), recording.Position);
            recording.Position += got;
            if (recording.Position < clip.Samples) continue;
            if (recording.Loop) recording.Position = 0;
            else Finish(recording);
        }
        return recording.Running;
    }

    static void Finish(Recording recording)
    {
        recording.Running = false;
        recording.Capture.Dispose();
    }

    /// <summary>
    /// A dictionary key cannot be null, and this makes null and empty both mean the default device.
    /// </summary>
    static string Key(string? device) => device ?? "";

    /// <summary>Stops every recording; voices go with their sources.</summary>
    public void Dispose()
    {
        // The backend is left alone, since the SDL one is shared by the whole process.
        foreach (var recording in _recordings.Values) recording.Capture.Dispose();
        _recordings.Clear();
        _playing.Clear();
    }
}
