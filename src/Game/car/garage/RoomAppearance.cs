using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// Lets a room's objects (the pots, the tool plates, the sticker platforms) grow in when the room's objects are
/// switched on and shrink away as soon as the garage drives on to another room, so that two rooms never stand
/// on top of each other while the workshop slides.
/// </summary>
public sealed class RoomAppearance : Behaviour
{
    /// <summary>The room these objects belong to (0 paint, 1 stickers, 2 wheels, 3 upgrades).</summary>
    public int room;

    public float seconds = 0.35f;

    const float Hidden = 0.01f;

    Vector3 _scale = Vector3.One;
    bool _leaving;

    protected override void OnWake() => _scale = Transform.LocalScale;

    protected override void OnEnabled()
    {
        _leaving = false;
        Tweening.Kill(Transform);
        Transform.LocalScale = _scale * Hidden;
        Transform.ScaleTo(_scale, seconds).SetEase(Ease.OutBack).SetTarget(Transform);
    }

    protected override void OnFrame()
    {
        if (_leaving || DepartmentsController.instance is not { } rooms || rooms.currentDepartmentIndex == room) return;
        _leaving = true;
        Tweening.Kill(Transform);
        Transform.ScaleTo(_scale * Hidden, seconds).SetEase(Ease.InBack).SetTarget(Transform);
    }

    protected override void OnDisabled()
    {
        Tweening.Kill(Transform);
        Transform.LocalScale = _scale;
    }
}
