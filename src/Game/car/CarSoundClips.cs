using Trekka.Engine.Audio;

namespace Trekka;

/// <summary>
/// The car's own voice, synthesised when a car template names no clip: a rising start, an idle hum, a
/// throatier hum for the acceleration loop, a short rev, a tyre squeak, soft wind and a bump for landings.
/// Made once and shared by every car.
/// </summary>
public static class CarSoundClips
{
    static SoundClip? startEngine, engineNormal, engineAcceleration, acceleration, breaks, wind, fall;

    public static SoundClip StartEngine => startEngine ??= Synth.Chirp(60, 160, 0.9f, Wave.Saw, new Envelope(0.05f, 0.2f, 0.6f, 0.3f), 0.45f, name: "car-start-engine");
    public static SoundClip EngineNormal => engineNormal ??= Synth.EngineHum(70, 1f, 9f, 0.35f, name: "car-engine-idle");
    public static SoundClip EngineAcceleration => engineAcceleration ??= Synth.EngineHum(120, 1f, 14f, 0.45f, name: "car-engine-drive");
    public static SoundClip Acceleration => acceleration ??= Synth.Chirp(110, 260, 0.45f, Wave.Saw, new Envelope(0.02f, 0.1f, 0.7f, 0.2f), 0.35f, name: "car-rev");
    public static SoundClip Breaks => breaks ??= Synth.Chirp(1400, 900, 0.35f, Wave.Triangle, new Envelope(0.01f, 0.05f, 0.6f, 0.15f), 0.25f, name: "car-brake");
    public static SoundClip Wind => wind ??= Synth.Noise(1f, null, 0.9f, 7, 0.4f, name: "car-wind");
    public static SoundClip Fall => fall ??= Synth.Chirp(160, 50, 0.25f, Wave.Sine, new Envelope(0.005f, 0.1f, 0.5f, 0.1f), 0.7f, name: "car-land");

    /// <summary>The clip of that name (a "synth:" text or a registered sound), or the fallback when none is named.</summary>
    public static SoundClip? Named(string? name, SoundClip? fallback) =>
        string.IsNullOrWhiteSpace(name) ? fallback : SoundLibrary.Get(name) ?? fallback;
}
