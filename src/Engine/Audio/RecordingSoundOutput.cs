namespace Trekka.Engine.Audio;

/// <summary>What a <see cref="RecordingSoundOutput"/> saw start.</summary>
public readonly record struct StartedSound(string Clip, float Volume, float Pitch, bool Loop, float At);

/// <summary>
/// The output used where there is no sound device (tests, the headless host, the playtest tool): nothing is
/// heard, but voices keep time as if they played (a clip ends after its length divided by its pitch) and every
/// start is recorded, so a run can be asked which sounds began.
/// </summary>
public sealed class RecordingSoundOutput : ISoundOutput
{
    sealed class Voice
    {
        public required SoundClip Clip;
        public float Volume, Pitch, Position;
        public bool Loop, Paused;
    }

    readonly Dictionary<int, Voice> voices = new();
    readonly List<StartedSound> history = new();
    int nextId;
    int taken;
    float clock;

    /// <summary>Every start so far, oldest first.</summary>
    public IReadOnlyList<StartedSound> History => history;

    /// <summary>The number of voices that have not ended.</summary>
    public int ActiveVoices => voices.Count;

    /// <summary>The clip names started since the last call (the first call: since the beginning).</summary>
    public IReadOnlyList<string> TakeStarted()
    {
        var names = new List<string>(history.Count - taken);
        for (int i = taken; i < history.Count; i++) names.Add(history[i].Clip);
        taken = history.Count;
        return names;
    }

    /// <summary>The starts since the last <see cref="TakeStarted"/> or <see cref="TakeStartedSounds"/>, with their settings.</summary>
    public IReadOnlyList<StartedSound> TakeStartedSounds()
    {
        var list = history.Skip(taken).ToList();
        taken = history.Count;
        return list;
    }

    public SoundVoice Play(SoundClip clip, float volume, float pitch, bool loop, float startSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = ++nextId;
        voices[id] = new Voice
        {
            Clip = clip,
            Volume = volume,
            Pitch = pitch,
            Loop = loop,
            Position = Math.Clamp(startSeconds, 0, clip.Length),
        };
        history.Add(new StartedSound(clip.Name, volume, pitch, loop, clock));
        return new SoundVoice(id);
    }

    public void Stop(SoundVoice voice) => voices.Remove(voice.Id);

    public void SetPaused(SoundVoice voice, bool paused) { if (voices.TryGetValue(voice.Id, out var v)) v.Paused = paused; }
    public void SetVolume(SoundVoice voice, float volume) { if (voices.TryGetValue(voice.Id, out var v)) v.Volume = volume; }
    public void SetPitch(SoundVoice voice, float pitch) { if (voices.TryGetValue(voice.Id, out var v)) v.Pitch = pitch; }
    public void SetLoop(SoundVoice voice, bool loop) { if (voices.TryGetValue(voice.Id, out var v)) v.Loop = loop; }
    public bool IsPlaying(SoundVoice voice) => voices.TryGetValue(voice.Id, out var v) && !v.Paused;
    public float PositionOf(SoundVoice voice) => voices.TryGetValue(voice.Id, out var v) ? v.Position : 0;

    /// <summary>The volume a voice plays at now, or null when it has ended.</summary>
    public float? VolumeOf(SoundVoice voice) => voices.TryGetValue(voice.Id, out var v) ? v.Volume : null;

    public float? PitchOf(SoundVoice voice) => voices.TryGetValue(voice.Id, out var v) ? v.Pitch : null;

    public void Advance(float seconds)
    {
        if (seconds <= 0) return;
        clock += seconds;
        List<int>? ended = null;
        foreach (var (id, v) in voices)
        {
            if (v.Paused) continue;
            float length = v.Clip.Length;
            v.Position += seconds * Math.Abs(v.Pitch);
            if (v.Position < length) continue;
            if (v.Loop && length > 0) v.Position %= length;
            else (ended ??= new()).Add(id);
        }
        if (ended != null) foreach (var id in ended) voices.Remove(id);
    }
}
