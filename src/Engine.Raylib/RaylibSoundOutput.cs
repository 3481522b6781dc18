/*
 * Turns engine clips into Raylib sounds and tracks what is playing by integer id. Play loads a
 * clip's samples once, keeps that sound in clips, and gives the new voice its own alias, so one
 * clip can overlap itself at different volumes and pitches. Advance has to be called regularly: it
 * moves positions on, restarts looping voices and releases finished ones. Calls with an id no
 * longer in voices do nothing, or report not playing and position 0.
 */
using Raylib_cs;
using Trekka.Engine.Audio;
using Rl = Raylib_cs.Raylib;

namespace Trekka.Engine.Raylib;

/// <summary>Plays the engine's clips through Raylib's audio device: one Raylib sound per clip, an alias of it
/// per playing voice. Looping restarts a voice when it ends; positions are counted from the frame time.</summary>
public sealed unsafe class RaylibSoundOutput : ISoundOutput, IDisposable
{
    sealed class Voice
    {
        public Sound Sound;
        public SoundClip Clip = null!;
        public bool Loop, Paused;
        public float Pitch = 1, Position;
    }

    readonly Dictionary<SoundClip, Sound> clips = new();
    readonly Dictionary<int, Voice> voices = new();
    int nextId;

    Sound SoundOf(SoundClip clip)
    {
        if (clips.TryGetValue(clip, out var s)) return s;
        // Pins the managed array so that the garbage collector can't move it while Raylib reads
        // it; the pointer must not outlive this block.
        fixed (float* samples = clip.Samples)
        {
            var wave = new Raylib_cs.Wave { SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = (uint)clip.Channels, Data = samples };
            s = Rl.LoadSoundFromWave(wave);
        }
        clips[clip] = s;
        return s;
    }

    public SoundVoice Play(SoundClip clip, float volume, float pitch, bool loop, float startSeconds = 0)
    {
        if (clip.FrameCount == 0) return SoundVoice.None;
        var alias = Rl.LoadSoundAlias(SoundOf(clip));
        Rl.SetSoundVolume(alias, Math.Clamp(volume, 0, 1));
        Rl.SetSoundPitch(alias, Math.Max(0.01f, pitch));
        Rl.PlaySound(alias);
        // Counting up first makes the first id 1.
        int id = ++nextId;
        voices[id] = new Voice { Sound = alias, Clip = clip, Loop = loop, Pitch = pitch, Position = Math.Max(0, startSeconds) };
        return new SoundVoice(id);
    }

    public void Stop(SoundVoice voice)
    {
        if (!voices.Remove(voice.Id, out var v)) return;
        Rl.StopSound(v.Sound);
        Rl.UnloadSoundAlias(v.Sound);
    }

    public void SetPaused(SoundVoice voice, bool paused)
    {
        if (!voices.TryGetValue(voice.Id, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (paused) Rl.PauseSound(v.Sound); else Rl.ResumeSound(v.Sound);
    }

    public void SetVolume(SoundVoice voice, float volume) { if (voices.TryGetValue(voice.Id, out var v)) Rl.SetSoundVolume(v.Sound, Math.Clamp(volume, 0, 1)); }
    public void SetPitch(SoundVoice voice, float pitch) { if (voices.TryGetValue(voice.Id, out var v)) { v.Pitch = pitch; Rl.SetSoundPitch(v.Sound, Math.Max(0.01f, pitch)); } }
    public void SetLoop(SoundVoice voice, bool loop) { if (voices.TryGetValue(voice.Id, out var v)) v.Loop = loop; }
    public bool IsPlaying(SoundVoice voice) => voices.ContainsKey(voice.Id);
    public float PositionOf(SoundVoice voice) => voices.TryGetValue(voice.Id, out var v) ? v.Position : 0;

    public void Advance(float seconds)
    {
        // Walks a copy, because Stop removes entries from voices.
        foreach (var (id, v) in voices.ToArray())
        {
            // Raylib reports a paused sound as not playing, so without this skip a paused voice
            // would be restarted or stopped below.
            if (v.Paused) continue;
            // Pitch scales the clock: 0.5 seconds at pitch 2 adds 1 second.
            v.Position += seconds * v.Pitch;
            if (Rl.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) { v.Position = 0; Rl.PlaySound(v.Sound); }
            else Stop(new SoundVoice(id));
        }
    }

    public void Dispose()
    {
        // Aliases share the sample data of their source sound, so they go before the sources are
        // unloaded.
        foreach (var id in voices.Keys.ToArray()) Stop(new SoundVoice(id));
        foreach (var s in clips.Values) Rl.UnloadSound(s);
        clips.Clear();
    }
}
