/*
 * Checks the sound side of the game and the resource loader without a loudspeaker.
 * SoundAndResourceTests runs on the real content with a recording output, which notes the names of
 * the clips that start. TakeStarted hands that list over and empties it, so tests call it once to
 * forget the setup and again to see what followed. TuneTests covers the text form of the songs,
 * from parsing and its error messages to the lengths of the menu songs.
 */
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;

namespace Trekka.Game.Tests.Foundation;

/// <summary>The effects channel, the clips our synthesiser makes from the content, the music playlist and the
/// resource loader.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class SoundAndResourceTests : IDisposable
{
    readonly DataFolderScope folder = new();
    readonly HeadlessHost host = new(new RuntimeOptions { Scenes = new ContentSceneSource(ContentRoot.Locate()), Seed = 4 });

    public void Dispose()
    {
        // Both are static and would otherwise point at components of the old host in the next
        // test.
        SoundsPlayer.instance = null;
        MusicPlayer.instance = null;
        host.Dispose();
        folder.Dispose();
    }

    RecordingSoundOutput Output => host.Runtime.Module<AudioModule>()!.Recording!;

    /// <summary>
    /// The source is added first, so it is already on the entity when the player arrives, and it
    /// doesn't start by itself, which would put a stray clip into the recording.
    /// </summary>
    static SoundsPlayer Channel()
    {
        var channel = new Entity("Channel");
        channel.AddComponent<SoundSource>().PlayOnWake = false;
        return channel.AddComponent<SoundsPlayer>();
    }

    [Theory]
    [InlineData("Sounds/ui-click")]
    [InlineData("Sounds/ui-pop")]
    [InlineData("Sounds/ui-play")]
    [InlineData("Sounds/gate-right")]
    [InlineData("Sounds/loading-whoosh")]
    public void Each_clip_of_the_content_is_made_by_the_synthesiser_and_named_after_its_file(string path)
    {
        var clip = GameSounds.Get(path);
        Assert.NotNull(clip);
        // The name is the part after the slash: Sounds/ui-click gives ui-click.
        Assert.Equal(path[(path.IndexOf('/') + 1)..], clip!.Name);
        Assert.InRange(clip.Length, 0.05f, 1f);
        // One sample louder than 0.05 is enough to show that the clip isn't silence.
        Assert.Contains(clip.Samples, s => Math.Abs(s) > 0.05f);
    }

    [Fact]
    public void Two_one_shots_in_the_same_frame_both_sound_and_a_sound_component_keeps_to_its_list()
    {
        var channel = Channel();
        Output.TakeStarted();
        var click = GameSounds.Get("Sounds/ui-click");
        var pop = GameSounds.Get("Sounds/ui-pop");
        channel.PlaySoundOneShot(click);
        channel.PlaySoundOneShot(pop, 0.5f);
        Assert.Equal(new[] { "ui-click", "ui-pop" }, Output.TakeStarted());

        var sound = new Entity("Sound").AddComponent<Sound>();
        sound.clips = new[] { click!, pop!, click! };
        // With three clips the valid places are 0 to 2. An index just past either end plays
        // nothing and doesn't throw, and place 1 gives ui-pop.
        sound.PlaySoundClip(3);
        sound.PlaySoundClip(-1);
        Assert.Empty(Output.TakeStarted());
        sound.PlaySoundClip(1);
        Assert.Equal(new[] { "ui-pop" }, Output.TakeStarted());
        // An empty list has nothing to choose from, so the random choice must also end quietly.
        sound.clips = Array.Empty<SoundClip>();
        sound.PlayRandomSound();
        Assert.Empty(Output.TakeStarted());
    }

    [Fact]
    public void The_music_plays_its_list_in_order_from_a_random_song_round_and_round_and_fades_out_for_good()
    {
        var songs = Enumerable.Range(0, 3).Select(i => Synth.Tone(300 + 100 * i, 0.1f, name: "song" + i)).ToArray();
        var holder = new Entity("Music");
        // The holder stays inactive until source and songs are set, because the player needs both
        // when it wakes.
        holder.SetActive(false);
        var source = holder.AddComponent<SoundSource>();
        source.PlayOnWake = false;
        var music = holder.AddComponent<MusicPlayer>();
        music.musicPlayer = source;
        music.musicSongs = songs;
        holder.SetActive(true);
        Output.TakeStarted();
        var played = new List<string>();
        // The recording output has no clock of its own here: Advance moves it by one frame
        // alongside each step of the host, and without it no song would come to its end. Sixty
        // frames are one second, in which songs of 0.1 s follow each other several times.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            Output.Advance(1f / 60f);
            played.AddRange(Output.TakeStarted());
        }
        Assert.True(played.Count >= 4, string.Join(",", played));
        // The first song is random, so the test compares neighbours: the digit after "song" must
        // go up by one and wrap round, as in (2 + 1) % 3 = 0.
        for (int i = 1; i < played.Count; i++)
            Assert.Equal((int.Parse(played[i - 1][4..]) + 1) % 3, int.Parse(played[i][4..]));

        music.MusicFadeOut();
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            Output.Advance(1f / 60f);
        }
        // Songs may still have started during the fade, so they are thrown away. What counts is
        // that none starts in the 30 frames after it.
        Output.TakeStarted();
        host.Step(30);
        Assert.Empty(Output.TakeStarted());
        Assert.Equal(0, source.Volume);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Music_paused_with_the_game_waits_for_it_and_plays_on_after_the_pause()
    {
        var songs = new[] { Synth.Tone(300, 0.1f, name: "song0"), Synth.Tone(400, 0.1f, name: "song1") };
        var holder = new Entity("Music");
        holder.SetActive(false);
        var source = holder.AddComponent<SoundSource>();
        source.PlayOnWake = false;
        var music = holder.AddComponent<MusicPlayer>();
        music.musicPlayer = source;
        music.musicSongs = songs;
        holder.SetActive(true);
        host.Step(2);
        Output.TakeStarted();
        // Paused, nothing plays: the watcher must not hop from song to song (once it did so within one frame
        // until the stack ran out).
        host.Pause(true);
        for (int i = 0; i < 120; i++) host.Step();
        Assert.Empty(Output.TakeStarted());
        // Half a second of frames follows, enough for a song of 0.1 s to end and the other to
        // start.
        host.Pause(false);
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Output.Advance(1f / 60f);
        }
        Assert.NotEmpty(Output.TakeStarted());
    }

    [Fact]
    public void A_missing_template_is_logged_with_its_key_and_folder_and_gives_nothing()
    {
        var errors = new List<string>();
        Action<LogEntry> listen = e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); };
        Log.AddListener(listen);
        try
        {
            Assert.Null(ResourcesManager.LoadPrefabFromResources("Stickers/Stars", "NoSuchSticker"));
            Assert.Null(ResourcesManager.GetTrackFinish("Nowhere"));
            // The template that exists is loaded under the same listener, so the exact list of two
            // errors also shows that a successful load logs nothing.
            Assert.NotNull(ResourcesManager.LoadPrefabFromResources("Sample", "Lamp"));
        }
        finally { Log.RemoveListener(listen); }
        Assert.Equal(new[]
        {
            "Can't find prefab with key=NoSuchSticker in Resources/Stickers/Stars folder",
            "Can't find any prefabs in Resources/Tracks/Nowhere/TrackFinish folder",
        }, errors);
    }
}

/// <summary>The little songs written as text.</summary>
public sealed class TuneTests
{
    [Fact]
    public void A_tune_lasts_its_beats_at_its_tempo_with_rests_silent()
    {
        // At tempo 120 a beat is half a second. C5 takes one beat, the rest one and A4:2 two,
        // together 4 × 0.5 = 2 s.
        Assert.True(Tune.TryMake("tempo 120\nnotes C5 - A4:2 // a comment", "t", out var clip, out var error), error);
        Assert.Equal(2f, clip!.Length, 2); // four beats of half a second
        // The rest runs from 0.5 s to 1 s. The slice keeps 0.05 s away from both ends, so the
        // notes beside it don't touch the check, and the look at A4 starts at 1.2 s for the same
        // reason.
        int restStart = (int)(0.55f * clip.SampleRate), restEnd = (int)(0.95f * clip.SampleRate);
        Assert.All(clip.Samples[restStart..restEnd], s => Assert.Equal(0f, s));
        Assert.Contains(clip.Samples[(int)(1.2f * clip.SampleRate)..], s => Math.Abs(s) > 0.05f);
    }

    /// <summary>
    /// The message quotes the note or the line that failed. In the last row a beat at tempo 30
    /// takes 2 s, so four notes of 16 beats make 128 s, over the limit of 120.
    /// </summary>
    [Theory]
    [InlineData("notes H5", "'H5' is not a note")]
    [InlineData("notes C5:0", "'C5:0' is not a note")]
    [InlineData("tempo fast\nnotes C5", "'tempo fast' is not tempo, wave, volume or notes")]
    [InlineData("tempo 120", "the tune has no notes")]
    [InlineData("tempo 30\nnotes C5:16 C5:16 C5:16 C5:16", "the tune is longer than 120 s")]
    public void A_tune_that_cannot_be_played_says_why(string text, string reason)
    {
        Assert.False(Tune.TryMake(text, "t", out var clip, out var error));
        Assert.Null(clip);
        Assert.Equal(reason, error);
    }

    [Fact]
    public void The_main_menu_songs_load_from_the_content()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = new ContentSceneSource(ContentRoot.Locate()) });
        foreach (var path in new[] { "Music/morning-drive", "Music/garage-hop" })
        {
            var song = GameSounds.Get(path);
            Assert.NotNull(song);
            // The wide range catches a song cut short or running on, and leaves room to edit the
            // tunes.
            Assert.InRange(song!.Length, 10f, 60f);
        }
    }
}
