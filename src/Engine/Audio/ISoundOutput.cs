namespace Trekka.Engine.Audio;

/// <summary>One playing sound of an output; <see cref="None"/> (id 0) is no sound.</summary>
public readonly record struct SoundVoice(int Id)
{
    public static readonly SoundVoice None = new(0);
    public bool IsNone => Id == 0;
}

/// <summary>
/// Where sound goes: a device (the window's Raylib output) or nowhere (<see cref="RecordingSoundOutput"/>).
/// Volumes are 0..1, pitch 1 is the clip's own speed. A voice handle that has ended or was never given is
/// ignored by every call.
/// </summary>
public interface ISoundOutput
{
    /// <summary>Starts a clip <paramref name="startSeconds"/> into it and returns its voice.</summary>
    SoundVoice Play(SoundClip clip, float volume, float pitch, bool loop, float startSeconds = 0);

    void Stop(SoundVoice voice);
    void SetPaused(SoundVoice voice, bool paused);
    void SetVolume(SoundVoice voice, float volume);
    void SetPitch(SoundVoice voice, float pitch);
    void SetLoop(SoundVoice voice, bool loop);
    bool IsPlaying(SoundVoice voice);

    /// <summary>Seconds into the clip, or 0 for a voice that has ended.</summary>
    float PositionOf(SoundVoice voice);

    /// <summary>Called once a frame with the real seconds that passed (ends finished voices, feeds streams).</summary>
    void Advance(float seconds);
}
