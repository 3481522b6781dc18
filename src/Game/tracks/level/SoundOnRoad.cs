using Trekka.Engine;
using Trekka.Engine.Audio;

namespace Trekka;

/// <summary>
/// The hum of a wheel rolling on the city road: beside the wheel's <see cref="GetOnRoad"/>, a looped clip that
/// fades in over a second while the wheel rolls on the road at speed (10 or more) and fades out over a second
/// otherwise. It sounds only on the track "City"; anywhere else it stays silent.
/// </summary>
public sealed class SoundOnRoad : Behaviour
{
    public const string Scene = "City";
    public const float RollingSpeed = 10f;

    public SoundClip? _clip;

    SoundSource? _source;
    GetOnRoad? _onRoad;
    bool isScene = true;
    float _volume;

    public float Volume => _volume;
    public bool Sounds => isScene && _source != null;

    protected override void OnStart()
    {
        _onRoad = GetComponent<GetOnRoad>();
        if (CarScene.Name != Scene || _clip == null) { isScene = false; return; }
        _source = Entity.AddComponent<SoundSource>();
        _source.PlayOnWake = false;
        _source.Clip = _clip;
        _source.Loop = true;
        _source.Volume = 0;
        _source.Play();
    }

    protected override void OnLateFrame()
    {
        if (!isScene || _source == null) return;
        float step = Clock.Delta;
        bool rolling = _onRoad is { onRoad: true } && MathF.Abs(LevelCar.CarBody?.Velocity.X ?? 0) >= RollingSpeed;
        _volume = Math.Clamp(_source.Volume + (rolling ? step : -step), 0, 1);
        _source.Volume = _volume;
    }

    protected override void OnDestroyed()
    {
        if (_source != null && !_source.IsDestroyed) EngineObject.Destroy(_source);
    }
}

/// <summary>Gives the car's wheels their rolling-road hum for the length of this track: each wheel that feels
/// the road gets a <see cref="SoundOnRoad"/> when the race starts, taken off again when the track goes (the car
/// is kept from scene to scene).</summary>
public sealed class RollingRoad : Behaviour
{
    public SoundClip? clip;

    readonly List<SoundOnRoad> _added = new();
    CarWheel? _car;

    public IReadOnlyList<SoundOnRoad> Added => _added;

    protected override void OnFrame()
    {
        if (_car != null || CarWheel.instance is not { } car || !car.Entity.ActiveInHierarchy) return;
        _car = car;
        foreach (var joint in car.wheels)
            if (joint?.ConnectedBody?.Entity is { } wheel && wheel.GetComponent<GetOnRoad>() != null && wheel.GetComponent<SoundOnRoad>() == null)
            {
                var hum = wheel.AddComponent<SoundOnRoad>();
                hum._clip = clip;
                _added.Add(hum);
            }
    }

    protected override void OnDestroyed()
    {
        foreach (var hum in _added) if (hum != null && !hum.IsDestroyed) EngineObject.Destroy(hum);
        _added.Clear();
    }
}
