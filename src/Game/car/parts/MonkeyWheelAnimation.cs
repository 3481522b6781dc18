using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// A bouncing wheel: on the track its suspension softens for half a second and is kicked stiff in a tenth,
/// over and over, so the wheel hops under the car, and a spring drawn between wheel and body follows it.
/// </summary>
public sealed class MonkeyWheelAnimation : CarPart
{
    public enum CarState { NotAccelerating = 0, Accelerating = 1 }

    /// <summary>The spring between the wheel and the body; may be unset.</summary>
    public SpriteView? WheelSpring;

    /// <summary>The bouncing wheel's joint in the car's list; out of range, the joint of the slot this part sits in.</summary>
    public int wheelIndex = -1;

    WheelJoint? _wheel;
    bool _isPlayingAnimation, _isRightScene, _isAccelerating;
    float _lastYPos;
    CarState _currentCarState, _previousCarState;
    float _downFrequency, _upFrequency;
    public float _downDefaultFrequency = 2f, _upDefaultFrequency = 6f, _decreaseTime = 0.5f, _increaseTime = 0.1f;
    public float _downAccFrequency = 5f, _speedThreshold = 15f;
    public bool _needTile = true;

    // The running bounce: its start frequency, its time and the low point of this cycle.
    float _startFrequency, _time, _newDownFrequency;

    public bool IsPlayingAnimation { get => _isPlayingAnimation; set => _isPlayingAnimation = value; }

    public bool IsAccelerating
    {
        get => MathF.Abs(CarVelocity.X) >= _speedThreshold;
        set => _isAccelerating = value;
    }

    public WheelJoint? Wheel => _wheel;

    protected override void Started()
    {
        _wheel = FindWheel();
        if (WheelSpring == null) _needTile = false;
    }

    WheelJoint? FindWheel()
    {
        var car = CarWheel.instance;
        if (car == null) return null;
        if (wheelIndex >= 0 && wheelIndex < car.wheels.Length) return car.wheels[wheelIndex];
        var slot = GetComponentInParent<Body>();
        return car.wheels.FirstOrDefault(j => j != null && slot != null && ReferenceEquals(j.ConnectedBody, slot));
    }

    protected override void WasEnabled()
    {
        if (!IsTrack) return;
        _wheel ??= FindWheel();
        _isRightScene = true;
        _lastYPos = Transform.LocalPosition.Y;
        _upFrequency = _upDefaultFrequency;
        _downFrequency = _downDefaultFrequency;
        PlayAnimation(_downDefaultFrequency);
    }

    protected override void GarageLoaded() => ResetWheelAnimation();

    public void PlayAnimation(float newDownFrequency)
    {
        _isPlayingAnimation = true;
        _startFrequency = _wheel?.Suspension.Frequency ?? _upFrequency;
        _newDownFrequency = newDownFrequency;
        _time = 0;
    }

    /// <summary>The frequency at a time of the running bounce: down over the decrease time, up over the
    /// increase time, the whole cycle eased in and out, restarting from its beginning.</summary>
    public float FrequencyAt(float time)
    {
        float period = Math.Max(1e-3f, _decreaseTime + _increaseTime);
        float u = time % period / period;
        float eased = -(MathF.Cos(MathF.PI * u) - 1) / 2 * period;
        float down = Math.Max(1e-3f, _decreaseTime);
        if (eased < down) return _startFrequency + (_newDownFrequency - _startFrequency) * (eased / down);
        float up = Math.Max(1e-3f, _increaseTime);
        return _newDownFrequency + (_upFrequency - _newDownFrequency) * Math.Clamp((eased - down) / up, 0, 1);
    }

    protected override void OnFrame()
    {
        if (!_isRightScene) return;
        var car = CarWheel.instance;
        if (car != null && car.isDragging) { StopAnimation(); Restart(); }
        else if (!_isPlayingAnimation) Restart();
        if (_needTile && WheelSpring != null)
        {
            float y = Transform.LocalPosition.Y, dy = y - _lastYPos;
            _lastYPos = y;
            var size = WheelSpring.Size;
            WheelSpring.Size = new Vector2(size.X, size.Y - dy);
            var p = WheelSpring.Transform.LocalPosition;
            WheelSpring.Transform.LocalPosition = new Vector3(p.X, p.Y + 0.5f * dy, p.Z);
        }
        UpdateCarState();
        if (IsChangedCarState()) { StopAnimation(); Restart(); }
        if (_isPlayingAnimation && _wheel != null)
        {
            _time += Clock.Delta;
            var s = _wheel.Suspension;
            UpdateSuspensionOnWheel(s with { Frequency = FrequencyAt(_time) });
        }
    }

    void Restart()
    {
        _downFrequency = IsAccelerating ? _downAccFrequency : _downDefaultFrequency;
        PlayAnimation(_downFrequency);
    }

    public void UpdateCarState()
    {
        _previousCarState = _currentCarState;
        _currentCarState = IsAccelerating ? CarState.Accelerating : CarState.NotAccelerating;
    }

    public bool IsChangedCarState() => _currentCarState != _previousCarState;

    public void UpdateSuspensionOnWheel(WheelSuspension suspension)
    {
        if (_wheel != null) _wheel.Suspension = suspension;
    }

    public void ResetWheelAnimation()
    {
        _isRightScene = false;
        if (_wheel != null) _wheel.Suspension = _wheel.Suspension with { Frequency = _upDefaultFrequency };
        StopAnimation();
    }

    public void StopAnimation() => _isPlayingAnimation = false;
}
