using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>Sets the volume of one extra sound source of the car from the car's speed, on tracks only.</summary>
public sealed class CarSoundVolume : Behaviour
{
    public SoundSource? _audio;
    CarWheel? _carWheel;
    Body? _carRigid;
    const float _maxAudio = 1f, _minAudio = 0.05f;

    protected override void OnStart()
    {
        _carRigid = GetComponent<Body>();
        _carWheel = GetComponent<CarWheel>();
    }

    protected override void OnPhysicsStep()
    {
        if (_audio == null || _carWheel == null) return;
        if (!CarScene.IsTrack) return;
        _audio.Volume = VolumeFor(_carRigid?.Velocity.X ?? 0, _carWheel.maxSpeed, _carWheel.isDragging);
    }

    /// <summary>|vx| / (cap / 100) / 2, 0.05 below 0.2, at most 1; 0.05 while dragged through the air.</summary>
    public static float VolumeFor(float vx, float maxSpeed, bool dragging)
    {
        if (dragging) return _minAudio;
        float volume = MathF.Abs(vx / (maxSpeed / 100f) * 0.5f);
        if (volume < 0.2f) return _minAudio;
        return volume > _maxAudio ? _maxAudio : volume;
    }
}
