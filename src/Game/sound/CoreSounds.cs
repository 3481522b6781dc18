/*
 * Plays short effects on demand and keeps a playlist of music running. The two players share
 * nothing. The music one is a cycle: SwitchSong starts a clip and a watcher routine, the watcher
 * polls the source until it falls silent, then calls SwitchSong again. StopPlaying breaks that
 * cycle once its fade is complete.
 */
using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Tweens;

namespace VantryCore.Utils.Sounds;

/// <summary>The core library's effects player: a list of clips played by index or at random on its source.</summary>
public sealed class SoundsPlayer : Behaviour
{
    public SoundSource? _source;
    public SoundClip[] _clips = Array.Empty<SoundClip>();
    public float _volume = 1f;

    public void PlaySound(int index) => PlaySoundWithVolume(index, _volume);

    public void PlaySoundWithVolume(int index, float volume)
    {
        // An index outside the list, or a missing source, plays nothing and raises no error.
        if (_source == null || index < 0 || index >= _clips.Length) return;
        _source.PlayOnce(_clips[index], volume);
    }

    public void PlayRandomSound()
    {
        if (_source == null || _clips.Length == 0) return;
        _source.PlayOnce(_clips[Rng.Range(0, _clips.Length)], _volume);
    }
}

/// <summary>
/// The core library's music player: after <see cref="_delayBeforeStartPlaying"/> it plays its clips in order from
/// a random one, round and round; <see cref="StopPlaying"/> fades out in <see cref="_fadeOutDuration"/>. An empty
/// list is reported and the player switches itself off.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public SoundClip[] _musicClips = Array.Empty<SoundClip>();
    public SoundSource? _musicPlayer;
    public float _volume = 1f;
    public float _waitStepDuration = 0.01f;
    public float _fadeOutDuration = 1.5f;
    public float _delayBeforeStartPlaying;

    Wait? _waitStep;
    Routine? _trackPlayCoroutine;
    int _currentClipIndex;

    protected override void OnWake()
    {
        if (_musicClips.Length == 0)
        {
            Log.Error("Add sound tracks please!!!");
            Enabled = false;
        }
        _waitStep = Wait.Seconds(_waitStepDuration);
        _currentClipIndex = _musicClips.Length == 0 ? 0 : Rng.Range(0, _musicClips.Length);
        _musicPlayer ??= GetComponent<SoundSource>();
        if (_musicPlayer != null)
        {
            _musicPlayer.PlayOnWake = false;
            // A looping source would not fall silent at the end of a clip, so the watcher would
            // not move on.
            _musicPlayer.Loop = false;
            _musicPlayer.Volume = _volume;
        }
    }

    protected override void OnStart() => Invoke(nameof(SwitchSong), _delayBeforeStartPlaying);

    public void SwitchSong()
    {
        if (_musicPlayer == null || _musicClips.Length == 0) return;
        // The index is left one past the clip last started, so the wrap happens here: with 3
        // clips, after clip 2 it is 3 and becomes 0.
        if (_currentClipIndex >= _musicClips.Length) _currentClipIndex = 0;
        _musicPlayer.Clip = _musicClips[_currentClipIndex];
        _musicPlayer.Play();
        _currentClipIndex++;
        StartPlay();
    }

    public void StartPlay()
    {
        // Stopping the previous watcher first keeps a direct call to SwitchSong from leaving two
        // of them polling the same source.
        StopRoutine(_trackPlayCoroutine);
        _trackPlayCoroutine = StartRoutine(Watcher());
    }

    IEnumerator Watcher()
    {
        while (true)
        {
            if (_musicPlayer == null) yield break;
            if (!_musicPlayer.IsPlaying)
            {
                SwitchSong();
                // SwitchSong has already started a new watcher, so this one must end.
                yield break;
            }
            yield return _waitStep ??= Wait.Seconds(_waitStepDuration);
        }
    }

    public void StopPlaying()
    {
        if (_musicPlayer == null) return;
        var source = _musicPlayer;
        Tweening.To(() => source.Volume, v => source.Volume = v, 0f, _fadeOutDuration).SetTarget(source).OnComplete(() =>
        {
            // The watcher must stop before the source does; otherwise it would take the silence
            // for the end of a clip and start the next.
            StopRoutine(_trackPlayCoroutine);
            _trackPlayCoroutine = null;
            source.Stop();
        });
    }
}
