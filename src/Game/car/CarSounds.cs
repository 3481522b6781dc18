using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>
/// The car's voice on a track: the engine start, an idle loop, an acceleration loop that follows the finger
/// (and rises in pitch with the car's speed), one-shots when the child starts to accelerate or brake, wind
/// when the car flies high, a landing bump and an optional special sound. Silent in the garage and on the
/// map. Its engine-started flag also gates the touch driving: the car drives once the start has finished.
/// Clips are named by "synth:..." texts or registered sound names; a clip left empty is synthesised.
/// </summary>
public sealed class CarSounds : Behaviour
{
    public string startEngine = "";
    public string engineNormal = "";
    public string engineAcceleration = "";
    public string acceleration = "";
    public string breaks = "";
    public string specSound = "";
    public string wind = "";
    public string fallSound = "";

    SoundSource? _audioEngineNormal, _audioEngineAcceleration, _audioAccelerate, _audioBreaks, _specSound, _audioWind, _audioFall;
    CarWheel? _carWheelComponent;
    Body? _carRB2D;
    Routine? _engineCoroutine;
    SoundClip? startClip, accelerationClip, breaksClip, specClip;

    public bool playedAccelerate = true;
    public bool playedBreaks = true;

    /// <summary>The engine start has finished; the driving waits for it.</summary>
    public bool _startedEngine;

    public float startEngineVol = 1;
    public float accelrationVol = 1;
    public float breakVol = 1;
    public float engineVol = 1;
    public float engineAccelrationVol = 1;
    public float specSoundVol = 1;
    public float fallSoundPitch;
    public float specSoundRepeatRate = 15;
    public float timeToVolUpAcceleration = 2;

    /// <summary>The height above which the wind blows.</summary>
    public float windHeight = 50;

    /// <summary>The acceleration loop's pitch at rest and the rise at the car's top speed.</summary>
    public float enginePitchBase = 0.85f, enginePitchRise = 0.6f;

    bool built;

    /// <summary>The sources, for tests and the playtest tool.</summary>
    public SoundSource? EngineNormalSource => _audioEngineNormal;
    public SoundSource? EngineAccelerationSource => _audioEngineAcceleration;
    public SoundSource? WindSource => _audioWind;
    public SoundSource? AccelerateSource => _audioAccelerate;
    public SoundSource? BreaksSource => _audioBreaks;
    public SoundSource? SpecSource => _specSound;

    static bool SceneIsTrack => CarScene.IsTrack;

    protected override void OnStart()
    {
        Build();
        if (!SceneIsTrack) DisableAudio();
        else if (_engineCoroutine == null) EnableAudio();
    }

    protected override void OnEnabled()
    {
        if (SceneIsTrack && built) EnableAudio();
    }

    protected override void OnDisabled() => DisableAudio();

    void Build()
    {
        if (built) return;
        built = true;
        var holder = new Entity("Sounds");
        holder.Transform.SetParent(Transform, false);
        holder.Transform.Position = Vector3.Zero;
        _carWheelComponent = GetComponent<CarWheel>();
        _carRB2D = _carWheelComponent?.rb2d ?? GetComponent<Body>();
        startClip = CarSoundClips.Named(startEngine, CarSoundClips.StartEngine);
        accelerationClip = CarSoundClips.Named(acceleration, CarSoundClips.Acceleration);
        breaksClip = CarSoundClips.Named(breaks, CarSoundClips.Breaks);
        specClip = string.IsNullOrWhiteSpace(specSound) ? null : CarSoundClips.Named(specSound, null);

        SoundSource Add(SoundClip? clip, float volume, bool loop)
        {
            var source = holder.AddComponent<SoundSource>();
            source.PlayOnWake = false;
            source.Clip = clip;
            source.Volume = volume;
            source.Loop = loop;
            return source;
        }
        _audioAccelerate = Add(accelerationClip, accelrationVol, false);
        _audioEngineNormal = Add(CarSoundClips.Named(engineNormal, CarSoundClips.EngineNormal), engineVol, true);
        _audioEngineAcceleration = Add(CarSoundClips.Named(engineAcceleration, CarSoundClips.EngineAcceleration), 0, true);
        _audioWind = Add(CarSoundClips.Named(wind, CarSoundClips.Wind), 0, true);
        _audioWind.Play();
        _audioFall = Add(CarSoundClips.Named(fallSound, CarSoundClips.Fall), 1, false);
        _audioFall.Pitch = fallSoundPitch > 0 ? fallSoundPitch : 1;
        _audioBreaks = Add(breaksClip, breakVol, false);
        if (specClip != null) _specSound = Add(null, specSoundVol, false);
    }

    /// <summary>Switches the sources on and starts the engine.</summary>
    public void EnableAudio()
    {
        if (!built) return;
        foreach (var s in new[] { _audioEngineNormal, _audioEngineAcceleration, _audioAccelerate, _audioBreaks, _audioWind, _audioFall })
            if (s != null) s.Enabled = true;
        if (_audioWind != null && !_audioWind.IsPlaying) _audioWind.Play();
        if (_specSound != null)
        {
            _specSound.Enabled = true;
            CancelInvoke(nameof(PlaySpecSound));
            InvokeRepeating(nameof(PlaySpecSound), 5, specSoundRepeatRate);
        }
        if (_engineCoroutine != null) StopRoutine(_engineCoroutine);
        _engineCoroutine = StartRoutine(EnableEngine());
    }

    /// <summary>Silences everything; nothing happens before the sources exist.</summary>
    public void DisableAudio()
    {
        if (_audioEngineNormal != null) _audioEngineNormal.Enabled = false;
        if (_audioAccelerate != null) _audioAccelerate.Enabled = false;
        if (_audioBreaks != null) _audioBreaks.Enabled = false;
        if (built) CancelInvoke(nameof(PlaySpecSound));
        if (_specSound != null) _specSound.Enabled = false;
        if (_audioFall != null) _audioFall.Enabled = false;
        if (_audioWind != null) { _audioWind.Volume = 0; _audioWind.Enabled = false; }
        if (_audioEngineAcceleration != null) { _audioEngineAcceleration.Volume = 0; _audioEngineAcceleration.Enabled = false; }
        if (_engineCoroutine != null) { StopRoutine(_engineCoroutine); _engineCoroutine = null; }
    }

    public void PlaySpecSound()
    {
        if (_specSound != null && specClip != null) _specSound.PlayOnce(specClip);
    }

    public void PlaySoundOnDrop()
    {
        if (_audioFall != null && _audioFall.IsActiveAndEnabled) _audioFall.Play();
    }

    /// <summary>The engine routine: start, idle, then the per-frame following of the finger, speed and height.</summary>
    public IEnumerator EnableEngine()
    {
        yield return Wait.Seconds(1);
        if (_audioAccelerate != null)
        {
            _audioAccelerate.Volume = startEngineVol;
            if (startClip != null) _audioAccelerate.PlayOnce(startClip);
        }
        yield return Wait.Seconds(1);
        _audioEngineNormal?.Play();
        _audioEngineAcceleration?.Play();
        if (_audioAccelerate != null) _audioAccelerate.Volume = accelrationVol;
        yield return Wait.Seconds(2);
        _startedEngine = true;
        while (true)
        {
            yield return Wait.EndOfFrame;
            FollowTheCar(Clock.Delta);
        }
    }

    /// <summary>One frame of the engine's following (the fifth step of the routine).</summary>
    public void FollowTheCar(float frameTime)
    {
        var c = _carWheelComponent;
        if (c == null || _audioAccelerate == null || _audioBreaks == null) return;
        var v = _carRB2D != null ? _carRB2D.Velocity : Vector2.Zero;
        if (c.accelerate && !_audioAccelerate.IsPlaying && !playedAccelerate)
        {
            _audioAccelerate.Clip = accelerationClip;
            _audioAccelerate.Play();
            _audioBreaks.Stop();
            playedAccelerate = true;
            playedBreaks = false;
        }
        if (c.breaks && !_audioBreaks.IsPlaying && !playedBreaks)
        {
            if (MathF.Abs(v.X) > 15) { _audioBreaks.Clip = breaksClip; _audioBreaks.Play(); }
            _audioAccelerate.Stop();
            playedAccelerate = false;
            playedBreaks = true;
        }
        if (_audioEngineAcceleration != null)
        {
            float target, rate = frameTime * timeToVolUpAcceleration;
            if (!c.isSkiing) target = c.accelerate ? engineAccelrationVol * c.currentTouchPosition : 0;
            else if (c.accelerate && c.CheckWheelOnRoad()) target = engineAccelrationVol * c.currentTouchPosition;
            else { target = 0; rate *= 0.5f; }
            _audioEngineAcceleration.Volume = MathX.Lerp(_audioEngineAcceleration.Volume, target, rate);
            float speedShare = c.maxSpeed > 0 ? Math.Clamp(MathF.Abs(c.curSpeed) / c.maxSpeed, 0, 1) : 0;
            _audioEngineAcceleration.Pitch = enginePitchBase + enginePitchRise * speedShare;
        }
        if (_audioWind != null)
        {
            float y = Transform.Position.Y;
            _audioWind.Volume = MathX.Lerp(_audioWind.Volume, y > windHeight ? 0.8f : 0, frameTime);
        }
        if (!c.accelerate && !c.breaks)
        {
            _audioBreaks.Stop();
            _audioAccelerate.Stop();
            playedAccelerate = false;
            playedBreaks = false;
        }
    }
}
