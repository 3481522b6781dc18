using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// The stand of one wheel in the wheel room: when its wheel is lifted off, it sinks, comes back with a fresh copy
/// of the same wheel, and lets it be taken once it has risen, so it never stands empty.
/// </summary>
public sealed class WheelPlatform : Behaviour
{
    float _platformStartYPosition;
    Vector3 _wheelStartPosition;
    bool _moving;

    /// <summary>How far the platform sinks and how long each way takes.</summary>
    public const float SinkDistance = 5f, MoveSeconds = 0.75f;

    /// <summary>Makes a hidden copy of the lifted wheel in its place and brings it up.</summary>
    public void CreateNewWheel(Entity wheel)
    {
        _wheelStartPosition = wheel.Transform.LocalPosition;
        var copy = InstantiateNewWheel(wheel);
        var collider = copy.GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
        PopIn(() =>
        {
            if (copy.IsDestroyed) return;
            copy.SetActive(true);
            PopUp(() => { if (collider != null && !collider.IsDestroyed) collider.Enabled = true; });
        });
    }

    Entity InstantiateNewWheel(Entity wheel)
    {
        var copy = Engine.Content.Spawn.Copy(wheel, wheel.Transform.Parent);
        copy.Name = wheel.Name;
        copy.Transform.LocalPosition = _wheelStartPosition;
        copy.Transform.LocalRotation = wheel.Transform.LocalRotation;
        copy.Transform.LocalScale = wheel.Transform.LocalScale;
        copy.SetActive(false);
        return copy;
    }

    public void PopIn(Action? onComplete)
    {
        // A platform already on its way keeps the height it started from.
        if (!_moving) _platformStartYPosition = Transform.Position.Y;
        _moving = true;
        Transform.MoveYTo(_platformStartYPosition - SinkDistance, MoveSeconds).SetTarget(Transform).OnComplete(() => onComplete?.Invoke());
    }

    public void PopUp(Action? onComplete)
    {
        Transform.MoveYTo(_platformStartYPosition, MoveSeconds).SetTarget(Transform).OnComplete(() =>
        {
            _moving = false;
            onComplete?.Invoke();
        });
    }
}
