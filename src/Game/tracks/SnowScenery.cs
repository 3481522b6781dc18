using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>Keeps the snowfall high above its target, wherever the target goes along the road.</summary>
public sealed class SnowFollow : Behaviour
{
    public const float Height = 70;

    public Transform? targetFollow;

    protected override void OnFrame()
    {
        if (targetFollow is { Entity.IsDestroyed: false } target) Transform.Position = new Vector3(target.Position.X, Height, 0);
    }
}

/// <summary>A child of the snow scenery that jumps, tumbles down and, once, runs off and away on cue.</summary>
public sealed class SnowKidsAnimation : Behaviour
{
    public Vector2 jumpPoint, fallPoint, movePoint;
    public bool shouldRotate;
    public bool _isAnimate;

    public void Jump()
    {
        Transform.LocalMoveTo(new Vector3(jumpPoint, 0), 0.5f).SetTarget(Transform);
        if (!shouldRotate) return;
        float turn = Transform.LocalScale.X > 0 ? -360 : 360;
        Transform.LocalAngleTo(Transform.LocalAngle + turn, 1.5f, RotateMode.Full).SetTarget(Transform);
    }

    public void Fall() => Transform.LocalMoveTo(new Vector3(fallPoint, 0), 1.2f).SetTarget(Transform);

    /// <summary>Runs off to the move point, shrinking away, and is gone there; only the first call acts.</summary>
    public void Move()
    {
        if (_isAnimate) return;
        _isAnimate = true;
        Transform.KillTweens();
        Transform.LocalMoveTo(new Vector3(movePoint, 0), 10).SetTarget(Transform).OnComplete(() =>
        {
            if (!IsDestroyed) EngineObject.Destroy(Entity);
        });
        Transform.ScaleTo(0, 10).SetTarget(Transform);
    }

    protected override void OnDestroyed() => Transform.KillTweens();
}

/// <summary>Fits skis or wheels into the pulling containers, as the current car rides on skis or on wheels.</summary>
public sealed class SkiingOrWheelLoader : Behaviour
{
    /// <summary>One container and what goes into it; each cart owns its own (a copy of a cart points at its
    /// own containers).</summary>
    [Serializable]
    public sealed class Loader
    {
        public Transform? pullingContainer;
        public Entity? wheel;
        public Entity? skiing;
    }

    public static readonly Vector3 SkiPosition = new(0, 11, 0);
    public const float SkiAngle = 30;
    public const float SkiScale = 60;

    public Loader[] loadObjects = Array.Empty<Loader>();

    protected override void OnStart()
    {
        bool skis = CarView.instance is { isSkiingCar: true };
        foreach (var load in loadObjects)
        {
            var template = skis ? load?.skiing : load?.wheel;
            if (load?.pullingContainer == null || template == null) continue;
            var made = Spawn.Copy(template, load.pullingContainer);
            made.Transform.LocalRotation = template.Transform.Rotation;
            made.Transform.LocalPosition = template.Transform.Position;
            if (!skis) continue;
            made.Transform.LocalPosition = SkiPosition;
            made.Transform.EulerAngles = new Vector3(0, 0, SkiAngle);
            made.Transform.LocalScale = new Vector3(SkiScale);
        }
    }
}
