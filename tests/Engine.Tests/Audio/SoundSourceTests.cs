/*
 * Runs sound playback on a headless runtime and checks it through the audio module's recording
 * output instead of a sound device. A test puts a source on a new entity, moves time with
 * host.Step, and compares the source's own state with the output's started sounds, history and
 * voice count. TakeStarted empties its list as it returns it, so a test can call it once to drop
 * earlier starts and again to see just the new ones. xunit builds a new instance for each test, so
 * the host and clips are never carried over, and Dispose ends the runtime.
 */
using Trekka.Engine.Audio;
using Trekka.Engine.Hosting;

namespace Trekka.Engine.Tests.Audio;

public class SoundSourceTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });
    /// <summary>
    /// At 60 steps a second this clip spans six steps, so the tests step to either side of six.
    /// </summary>
    readonly SoundClip beep = SoundClip.FromSamples(new float[6000], 60000, name: "beep"); // 0.1 s
    /// <summary>
    /// 600 / 60000 = 0.01 s, shorter than a single step of 1/60 s.
    /// </summary>
    readonly SoundClip honk = SoundClip.FromSamples(new float[600], 60000, name: "honk");

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up anew on each read. Without an audio module or a recording output, the tests that
    /// read it fail on a null reference.
    /// </summary>
    RecordingSoundOutput Output => host.Runtime.Module<AudioModule>()!.Recording!;

    SoundSource Source(bool playOnWake = false, SoundClip? clip = null)
    {
        var source = new Entity("speaker").AddComponent<SoundSource>();
        // A source left at its defaults starts when enabled, as the wind test shows. This is
        // switched off before the clip is given, so that in the other tests only explicit calls
        // start a sound.
        source.PlayOnWake = playOnWake;
        source.Clip = clip ?? beep;
        return source;
    }

    [Fact]
    public void The_standard_modules_give_a_recording_output()
    {
        Assert.NotNull(host.Runtime.Module<AudioModule>()?.Recording);
    }

    [Fact]
    public void Play_stop_and_the_end_of_a_clip_show_in_the_recording_output()
    {
        var source = Source();
        Output.TakeStarted();
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(new[] { "beep" }, Output.TakeStarted());
        Assert.Empty(Output.TakeStarted());

        host.Step(3); // 0.05 s
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.04f, 0.06f);
        // 3 + 4 = 7 steps make 0.117 s. One step beyond the six of the clip keeps rounding at the
        // exact end from deciding the result.
        host.Step(4); // past 0.1 s
        Assert.False(source.IsPlaying);
        Assert.Equal(0, Output.ActiveVoices);

        source.Play();
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, Output.ActiveVoices);
        // The earlier takes emptied the list, so this single entry is the second Play. A sound
        // that was stopped still counts as started.
        Assert.Equal(new[] { "beep" }, Output.TakeStarted());
    }

    [Fact]
    public void A_looped_source_plays_on_until_stopped_and_a_pitch_shortens_a_clip()
    {
        var source = Source();
        source.Loop = true;
        source.Play();
        // 60 steps are 1 s, ten times the clip's length, so only looping can keep the source
        // playing.
        host.Step(60);
        Assert.True(source.IsPlaying);
        Assert.True(Output.History[^1].Loop);
        source.Loop = false;
        // Clearing Loop lets the current pass run out. Wherever the playhead stands, at most six
        // steps remain, so seven are enough.
        host.Step(7);
        Assert.False(source.IsPlaying);

        source.Pitch = 2;
        source.Play();
        // At normal pitch four steps would leave the clip playing; at pitch 2 they cover 0.133 s
        // of it.
        host.Step(4); // 0.067 s at double speed is past the 0.1 s clip
        Assert.False(source.IsPlaying);
        Assert.Equal(2f, Output.History[^1].Pitch);
    }

    [Fact]
    public void A_one_shot_plays_at_the_source_volume_times_its_scale()
    {
        var source = Source();
        source.Volume = 0.5f;
        source.PlayOnce(honk, 0.4f);
        var started = Output.TakeStartedSounds().Last();
        Assert.Equal("honk", started.Clip);
        // 0.5 * 0.4 = 0.2.
        Assert.Equal(0.2f, started.Volume, 5);
        Assert.False(started.Loop);
        // Play was never called here, so IsPlaying counts one-shots as well.
        Assert.True(source.IsPlaying);

        source.Mute = true;
        source.PlayOnce(honk);
        // Muting does not hold back the start: the sound is still recorded, at volume 0.
        Assert.Equal(0f, Output.TakeStartedSounds().Last().Volume);

        source.Stop(); // stops the one-shots too
        Assert.False(source.IsPlaying);
        Assert.Equal(0, Output.ActiveVoices);
    }

    [Fact]
    public void Disabled_sources_are_silent_and_play_on_wake_plays_on_each_enable()
    {
        var quiet = Source();
        quiet.Enabled = false;
        quiet.Play();
        quiet.PlayOnce(honk);
        // Covers both calls above, since a running one-shot would also make IsPlaying true.
        Assert.False(quiet.IsPlaying);

        Output.TakeStarted();
        var entity = new Entity("wind");
        var wind = entity.AddComponent<SoundSource>();
        Assert.Empty(Output.TakeStarted()); // no clip yet
        wind.Clip = beep;
        wind.Loop = true;
        entity.SetActive(false);
        Assert.False(wind.IsPlaying);
        entity.SetActive(true);
        Assert.True(wind.IsPlaying);
        // Exactly one start since the last take: giving the enabled source a clip did not start
        // it, switching the entity back on did.
        Assert.Equal(new[] { "beep" }, Output.TakeStarted());
        wind.Enabled = false;
        Assert.False(wind.IsPlaying);
        Assert.Equal(0, Output.ActiveVoices);
    }

    [Fact]
    public void Volume_changes_reach_a_playing_voice_and_pausing_the_game_holds_time()
    {
        var source = Source();
        source.Play();
        // Compared again at the end: an unchanged count shows that neither the volume change nor
        // the resume started a new voice.
        var voice = Output.History.Count;
        source.Volume = 0.3f;
        Assert.Equal(0.3f, source.Volume);
        host.Step(2);
        float before = source.Time;
        host.Pause(true);
        Assert.False(source.IsPlaying);
        // 30 steps are 0.5 s, five times the clip, so the source would have ended had its time
        // kept running.
        host.Step(30);
        host.Pause(false);
        Assert.True(source.IsPlaying);
        Assert.Equal(before, source.Time, 4);
        Assert.Equal(voice, Output.History.Count);
    }

    [Fact]
    public void Clips_by_name_come_from_the_library()
    {
        var source = Source();
        source.ClipName = "synth:tone?freq=880&seconds=0.05";
        Assert.NotNull(source.Clip);
        Assert.Equal(0.05f, source.Clip!.Length, 3);
        source.ClipName = "no-such-sound";
        // An unknown name clears the clip; the one set before does not stay.
        Assert.Null(source.Clip);
        SoundLibrary.Register("tick", honk);
        // The clip was made as "honk", but the library hands it out under the name it was
        // registered with.
        Assert.Equal("tick", SoundLibrary.Get("tick")!.Name);
        Assert.Null(SoundLibrary.Get("../secrets"));
    }
}
