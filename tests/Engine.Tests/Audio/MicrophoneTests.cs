/*
 * Tests Microphone recording with a FixtureAudio backend that has two named devices. A test starts
 * a recording, pushes samples in with Feed, ticks the host and compares the clip with the same
 * stretch of the tone. A null device name stands for the default device and must be used alike in
 * Start, Feed, GetPosition and End.
 */
using Engine.Audio;
using TestSupport;

namespace Engine.Tests.Audio;

public sealed class MicrophoneTests : EngineTest
{
    readonly FixtureAudio _audio = new();

    public MicrophoneTests()
    {
        _audio.Devices.AddRange(["front", "headset"]);
        World.Audio.Backend = _audio;
    }

    /// <summary>
    /// The start argument continues an earlier stretch: Tone(600) followed by Tone(600, 600) equals
    /// Tone(1200).
    /// </summary>
    static float[] Tone(int count, float start = 0)
    {
        var s = new float[count];
        for (int i = 0; i < count; i++) s[i] = MathF.Sin((start + i) * 0.1f) * 0.5f;
        return s;
    }

    [Fact]
    public void A_recording_fills_its_clip_as_samples_arrive_and_ends_when_full()
    {
        Assert.Equal(["front", "headset"], Microphone.Devices);
        var clip = Microphone.Start(null, false, 1, 1000)!;
        Assert.Equal((1000, 1, 1000), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(0, Microphone.GetPosition(null));

        _audio.Feed(null, Tone(600));
        Assert.Equal(600, Microphone.GetPosition(null));
        // Brings the total to 1200 samples for a clip of 1000, so the last 200 have to be dropped.
        _audio.Feed(null, Tone(600, 600));
        Host.Tick();

        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Assert.Equal(Tone(1000), clip.Data.ToArray());
    }

    [Fact]
    public void A_looping_recording_wraps_and_devices_record_apart()
    {
        var looping = Microphone.Start("headset", true, 1, 100)!;
        var other = Microphone.Start("front", false, 1, 100)!;
        // 130 samples go into a clip of 100: samples 100 to 129 overwrite the first 30 places, and
        // samples 30 to 99 stay in the rest.
        _audio.Feed("headset", Tone(130));
        _audio.Feed("front", Tone(10));
        Host.Tick();

        Assert.True(Microphone.IsRecording("headset"));
        Assert.Equal(30, Microphone.GetPosition("headset"));
        Assert.Equal(Tone(30, 100), looping.Data[..30].ToArray());
        Assert.Equal(Tone(70, 30), looping.Data[30..].ToArray());
        Assert.Equal(10, Microphone.GetPosition("front"));
        Assert.Equal(Tone(10), other.Data[..10].ToArray());
    }

    [Fact]
    public void End_keeps_what_was_recorded_and_an_unknown_device_gives_no_clip()
    {
        var clip = Microphone.Start(null, false, 2, 100)!;
        _audio.Feed(null, Tone(50));
        Host.Tick();
        Microphone.End(null);
        // Fed after End, so these samples must not reach the clip, whose remaining places stay 0.
        _audio.Feed(null, Tone(50));
        Host.Tick();

        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(Tone(50), clip.Data[..50].ToArray());
        Assert.All(clip.Data[50..].ToArray(), s => Assert.Equal(0f, s));
        Assert.Null(Microphone.Start("nobody", false, 1, 100));
        Assert.Contains(Errors, e => e.Contains("'nobody' could not be opened", StringComparison.Ordinal));
    }
}
