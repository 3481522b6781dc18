using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// The background music: starts with a random song of <see cref="musicSongs"/>, then plays the list in order,
/// round and round, one song after the other; <see cref="MusicFadeOut"/> fades it out at the end of a race.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    const float PollSeconds = 0.01f;
    const float FadeSeconds = 1.5f;

    /// <summary>The player that woke last.</summary>
    public static MusicPlayer? instance;

    public SoundSource? musicPlayer;
    public SoundClip[] musicSongs = Array.Empty<SoundClip>();

    /// <summary>When set, the song that plays is the last: the watcher stops at its next look.</summary>
    public bool nextSong;

    int _currentSongs;
    Routine? _currentIE;

    /// <summary>The index of the song being played.</summary>
    public int CurrentSong => _currentSongs;

    protected override void OnWake() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        musicPlayer ??= GetComponent<SoundSource>();
        if (musicSongs.Length == 0 || musicPlayer == null) return;
        musicPlayer.Stop();
        _currentSongs = Rng.Range(0, musicSongs.Length);
        PlayCurrent();
    }

    void PlayCurrent()
    {
        musicPlayer!.Clip = musicSongs[_currentSongs];
        musicPlayer.Loop = false;
        musicPlayer.Play();
        WaitForEndOfTrack();
    }

    public void WaitForEndOfTrack()
    {
        StopRoutine(_currentIE);
        _currentIE = StartRoutine(Watcher());
    }

    IEnumerator Watcher()
    {
        while (true)
        {
            // A song is looked at only after a poll, and not while the game or the source is paused (nothing
            // plays then): a song that cannot play moves on once a poll, never in a loop within one frame.
            yield return Wait.Seconds(PollSeconds);
            if (musicPlayer == null || nextSong) yield break;
            if (Runtime.Current is { IsPaused: true } || musicPlayer.IsPaused) continue;
            if (!musicPlayer.IsPlaying)
            {
                SwitchSong();
                yield break;
            }
        }
    }

    public void SwitchSong()
    {
        nextSong = false;
        if (musicSongs.Length == 0 || musicPlayer == null) return;
        _currentSongs = (_currentSongs + 1) % musicSongs.Length;
        musicPlayer.Stop();
        PlayCurrent();
    }

    /// <summary>Fades the music to silence in 1.5 s, then stops it for good.</summary>
    public void MusicFadeOut()
    {
        if (musicPlayer == null) return;
        var source = musicPlayer;
        Tweening.To(() => source.Volume, v => source.Volume = v, 0f, FadeSeconds).SetTarget(source).OnComplete(() =>
        {
            StopRoutine(_currentIE);
            _currentIE = null;
            source.Stop();
        });
    }
}
