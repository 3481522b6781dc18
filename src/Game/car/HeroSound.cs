using Trekka.Engine;
using Trekka.Engine.Audio;

namespace Trekka;

/// <summary>
/// The driver's voice: one clip list per mood, each clip named by a "synth:..." text or a registered sound. A
/// mood whose list is empty speaks with a voice synthesised for it (a rising chirp for joy, a wobble for
/// fear, ...), so every driver is heard. Each operation plays one clip once on the effects channel; the
/// scare sound plays at most once every 2 s.
/// </summary>
public sealed class HeroSound : Sound
{
    /// <summary>Game time before which no scare sound plays.</summary>
    public float lastTimePlayed;

    public string[] no = Array.Empty<string>();
    public string[] laught = Array.Empty<string>();
    public string[] joy = Array.Empty<string>();
    public string[] cough = Array.Empty<string>();
    public string[] sneeze = Array.Empty<string>();
    public string[] wow = Array.Empty<string>();
    public string[] stars = Array.Empty<string>();
    public string[] longJoy = Array.Empty<string>();
    public string[] scare = Array.Empty<string>();
    public string[] fear = Array.Empty<string>();
    public string[] whistle = Array.Empty<string>();
    public string[] yawn = Array.Empty<string>();
    public string[] takeWing = Array.Empty<string>();
    public string[] jump = Array.Empty<string>();
    public string[] cheerful = Array.Empty<string>();
    public string[] hi = Array.Empty<string>();
    public string[] glasses = Array.Empty<string>();
    public string[] ought = Array.Empty<string>();
    public string[] tableSound = Array.Empty<string>();
    public string[] frontJoySound = Array.Empty<string>();
    public string[] lookUp = Array.Empty<string>();

    /// <summary>The clip played last (tests and the playtest tool read it).</summary>
    public SoundClip? LastPlayed { get; private set; }

    public override void PlaySound() => Speak(clip);

    void Speak(SoundClip? sound)
    {
        if (sound == null) return;
        LastPlayed = sound;
        SoundsPlayer.Play(sound);
    }

    void PlayRandom(string[] list, string mood)
    {
        if (list.Length == 0) { Speak(HeroVoice.For(mood)); return; }
        Speak(SoundLibrary.Get(list[Rng.Range(0, list.Length)]) ?? HeroVoice.For(mood));
    }

    public void PlayRandomJoy() => PlayRandom(joy, "joy");
    public void PlayRandomNo() => PlayRandom(no, "no");
    public void PlayRandomLaught() => PlayRandom(laught, "laught");
    public void PlayRandomCough() => PlayRandom(cough, "cough");
    public void PlayRandomSneeze() => PlayRandom(sneeze, "sneeze");
    public void PlayRandomWow() => PlayRandom(wow, "wow");
    public void PlayRandomStars() => PlayRandom(stars, "stars");
    public void PlayRandomFrontJoy() => PlayRandom(frontJoySound, "joy");
    public void PlayRandomLongJoy() => PlayRandom(longJoy, "longJoy");
    public void PlayRandomTableSound() => PlayRandom(tableSound, "table");
    public void PlayRandomFear() => PlayRandom(fear, "fear");
    public void PlayRandomWhistle() => PlayRandom(whistle, "whistle");
    public void PlayRandomYawn() => PlayRandom(yawn, "yawn");
    public void PlayRandomTakeWing() => PlayRandom(takeWing, "takeWing");
    public void PlayRandomJump() => PlayRandom(jump, "jump");
    public void PlayRandomCheerful() => PlayRandom(cheerful, "joy");
    public void PlayRandomHi() => PlayRandom(hi, "hi");
    public void PlayRandomGlasses() => PlayRandom(glasses, "wow");
    public void PlayRandomOught() => PlayRandom(ought, "no");

    /// <summary>A look-up clip by index; an index outside the list falls back to the synthesised voice.</summary>
    public void PlayLookUpFromId(int id)
    {
        if (id >= 0 && id < lookUp.Length) Speak(SoundLibrary.Get(lookUp[id]) ?? HeroVoice.For("wow"));
        else Speak(HeroVoice.For("wow"));
    }

    public void PlayRandomScare()
    {
        if (Clock.Time < lastTimePlayed) return;
        PlayRandom(scare, "scare");
        lastTimePlayed = Clock.Time + 2;
    }
}

/// <summary>The driver's synthesised voice, one short clip per mood, made once.</summary>
public static class HeroVoice
{
    static readonly Dictionary<string, SoundClip> made = new();

    public static SoundClip For(string mood)
    {
        if (made.TryGetValue(mood, out var clip)) return clip;
        var soft = new Envelope(0.01f, 0.05f, 0.8f, 0.08f);
        clip = mood switch
        {
            "joy" => Synth.Chirp(520, 980, 0.28f, Wave.Triangle, soft, 0.5f, name: "hero-joy"),
            "longJoy" => Synth.Chirp(480, 1100, 0.6f, Wave.Triangle, soft, 0.5f, name: "hero-long-joy"),
            "laught" => Synth.Tone(640, 0.3f, Wave.Square, new Envelope(0.01f, 0.1f, 0.4f, 0.1f), 0.25f, name: "hero-laugh"),
            "no" => Synth.Chirp(500, 300, 0.3f, Wave.Triangle, soft, 0.45f, name: "hero-no"),
            "cough" => Synth.Noise(0.22f, new Envelope(0.005f, 0.1f, 0.3f, 0.08f), 0.6f, 3, 0.45f, name: "hero-cough"),
            "sneeze" => Synth.Noise(0.35f, new Envelope(0.15f, 0.05f, 0.5f, 0.1f), 0.3f, 5, 0.5f, name: "hero-sneeze"),
            "wow" => Synth.Chirp(400, 820, 0.4f, Wave.Sine, soft, 0.5f, name: "hero-wow"),
            "stars" => Synth.Chirp(1200, 1800, 0.25f, Wave.Sine, soft, 0.35f, name: "hero-stars"),
            "scare" => Synth.Chirp(900, 1300, 0.35f, Wave.Saw, soft, 0.3f, name: "hero-scare"),
            "fear" => Synth.Chirp(700, 450, 0.45f, Wave.Saw, soft, 0.3f, name: "hero-fear"),
            "whistle" => Synth.Chirp(1500, 1100, 0.5f, Wave.Sine, soft, 0.4f, name: "hero-whistle"),
            "yawn" => Synth.Chirp(420, 260, 0.8f, Wave.Triangle, new Envelope(0.2f, 0.2f, 0.7f, 0.3f), 0.4f, name: "hero-yawn"),
            "takeWing" => Synth.Chirp(300, 1200, 0.5f, Wave.Triangle, soft, 0.4f, name: "hero-take-wing"),
            "jump" => Synth.Chirp(350, 900, 0.2f, Wave.Square, soft, 0.25f, name: "hero-jump"),
            "hi" => Synth.Chirp(600, 850, 0.25f, Wave.Triangle, soft, 0.5f, name: "hero-hi"),
            "table" => Synth.Tone(300, 0.15f, Wave.Square, new Envelope(0.005f, 0.05f, 0.3f, 0.05f), 0.3f, name: "hero-table"),
            _ => Synth.Chirp(500, 700, 0.25f, Wave.Triangle, soft, 0.4f, name: "hero-" + mood),
        };
        made[mood] = clip;
        return clip;
    }
}
