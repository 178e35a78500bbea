using System.Buffers.Binary;
using System.Diagnostics;
using Engine.Audio;
using SDL;
using TestSupport;

namespace Engine.Tests.Audio;

/// <summary>
/// The SDL backend on SDL's file-backed "disk" driver: what the engine plays lands in an output file, and the
/// recording device reads a file made by sox (as mono 32-bit floats at 44.1 kHz, the device's format). SDL's audio is the process's, so the class runs alone.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SdlAudioTests : EngineTest
{
    static readonly string s_folder = Directory.CreateTempSubdirectory("sdl-audio").FullName;
    static readonly string s_output = Path.Combine(s_folder, "out.f32");
    static readonly string s_input = Path.Combine(s_folder, "in.f32");

    static SdlAudioTests()
    {
        Sox.Run("sox", "-n", "-r", "44100", "-c", "1", "-t", "f32", s_input, "synth", "2", "sine", "300", "vol", "0.5");
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, "disk");
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DISK_OUTPUT_FILE, s_output);
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DISK_INPUT_FILE, s_input);
    }

    public SdlAudioTests() => World.Audio.Backend = SdlAudioBackend.Shared;

    [Fact]
    public void What_a_source_plays_reaches_the_device_output_at_the_source_volume()
    {
        Assert.Equal("disk", SdlAudioBackend.DriverName);
        var samples = new float[48000 / 5];
        Array.Fill(samples, 0.5f);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromSamples("level", samples, 1, 48000);
        source.Volume = 0.5f;
        source.Play();

        // The disk driver writes stereo floats at 48 kHz as real time passes.
        int loud = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20) && loud < samples.Length)
        {
            Thread.Sleep(50);
            loud = CountFrames(File.ReadAllBytes(s_output), 0.25f);
        }
        Assert.Equal(samples.Length, loud);
    }

    [Fact]
    public void The_default_recording_device_records_what_the_device_hears()
    {
        Assert.Single(Microphone.Devices);
        var clip = Microphone.Start(null, false, 1, 44100)!;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20) && Microphone.IsRecording(null)) Thread.Sleep(50);

        // The device reads the file from its start in real time; the stream hears it from the moment it opened.
        var heard = File.ReadAllBytes(s_input);
        var file = new float[heard.Length / 4];
        for (int i = 0; i < file.Length; i++) file[i] = BinaryPrimitives.ReadSingleLittleEndian(heard.AsSpan(i * 4));
        Assert.False(Microphone.IsRecording(null));
        var recorded = clip.Data.ToArray();
        int start = Enumerable.Range(0, file.Length - recorded.Length).FirstOrDefault(k => file.AsSpan(k, recorded.Length).SequenceEqual(recorded), -1);
        Assert.True(start >= 0, "the recording is not a stretch of the file the device reads");
    }

    /// <summary>Stereo frames whose two samples are both within 1% of <paramref name="level"/>.</summary>
    static int CountFrames(byte[] stereo, float level)
    {
        int n = 0;
        for (int i = 0; i + 8 <= stereo.Length; i += 8)
        {
            float l = BinaryPrimitives.ReadSingleLittleEndian(stereo.AsSpan(i)), r = BinaryPrimitives.ReadSingleLittleEndian(stereo.AsSpan(i + 4));
            if (Math.Abs(l - level) < 0.01f * level && Math.Abs(r - level) < 0.01f * level) n++;
        }
        return n;
    }
}
