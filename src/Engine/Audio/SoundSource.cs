using Trekka.Engine.Content;

namespace Trekka.Engine.Audio;

/// <summary>
/// A sound player on an object: one main clip (played, paused, stopped, optionally looped) and any number of
/// one-shot clips mixed over it. A source plays only while it is enabled on an active object; disabling it
/// stops its sounds, and with <see cref="PlayOnWake"/> it plays its clip each time it is enabled.
/// <see cref="Mute"/> silences without stopping.
/// </summary>
public sealed class SoundSource : Behaviour
{
    SoundClip? clip;
    float volume = 1, pitch = 1;
    bool loop, mute, paused, appPaused;
    float startAt;
    SoundVoice main;
    readonly List<(SoundVoice Voice, float Scale)> oneShots = new();

    static ISoundOutput Output => AudioModule.Current.Output;

    public SoundClip? Clip
    {
        get => clip;
        set { if (!ReferenceEquals(clip, value)) { clip = value; startAt = 0; } }
    }

    /// <summary>The clip by its library name (content uses this): a "synth:" text, a registered name or a WAV name.</summary>
    public string ClipName
    {
        get => clip?.Name ?? "";
        set { if (clip == null || clip.Name != value) Clip = SoundLibrary.Get(value); }
    }

    public float Volume
    {
        get => volume;
        set { volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1); ApplyVolume(); }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, -3, 3) : 1;
            if (!main.IsNone) Output.SetPitch(main, pitch);
            foreach (var (voice, _) in oneShots) Output.SetPitch(voice, pitch);
        }
    }

    public bool Loop
    {
        get => loop;
        set { loop = value; if (!main.IsNone) Output.SetLoop(main, value); }
    }

    public bool PlayOnWake { get; set; } = true;

    public bool Mute
    {
        get => mute;
        set { mute = value; ApplyVolume(); }
    }

    /// <summary>Kept for the content; the 2D game does not fade sounds by distance.</summary>
    public float MaxDistance { get; set; } = 500;

    /// <summary>True while the main clip or a one-shot plays (paused sounds are not playing).</summary>
    public bool IsPlaying
    {
        get
        {
            if (!Alive(this) || paused) return false;
            var output = Output;
            if (!main.IsNone && output.IsPlaying(main)) return true;
            foreach (var (voice, _) in oneShots) if (output.IsPlaying(voice)) return true;
            return false;
        }
    }

    public bool IsPaused => paused;

    /// <summary>Seconds into the main clip. Setting it while playing jumps there; otherwise the next Play starts there.</summary>
    [NotContent]
    public float Time
    {
        get => !main.IsNone && IsMainAlive() ? Output.PositionOf(main) : startAt;
        set
        {
            float length = clip?.Length ?? 0;
            startAt = float.IsFinite(value) ? Math.Clamp(value, 0, length) : 0;
            if (!main.IsNone && IsMainAlive())
            {
                Output.Stop(main);
                main = Output.Play(clip!, EffectiveVolume(1), pitch, loop, startAt);
                if (paused || appPaused) Output.SetPaused(main, true);
            }
        }
    }

    /// <summary>Plays the main clip from the start (or from <see cref="Time"/> when it was set while stopped).</summary>
    public void Play()
    {
        if (clip == null || !IsActiveAndEnabled) return;
        if (!main.IsNone) Output.Stop(main);
        paused = false;
        main = Output.Play(clip, EffectiveVolume(1), pitch, loop, startAt);
        startAt = 0;
        if (appPaused) Output.SetPaused(main, true);
    }

    /// <summary>Plays a clip once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOnce(SoundClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsActiveAndEnabled) return;
        float scale = float.IsNaN(volumeScale) ? 0 : Math.Max(0, volumeScale);
        var voice = Output.Play(oneShot, EffectiveVolume(scale), pitch, false);
        if (appPaused) Output.SetPaused(voice, true);
        oneShots.Add((voice, scale));
    }

    /// <summary>Stops the main clip and the one-shots.</summary>
    public void Stop()
    {
        StopVoices();
        paused = false;
        startAt = 0;
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        SetVoicesPaused(true);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        if (!appPaused) SetVoicesPaused(false);
    }

    protected override void OnWake()
    {
        var module = AudioModule.Current;
        module.Add(this);
        appPaused = Runtime.Current?.IsPaused ?? false;
    }

    protected override void OnEnabled()
    {
        if (PlayOnWake && clip != null) Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed()
    {
        StopVoices();
        Runtime.Current?.Module<AudioModule>()?.Remove(this);
    }

    internal void StopVoices()
    {
        if (Runtime.Current?.Module<AudioModule>() is not { } module) { main = SoundVoice.None; oneShots.Clear(); return; }
        if (!main.IsNone) module.Output.Stop(main);
        foreach (var (voice, _) in oneShots) module.Output.Stop(voice);
        main = SoundVoice.None;
        oneShots.Clear();
    }

    internal void ForgetEnded()
    {
        if (oneShots.Count == 0) return;
        var output = Output;
        oneShots.RemoveAll(s => !output.IsPlaying(s.Voice) && !paused && !appPaused);
    }

    internal void ApplicationPaused(bool value)
    {
        appPaused = value;
        if (!paused) SetVoicesPaused(value);
    }

    bool IsMainAlive() => Output.IsPlaying(main) || paused || appPaused;

    void SetVoicesPaused(bool value)
    {
        var output = Output;
        if (!main.IsNone) output.SetPaused(main, value);
        foreach (var (voice, _) in oneShots) output.SetPaused(voice, value);
    }

    float EffectiveVolume(float scale) => mute ? 0 : volume * scale;

    void ApplyVolume()
    {
        if (Runtime.Current?.Module<AudioModule>() is not { } module) return;
        if (!main.IsNone) module.Output.SetVolume(main, EffectiveVolume(1));
        foreach (var (voice, scale) in oneShots) module.Output.SetVolume(voice, EffectiveVolume(scale));
    }
}
