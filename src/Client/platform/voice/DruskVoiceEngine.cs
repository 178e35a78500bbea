using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Client.Net;
using Client.Shell;
using Engine;
using Engine.Audio;
using Engine.Lua;

namespace Client.Platform;

/// <summary>
/// Voice messages for the scripts, on the scene object "MicManager": records ten seconds from the default
/// microphone into a clip, saves it as a WAV file (and a zlib copy ending in ".zip"), uploads a file to the
/// voice service as a signed form, downloads a message into a local file, and plays a message, telling the
/// scripts when its length has passed. One engine at a time (<see cref="GetInstance"/>); it goes with its scene.
/// </summary>
[SuppressMessage("Performance", "CA1822", Justification = "The scripts call the speaker operations on the engine they got from GetInstance.")]
[ScriptFacing]
public sealed partial class DruskVoiceEngine : Behaviour
{
    /// <summary>Clip length of a recording in seconds.</summary>
    public const int RECORD_TIME = 10;

    /// <summary>Bytes of the WAV header.</summary>
    public const int HEADER_SIZE = WavFile.HeaderSize;

    /// <summary>How long <see cref="StartRecording"/> waits on the main thread for the microphone's first samples.</summary>
    public static readonly TimeSpan FirstSamplesWait = TimeSpan.FromMilliseconds(250);

    /// <summary>The largest message file taken for playback, compressed or not (a ten-second stereo recording is about 1.7 MB).</summary>
    [ScriptIgnore]
    public const int MaxMessageBytes = 16 << 20;

    static DruskVoiceEngine? m_instance;
    static string[] micArray = [];

    public int RECORD_RATE = 44100;
    public bool needCompress = true;
    public string authKey = PlatformBuildSettings.VoiceAuthKey;
    public string serverPostPath = PlatformBuildSettings.VoiceServer + "index.php?c=game&a=voice";
    public string serverGetPath = PlatformBuildSettings.VoiceServer + "index.php?c=game&a=getVoice";
    public string localRecordPath = "";
    public string localDownLoadPath = "";
    public float sensitivity = 100;
    public float loudness;
    public LuaFunction? OnUploadReccordFileComplete;
    public LuaFunction? OnDownloadRecordFileComplete;
    public LuaFunction? OnPlayRecordFileComplete;

    AudioClip? audioClip;
    Routine? _playbackEnd;
    int _playbacks, _trackedPlayback;
    float beginTime;

    /// <summary>Engines are made by <see cref="GetInstance"/>.</summary>
    [ScriptIgnore]
    public DruskVoiceEngine() { }

    /// <summary>The current engine; makes one on a new "MicManager" when there is none or its object was destroyed.</summary>
    public static DruskVoiceEngine GetInstance()
    {
        if (m_instance is { } current && current && current.SceneObject is { IsDestroyed: false }) return current;
        micArray = Microphone.Devices;
        if (micArray.Length == 0) Log.Error("no mic device");
        foreach (string name in micArray) Log.Info("device name = " + name);
        m_instance = new SceneObject("MicManager").AddComponent<DruskVoiceEngine>();
        return m_instance;
    }

    /// <summary>The clip recorded or loaded last, or null.</summary>
    [ScriptIgnore]
    public AudioClip? CurrentClip => audioClip;

    // ---- recording ----

    /// <summary>Starts a ten-second recording from the default microphone (ending one that runs).</summary>
    public void StartRecording()
    {
        if (micArray.Length == 0)
        {
            Log.Error("No Record Device!");
            return;
        }
        Microphone.End(null);
        beginTime = Engine.Time.RealtimeSinceStartup;
        audioClip = Microphone.Start(null, false, RECORD_TIME, RECORD_RATE);
        var waited = Stopwatch.StartNew();
        while (Microphone.IsRecording(null) && Microphone.GetPosition(null) <= 0)
        {
            if (waited.Elapsed >= FirstSamplesWait)
            {
                Log.Error($"StartRecording: no samples from the microphone within {FirstSamplesWait.TotalMilliseconds} ms; the recording goes on");
                break;
            }
            Thread.Sleep(1);
        }
        Log.Info("StartRecording");
    }

    /// <summary>Ends the recording and saves it to <paramref name="recordPath"/> (nothing is saved once its ten seconds ran out).</summary>
    public void StopRecording(string recordPath)
    {
        localRecordPath = recordPath;
        if (micArray.Length == 0)
        {
            Log.Error("No Record Device!");
            return;
        }
        if (!Microphone.IsRecording(null)) return;
        Microphone.End(null);
        Save(recordPath);
        Log.Info("StopRecording");
    }

    /// <summary>The WAV bytes of the current clip, or null without one.</summary>
    [ScriptIgnore]
    public byte[]? Save() => audioClip is null ? null : WavFile.Encode(audioClip);

    /// <summary>Writes the current clip as a WAV file (replacing one there) and, when <see cref="needCompress"/> is set, its ".zip" copy.</summary>
    [ScriptIgnore]
    public bool Save(string filename)
    {
        if (audioClip is null || Save() is not { } wav)
        {
            Log.Info("clip is null,can't be saved");
            return false;
        }
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(filename)) is { } folder) Directory.CreateDirectory(folder);
            SafeFileWriter.Write(filename, file => file.Write(wav));
            return !needCompress || ZlibCompress.CompressFile(filename, ZipPath(filename));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("DruskVoiceEngine: the recording could not be saved to " + filename + ": " + e.Message);
            return false;
        }
    }

    /// <summary>A clip from a WAV file.</summary>
    [ScriptIgnore]
    public static AudioClip Read(string path) => WavFile.Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), MaxMessageBytes);

    /// <summary>Unloads the current clip's samples.</summary>
    [ScriptIgnore]
    public void StopRecord() => audioClip?.UnloadAudioData();

    // ---- playback ----

    /// <summary>Plays the message at <paramref name="localPath"/> (or, with an empty path, the current clip); its end goes to <see cref="OnPlayRecordFileComplete"/>.</summary>
    public void PlayRecordedFile(string? localPath)
    {
        if (!string.IsNullOrEmpty(localPath)) audioClip = LoadMessage(localPath);
        if (!PlayRecord()) return;
        _trackedPlayback = ++_playbacks;
        _playbackEnd = StartRoutine(PlaybackEnd(audioClip!.Length, _trackedPlayback));
        Log.Info("PlayRecordedFile");
    }

    /// <summary>Plays the current clip once from a temporary source at the origin; false without a clip.</summary>
    [ScriptIgnore]
    public bool PlayRecord()
    {
        if (audioClip is not { IsLoaded: true } clip)
        {
            Log.Info("audioClip is null");
            return false;
        }
        AudioSource.PlayClipAtPoint(clip, Vector3.Zero, 1f);
        Log.Info("PlayRecord");
        return true;
    }

    /// <summary>Silences the current clip (its samples are unloaded) and drops the tracked end report.</summary>
    public void StopPlayFile()
    {
        audioClip?.UnloadAudioData();
        if (_playbackEnd is { } wait)
        {
            StopRoutine(wait);
            _playbackEnd = null;
        }
        Log.Info("StopPlayFile");
    }

    /// <summary>Does nothing: the speaker's volume is the device's.</summary>
    public void SetSpeakerVolume(float volume) { }

    public float GetSpeakerLevel() => 0.1f;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_instance, this)) m_instance = null;
    }

    AudioClip LoadMessage(string localPath)
    {
        string path = needCompress ? ZipPath(localPath) : localPath;
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length > MaxMessageBytes) throw new InvalidDataException($"The message {path} is {bytes.Length} bytes, more than the {MaxMessageBytes} allowed.");
        if (needCompress)
            bytes = ZlibCompress.DecompressBytes(bytes, MaxMessageBytes) ?? throw new InvalidDataException("The message " + path + " is not zlib data of at most " + MaxMessageBytes + " bytes.");
        return WavFile.Decode(bytes, Path.GetFileNameWithoutExtension(localPath), MaxMessageBytes);
    }

    IEnumerator<object?> PlaybackEnd(float seconds, int playback)
    {
        yield return new WaitRealSeconds(seconds);
        if (playback == _trackedPlayback) _playbackEnd = null;
        if (OnPlayRecordFileComplete is { IsLive: true } done) done.Call(0);
    }

    /// <summary>The path with its final extension (in the last path component) replaced by ".zip", or ".zip" appended.</summary>
    [ScriptIgnore]
    public static string ZipPath(string path) => Path.ChangeExtension(path, ".zip");

    /// <summary>The sign of a voice id: lower-case hex MD5 of the key followed by the id.</summary>
    [ScriptIgnore]
    public string Sign(string? voiceId) => CommonTools.GetMd5(authKey + voiceId);
}
