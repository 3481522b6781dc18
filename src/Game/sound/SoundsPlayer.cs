using Trekka.Engine;
using Trekka.Engine.Audio;

namespace Trekka;

/// <summary>The one effects channel: a single source on which short clips play as overlapping one-shots.</summary>
public sealed class SoundsPlayer : Behaviour
{
    /// <summary>The channel that woke last.</summary>
    public static SoundsPlayer? instance;

    SoundSource? _audioSource;

    protected override void OnWake()
    {
        instance = this;
        _audioSource = GetComponent<SoundSource>() ?? Entity.AddComponent<SoundSource>();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void PlaySoundOneShot(SoundClip? clip) => PlaySoundOneShot(clip, 1f);

    public void PlaySoundOneShot(SoundClip? clip, float volume)
    {
        if (clip == null || _audioSource == null) return;
        _audioSource.PlayOnce(clip, volume);
    }

    /// <summary>Plays a clip on the channel when there is one (the menus call this from every scene).</summary>
    public static void Play(SoundClip? clip, float volume = 1f)
    {
        if (instance != null) instance.PlaySoundOneShot(clip, volume);
    }
}

/// <summary>A component that plays its own clips through the effects channel.</summary>
public class Sound : Behaviour
{
    public SoundClip? clip;
    public SoundClip[] clips = Array.Empty<SoundClip>();

    /// <summary>Plays <see cref="clip"/> once.</summary>
    public virtual void PlaySound() => SoundsPlayer.Play(clip);

    /// <summary>Plays clip <paramref name="i"/> once; nothing past the end of the list.</summary>
    public void PlaySoundClip(int i)
    {
        if (i >= 0 && i < clips.Length) SoundsPlayer.Play(clips[i]);
    }

    /// <summary>Plays one of the clips, chosen at random; nothing when there are none.</summary>
    public void PlayRandomSound()
    {
        if (clips.Length == 0) return;
        SoundsPlayer.Play(clips[Rng.Range(0, clips.Length)]);
    }
}

/// <summary>A list of clips kept as one setting.</summary>
public sealed class SoundData
{
    public SoundClip[] _clips = Array.Empty<SoundClip>();

    public IReadOnlyList<SoundClip> Clips => _clips;
}

/// <summary>Plays the <see cref="Sound"/> of its object once when the object starts.</summary>
public sealed class PlayOnStart : Behaviour
{
    protected override void OnStart() => GetComponent<Sound>()?.PlaySound();
}
