/*
 * Drives the voice engine mostly through Lua chunks, as the game's scripts would, with a fixture
 * microphone and a local voice server in place of the real ones. A recording becomes a WAV plus a
 * zlib-compressed copy, uploads send that copy, and downloads write one that playback then
 * inflates. Script callbacks append their reports to the Lua table got, which tests read as one
 * string joined by '|'. Transfers and the end of playback need frames, so tests tick the host by
 * hand or through Until.
 */
using System.Diagnostics;
using System.IO.Compression;
using Client.Platform;
using Client.Tests.LuaHost;
using Engine;
using Engine.Audio;
using TestSupport;

namespace Client.Tests.Platform;

/// <summary>Voice messages driven by a script: recording from a fixture microphone, the files, the service and playback.</summary>
public sealed class DruskVoiceEngineTests : IDisposable
{
    const string Key = "Qe7xT2mB9vLp4sZa";
    readonly string _folder = Directory.CreateTempSubdirectory("voice-tests").FullName;
    readonly FixtureAudio _audio = new();
    readonly VoiceServer _server = new(Key);
    readonly LuaHostWorld _world;

    /// <summary>
    /// The key and the server address are in place before the world starts. AppContext data belongs
    /// to the whole process, so Dispose sets both entries back to null.
    /// </summary>
    public DruskVoiceEngineTests()
    {
        AppContext.SetData(PlatformBuildSettings.VoiceAuthKeyName, Key);
        AppContext.SetData(PlatformBuildSettings.VoiceServerName, _server.BaseUrl);
        _world = LuaHostWorld.StartedWithEngine();
        World.Current.Audio.Backend = _audio;
        _audio.Devices.Add("fixture microphone");
        // note(kind) builds a callback that stores "kind code text", so a successful upload reads
        // "up 0 ..." in got.
        Run("""
            got = {}
            function note(kind) return function(code, text) got[#got + 1] = kind .. " " .. tostring(code) .. " " .. tostring(text) end end
            return ""
            """);
    }

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
        AppContext.SetData(PlatformBuildSettings.VoiceAuthKeyName, null);
        AppContext.SetData(PlatformBuildSettings.VoiceServerName, null);
        Directory.Delete(_folder, recursive: true);
    }

    static string Run(string chunk) => LuaHostWorld.Eval(chunk);

    static string Got() => Run("return table.concat(got, '|')");

    /// <summary>
    /// Forward slashes matter because these paths are pasted into Lua string literals, where a
    /// backslash would begin an escape.
    /// </summary>
    string PathOf(string name) => Path.Combine(_folder, name).Replace('\\', '/');

    /// <summary>
    /// A 440 Hz sine at half volume; count is in samples, with 44100 to the second.
    /// </summary>
    static float[] Tone(int count)
    {
        var s = new float[count];
        for (int i = 0; i < count; i++) s[i] = MathF.Sin(i * 2 * MathF.PI * 440 / 44100) * 0.5f;
        return s;
    }

    /// <summary>Runs frames until the condition holds, giving the network time between them.</summary>
    void Until(Func<bool> done)
    {
        // The condition is tested before each frame, so one that already holds costs no tick.
        // After 20 seconds the test fails and shows what the scripts had received, which helps
        // when a wrong report came instead of none.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "condition not met; the scripts got: " + Got());
            _world.Host.Tick();
            Thread.Sleep(5);
        }
    }

    /// <summary>Records three seconds of a tone into the path through the script binding.</summary>
    void Record(string path)
    {
        // The samples are queued on the microphone first, and recording starts and stops inside
        // one chunk with no frame between. The chunk leaves the engine in the Lua global voice,
        // which later chunks of the same test use.
        _audio.Feed(null, Tone(3 * 44100));
        Run($"""
            voice = DruskVoiceEngine.GetInstance()
            voice:StartRecording()
            voice:StopRecording("{path}")
            return ""
            """);
    }

    [Fact]
    public void A_recording_is_a_ten_second_WAV_with_a_44_byte_header_and_a_zlib_copy_beside_it()
    {
        string wav = PathOf("data.wav/a.wav");
        Record(wav);

        // Only three seconds were fed, yet the file is ten seconds long: 10 × 44100 = 441000
        // samples, mono, 16 bits each.
        Assert.Equal(("44100", "1", "16", "10.000000", "441000"),
            (Sox.Info(wav, "-r"), Sox.Info(wav, "-c"), Sox.Info(wav, "-b"), Sox.Info(wav, "-D"), Sox.Info(wav, "-s")));
        var bytes = File.ReadAllBytes(wav);
        // 44 header bytes plus 441000 × 2 sample bytes gives 882044.
        Assert.Equal(DruskVoiceEngine.HEADER_SIZE + 441000 * 2, bytes.Length);
        // The four-byte tag at offset 36 and the four-byte size after it end the header exactly at
        // byte 44, where the samples begin.
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        var zip = PathOf("data.wav/a.zip");
        // Despite its extension, the .zip is a bare zlib stream and not an archive. It must
        // inflate to the whole WAV, header included.
        using (var inflate = new ZLibStream(File.OpenRead(zip), CompressionMode.Decompress))
        using (var back = new MemoryStream())
        {
            inflate.CopyTo(back);
            Assert.Equal(bytes, back.ToArray());
        }
        var clip = WavFile.Decode(bytes, "a");
        var tone = Tone(3 * 44100);
        // Every 97th sample is enough to catch a shift or a wrong scale. The tolerance leaves room
        // for rounding to 16 bits, where one step is about 0.00003.
        for (int i = 0; i < tone.Length; i += 97) Assert.Equal(tone[i], clip.Data[i], 1e-4f);
        // From sample 132300 on, where the fed tone ended, the rest of the ten seconds must be
        // pure silence.
        Assert.All(clip.Data[(3 * 44100)..].ToArray(), s => Assert.Equal(0f, s));
        Assert.Equal(wav, Run("return voice.localRecordPath"));
        Assert.Contains("StartRecording", _world.Lines(LogType.Info));
        Assert.Contains("StopRecording", _world.Lines(LogType.Info));
    }

    [Fact]
    public void A_recording_that_ran_out_saves_nothing_and_without_a_microphone_nothing_records()
    {
        // Ten samples more than a ten-second recording holds, so it has run to its end by the time
        // the script asks to stop.
        _audio.Feed(null, new float[10 * 44100 + 10]);
        Run($"""
            voice = DruskVoiceEngine.GetInstance()
            voice.needCompress = false
            voice:StartRecording()
            return ""
            """);
        _world.Host.Tick();
        Run($"voice:StopRecording('{PathOf("late.wav")}') return ''");
        Assert.False(File.Exists(PathOf("late.wav")));

        Run("KestraEngine.SceneObject.Destroy(voice.SceneObject) return ''");
        _world.Host.Tick();
        _audio.Devices.Clear();
        Run($"""
            voice = DruskVoiceEngine.GetInstance()
            voice:StartRecording()
            voice:StopRecording("{PathOf("none.wav")}")
            return tostring(voice.needCompress)
            """);
        Assert.False(File.Exists(PathOf("none.wav")));
        Assert.Contains("no mic device", _world.Lines(LogType.Error));
        Assert.Equal(2, _world.Lines(LogType.Error).Count(l => l == "No Record Device!"));
    }

    [Fact]
    public void Upload_sends_the_signed_form_download_fetches_it_and_playback_reports_after_the_clip_length()
    {
        string wav = PathOf("voice/a.wav");
        Record(wav);
        Run("""
            voice.OnUploadReccordFileComplete = note("up")
            voice.OnDownloadRecordFileComplete = note("down")
            voice.OnPlayRecordFileComplete = function(code) got[#got + 1] = "played " .. code end
            """ + $"\nvoice:UploadRecordedFile('{wav}', 5, 'v-42') return ''");
        Until(() => Got().Length > 0);

        // On success the callback gets code 0 and the server's reply text unchanged.
        Assert.Equal("up 0 {\"code\":0,\"voiceId\":\"v-42\"}", Got());
        Assert.Equal(("content.dat", "application/octet-stream"), (_server.LastContent!.Value.FileName, _server.LastContent!.Value.Type));
        // The script names the .wav, but the bytes sent are those of the compressed copy beside
        // it.
        Assert.Equal(File.ReadAllBytes(PathOf("voice/a.zip")), _server.LastContent!.Value.Bytes);
        // The chunk returns the expected sign only if the engine's authKey equals the configured
        // key, and 'other key' otherwise, so this checks that the key from the build settings
        // reached the engine.
        Assert.Equal(_server.Sign("v-42"), LuaHostWorld.State.DoString<string>("return voice.authKey == '" + Key + "' and '" + _server.Sign("v-42") + "' or 'other key'"));

        string local = PathOf("inbox/b.wav");
        Run($"got = {{}} voice:DownloadRecordedFile('{local}', 5, 'v-42') return ''");
        Until(() => Got().Length > 0);
        Assert.Equal("down 0 下载成功！", Got());
        // The download stores the compressed bytes as b.zip beside the path the script gave, and
        // playback of b.wav then reads from that copy.
        Assert.Equal(File.ReadAllBytes(PathOf("voice/a.zip")), File.ReadAllBytes(PathOf("inbox/b.zip")));
        Assert.Contains(_server.Requests, r => r == $"GET /index.php?c=game&a=getVoice&voiceId=v-42&sign={_server.Sign("v-42")}");

        Run($"got = {{}} voice:PlayRecordedFile('{local}') return ''");
        Assert.Equal(10f, Assert.Single(_audio.Voices).Samples.Length / 44100f);
        // 19 frames of 0.5 s make 9.5 s, just short of the ten-second clip, so nothing may be
        // reported yet. Two more frames reach 10.5 s and bring the report.
        _world.Host.RunFrames(19, 0.5f);
        Assert.Equal("", Got());
        _world.Host.RunFrames(2, 0.5f);
        Assert.Equal("played 0", Got());
        Assert.Null(SceneObject.Find("One shot audio"));
        Assert.Contains("PlayRecordedFile", _world.Lines(LogType.Info));
    }

    [Fact]
    public void StopPlayFile_silences_the_clip_and_no_end_report_follows()
    {
        // The recording leaves its clip in the engine, and an empty path asks for that clip
        // instead of a file. Once StopPlayFile has run, the same request finds no clip and logs
        // so.
        Record(PathOf("a.wav"));
        Run("""
            voice.OnPlayRecordFileComplete = function(code) got[#got + 1] = "played " .. code end
            voice:PlayRecordedFile("")
            return ""
            """);
        _world.Host.RunFrames(4, 0.5f);
        Run("voice:StopPlayFile() return ''");
        // Playback was stopped after 2 s; these 15 s go well past the clip's length, so an end
        // report still pending would show up here.
        _world.Host.RunFrames(30, 0.5f);

        Assert.Equal("", Got());
        Assert.Equal(1, Assert.Single(_audio.Voices).Clears);
        Run("voice:PlayRecordedFile('') return ''");
        Assert.Contains("audioClip is null", _world.Lines(LogType.Info));
        Assert.Contains("StopPlayFile", _world.Lines(LogType.Info));
    }

    [Fact]
    public void Cached_missing_failed_and_pathless_transfers_report_as_they_should()
    {
        string cached = PathOf("cache/c.wav");
        Directory.CreateDirectory(PathOf("cache"));
        // One byte is not a valid message, but the file's presence alone counts as cached: the
        // script gets code 0 at once and the server sees no request.
        File.WriteAllBytes(PathOf("cache/c.zip"), [1]);
        Run($"""
            voice = DruskVoiceEngine.GetInstance()
            voice.OnUploadReccordFileComplete = note("up")
            voice.OnDownloadRecordFileComplete = note("down")
            voice:DownloadRecordedFile("{cached}", 5, "v-1")
            voice:UploadRecordedFile("{PathOf("missing.wav")}", 5, "v-1")
            return ""
            """);
        // Only the cached download has reported. Uploading a file that does not exist calls no
        // callback and sends nothing.
        Assert.Equal("down 0 本地已经缓存", Got());
        Assert.Empty(_server.Requests);
        Assert.Contains("UploadRecordedFile", _world.Lines(LogType.Info));

        Run("got = {} voice:DownloadRecordedFile('', 5, 'v-1') return ''");
        _server.Messages["v-1"] = [1, 2, 3];
        Until(() => Got().Length > 0);
        Assert.Equal("down 1 DownloadRecordedFile: no local path to write the message to", Got());

        _server.FailWith = 500;
        File.WriteAllBytes(PathOf("up.zip"), [9, 9]);
        Run($"got = {{}} voice:UploadRecordedFile('{PathOf("up.wav")}', 5, 'v-2') voice:DownloadRecordedFile('{PathOf("d.wav")}', 5, 'v-2') return ''");
        // The two transfers may finish in either order, so the check below accepts both prefixes.
        // An empty got splits into one part, so it cannot pass for two.
        Until(() => Got().Split('|').Length == 2);
        Assert.All(Got().Split('|'), r => Assert.Matches("^(up|down) 1 .+", r));
        // A failed download must leave no file, because the next attempt would take it for a
        // cached message.
        Assert.False(File.Exists(PathOf("d.zip")));
    }

    [Fact]
    public void A_damaged_message_raises_an_error_to_the_script_and_the_sign_is_the_md5_of_key_and_id()
    {
        // The first two bytes are a valid zlib header, and the three after them do not complete a
        // stream, so the failure comes from inflating the data.
        File.WriteAllBytes(PathOf("bad.zip"), [0x78, 0x9c, 1, 2, 3]);
        var error = Assert.ThrowsAny<Exception>(() => Run($"DruskVoiceEngine.GetInstance():PlayRecordedFile('{PathOf("bad.wav")}')"));
        Assert.Contains("is not zlib data", error.Message, StringComparison.Ordinal);
        // Zeros compress to very little, so this file is small on disk and passes the limit by a
        // single byte only once inflated.
        File.WriteAllBytes(PathOf("huge.zip"), Client.Net.ZlibCompress.CompressBytes(new byte[DruskVoiceEngine.MaxMessageBytes + 1])!);
        error = Assert.ThrowsAny<Exception>(() => Run($"DruskVoiceEngine.GetInstance():PlayRecordedFile('{PathOf("huge.wav")}')"));
        Assert.Contains("of at most 16777216 bytes", error.Message, StringComparison.Ordinal);
        // With needCompress off, playback reads the .wav itself. The file has the RIFF and WAVE
        // marks but no format chunk behind them.
        File.WriteAllBytes(PathOf("raw.wav"), "RIFF\0\0\0\0WAVEjunk"u8.ToArray());
        error = Assert.ThrowsAny<Exception>(() => Run($"local v = DruskVoiceEngine.GetInstance() v.needCompress = false v:PlayRecordedFile('{PathOf("raw.wav")}')"));
        Assert.Contains("no format chunk", error.Message, StringComparison.Ordinal);

        var engine = DruskVoiceEngine.GetInstance();
        // The sign is the lowercase hex MD5 of the key directly followed by the id. The key here
        // ends in a space, so together with "dog" it forms the sentence whose digest is widely
        // known.
        Assert.Equal("9ed8c4b7f0fce179af2af2a292eaa124", new DruskVoiceEngine { authKey = "The quick brown fox jumps over the lazy " }.Sign("dog"));
        Assert.Equal(_server.Sign("x"), engine.Sign("x"));
        // Cutting the level to three characters ignores any digits a float picks up when Lua
        // prints it.
        Assert.Equal(("0.1", "10 44"), (Run("return tostring(DruskVoiceEngine.GetInstance():GetSpeakerLevel())")[..3],
            Run("return DruskVoiceEngine.RECORD_TIME .. ' ' .. DruskVoiceEngine.HEADER_SIZE")));
    }
}
