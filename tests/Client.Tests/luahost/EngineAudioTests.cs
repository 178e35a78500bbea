/*
 * Drives sound from Lua chunks while a fixture backend stands in for the audio device, so voices,
 * gains and microphone input can be checked from C#. The chunks assign globals, not locals, which
 * lets a later chunk of the same test reach the same clip, source or component. Playback moves
 * with the frames the test runs, so the lengths passed to the host decide what has finished.
 */
using Client.LuaHost;
using Engine;
using Engine.Audio;
using TestSupport;

namespace Client.Tests.LuaHost;

/// <summary>Sound as the scripts reach it: the engine's audio bindings and the global volume of <see cref="UpdateSound"/>.</summary>
public sealed class EngineAudioTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine world is already current
    /// when the constructor swaps its audio backend.
    /// </summary>
    readonly LuaHostWorld _world = LuaHostWorld.StartedWithEngine();
    readonly FixtureAudio _audio = new();

    public EngineAudioTests()
    {
        _audio.Devices.Add("desk microphone");
        World.Current.Audio.Backend = _audio;
    }

    public void Dispose()
    {
        // The value is static and would outlive this world; the volume test leaves it at -1 and
        // itself relies on starting from 0.
        UpdateSound.SoundValue = 0;
        _world.Dispose();
    }

    static string Run(string chunk) => LuaHostWorld.Eval(chunk);

    [Fact]
    public void A_script_plays_a_clip_hears_its_end_and_records_from_the_microphone()
    {
        // 500 samples at 1000 per second make a clip of 0.5 s. Three frames of 0.1 s stop inside
        // it at 0.3, and three more pass its end, so Completed fires once.
        Run("""
            clip = E.AudioClip.Create("beep", 500, 1, 1000)
            source = E.SceneObject.New("Speaker"):AddComponent(E.AudioSource)
            source.Clip = clip
            source.Volume = 0.5
            ended = 0
            source:add_Completed(function() ended = ended + 1 end)
            source:Play()
            return ""
            """);
        _world.Host.RunFrames(3, 0.1f);
        Assert.Equal("true 0.3 0", Run("return tostring(source.IsPlaying) .. ' ' .. string.format('%.1f', source.Time) .. ' ' .. ended"));
        _world.Host.RunFrames(3, 0.1f);
        Assert.Equal("false 1 0.50 1", Run("return tostring(source.IsPlaying) .. ' ' .. ended .. ' ' .. string.format('%.2f', clip.Length) .. ' ' .. clip.Channels"));
        Assert.Equal([0.5f], Assert.Single(_audio.Voices).Gains);

        // The null device means the default one. The 300 samples are fed before recording starts,
        // and the position still reads 300.
        _audio.Feed(null, new float[300]);
        Assert.Equal("desk microphone 300 true 5",
            Run("""
                local rec = E.Microphone.Start(nil, false, 5, 1000)
                return E.Microphone.Devices[0] .. ' ' .. E.Microphone.GetPosition(nil) .. ' ' .. tostring(E.Microphone.IsRecording(nil)) .. ' ' .. rec.Length
                """));
        Run("E.Microphone.End(nil) E.AudioListener.Volume = 0.25 return ''");
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0.25f, AudioListener.Volume);
    }

    [Fact]
    public void UpdateSound_keeps_the_source_at_the_clamped_global_volume()
    {
        Run("""
            speaker = E.SceneObject.New("Music")
            music = speaker:AddComponent(E.AudioSource)
            music.Volume = 0.8
            keeper = speaker:AddComponent(UpdateSound)
            return ""
            """);
        var music = SceneObject.Find("Music")!.GetComponent<AudioSource>()!;
        var keeper = SceneObject.Find("Music")!.GetComponent<UpdateSound>()!;
        Assert.Same(music, keeper.audioSource);
        // The script's 0.8 is already replaced by the global 0 before any frame has run.
        Assert.Equal(0f, music.Volume);

        // The volume is clamped to 0..1 while soundValue keeps the raw number: 1.5 plays at 1, and
        // -1 at 0.
        foreach (var (set, volume) in new[] { ("0.4", 0.4f), ("1.5", 1f), ("-1", 0f) })
        {
            Run($"UpdateSound.SoundValue = {set} return ''");
            _world.Host.Tick();
            Assert.Equal(volume, music.Volume);
            Assert.Equal(float.Parse(set, System.Globalization.CultureInfo.InvariantCulture), keeper.soundValue);
        }
        // With the global value unchanged, a frame leaves a volume set directly alone; switching
        // the object off and on applies the global value again, here -1 clamped to 0.
        music.Volume = 0.9f;
        _world.Host.Tick();
        Assert.Equal(0.9f, music.Volume);
        Run("speaker:SetActive(false) speaker:SetActive(true) return ''");
        Assert.Equal(0f, music.Volume);
        Assert.Equal("-1", Run("return tostring(UpdateSound.SoundValue)"));

        // Without an AudioSource on its object the component must get through a frame, keeping a
        // null source.
        var silent = new SceneObject("No source").AddComponent<UpdateSound>();
        _world.Host.Tick();
        Assert.Null(silent.audioSource);
    }
}
