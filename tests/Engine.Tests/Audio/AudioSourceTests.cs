/*
 * Tests AudioSource playback against a FixtureAudio backend that records the samples, gains and
 * clears of each voice. The constructor installs the backend in the world, the tests start sources
 * on clips from Ramp, and the host's ticks move time on by a chosen step. With 1000 frames per
 * second as Ramp's default, a frame count reads as milliseconds, so each test can state in which
 * tick a clip must end.
 */
using System.Numerics;
using Engine.Audio;
using TestSupport;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : EngineTest
{
    readonly FixtureAudio _audio = new();

    public AudioSourceTests() => World.Audio.Backend = _audio;

    /// <summary>
    /// The values rise steadily from 0 to just below 1, so a lost, repeated or swapped sample shows
    /// up when arrays are compared. The array holds frames * channels interleaved values: 500
    /// stereo frames make 1000 samples.
    /// </summary>
    static AudioClip Ramp(int frames, int frequency = 1000, int channels = 1)
    {
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = i / (float)samples.Length;
        return AudioClip.FromSamples("ramp", samples, channels, frequency);
    }

    static AudioSource NewSource(AudioClip clip)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void A_clip_played_once_reaches_the_output_whole_and_completes_after_its_length()
    {
        var clip = Ramp(500, channels: 2);  // half a second
        var source = NewSource(clip);
        int completions = 0;
        source.Completed += _ => completions++;

        source.Play();
        // Four ticks reach 0.4 s of the 0.5 s clip, so it must still be playing; the fifth tick
        // reaches the end.
        Host.RunFrames(4, 0.1f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 1e-4f);
        Host.Tick(0.1f);

        Assert.False(source.IsPlaying);
        Assert.Equal(1, completions);
        var voice = Assert.Single(_audio.Voices);
        Assert.Equal((2, 1000), (voice.Channels, voice.Frequency));
        Assert.Equal(clip.Data.ToArray(), voice.Samples);
        // Keeps ticking after the end to show that Completed does not fire a second time.
        Host.RunFrames(5, 0.1f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Stop_and_unloading_the_clip_end_playback_without_a_completion()
    {
        var stopped = NewSource(Ramp(300));
        var unloaded = NewSource(Ramp(300));
        int completions = 0;
        stopped.Completed += _ => completions++;
        unloaded.Completed += _ => completions++;
        stopped.Play();
        unloaded.Play();
        Host.Tick(0.1f);

        stopped.Stop();
        // Playback has to end here although nobody calls Stop on this source.
        unloaded.Clip!.UnloadAudioData();
        // A full second, well past the 0.3 s length, so a completion that was merely late would be
        // counted.
        Host.RunFrames(10, 0.1f);

        Assert.Equal(0, completions);
        Assert.False(stopped.IsPlaying || unloaded.IsPlaying);
        Assert.All(_audio.Voices, v => Assert.Equal(1, v.Clears));
        Assert.Equal(0, World.Audio.PlayingCount);
    }

    [Fact]
    public void A_looping_clip_is_fed_ahead_and_never_completes_until_stopped()
    {
        var clip = Ramp(200);  // 0.2 s
        var source = NewSource(clip);
        source.Loop = true;
        int completions = 0;
        source.Completed += _ => completions++;

        source.Play();
        Host.RunFrames(20, 0.1f);  // two seconds: ten laps

        Assert.True(source.IsPlaying);
        Assert.Equal(0, completions);
        var played = Assert.Single(_audio.Voices).Samples;
        // Two seconds use up 2000 samples, so 2500 means at least half a second is queued ahead of
        // the playing position.
        Assert.True(played.Length >= 2.5 * clip.Frequency, $"only {played.Length} samples queued after two seconds");
        // The clip is queued in whole laps, and the next check shows that the second lap starts
        // right after the first with no gap.
        Assert.Equal(0, played.Length % clip.Samples);
        Assert.Equal(clip.Data.ToArray(), played[clip.Samples..(2 * clip.Samples)]);
        // Time is the position within the lap: 2.0 s is ten laps of 0.2 s, which brings it back to
        // 0.
        Assert.Equal(0f, source.Time, 1e-3f);
    }

    /// <summary>
    /// The gain is the source volume, limited to 0 to 1, times the master volume: 1.7 gives 1, 0.5
    /// * 0.5 gives 0.25 and -3 gives 0. Four ticks leave three gains because the third tick changes
    /// nothing and adds no entry.
    /// </summary>
    [Fact]
    public void The_voice_gain_follows_the_source_volume_and_the_master_volume()
    {
        var source = NewSource(Ramp(1000));
        source.Volume = 1.7f;
        source.Play();
        Host.Tick();
        source.Volume = 0.5f;
        AudioListener.Volume = 0.5f;
        Host.Tick();
        Host.Tick();
        source.Volume = -3f;
        Host.Tick();

        Assert.Equal([1f, 0.25f, 0f], Assert.Single(_audio.Voices).Gains);
    }

    [Fact]
    public void A_source_that_is_disabled_stops_and_one_on_a_disabled_object_does_not_start()
    {
        var source = NewSource(Ramp(1000));
        source.Play();
        // Disabling takes effect at once; no tick runs before the check.
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(Logged, m => m.Text.Contains("a disabled source cannot play", StringComparison.Ordinal));
    }

    [Fact]
    public void PlayClipAtPoint_plays_from_a_new_object_that_goes_when_the_clip_ends()
    {
        // The clip lasts 0.25 s, so its object must survive two ticks of 0.1 s and be gone after
        // the third.
        var source = AudioSource.PlayClipAtPoint(Ramp(250), new Vector3(1, 2, 3), 0.5f);
        var holder = source.SceneObject;
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.Position);
        Host.RunFrames(2, 0.1f);
        Assert.False(holder.IsDestroyed);
        Host.Tick(0.1f);

        Assert.True(holder.IsDestroyed);
        Assert.Equal([0.5f], Assert.Single(_audio.Voices).Gains);
    }

    [Fact]
    public void Without_an_output_device_time_still_runs_and_the_completion_comes()
    {
        _audio.NoOutput = true;
        var source = NewSource(Ramp(100));
        bool done = false;
        source.Completed += _ => done = true;
        source.Play();
        // The clip lasts 0.1 s, about two ticks of 0.05 s; ten frames is the limit before the wait
        // gives up.
        Host.RunUntil(() => done, maxFrames: 10, dt: 0.05f);
        Assert.Empty(_audio.Voices);
    }
}
