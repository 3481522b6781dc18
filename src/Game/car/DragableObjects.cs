using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>
/// Lets the child drag the track objects tagged "Dragable" with a finger; while one is dragged the car's touch
/// control is off. When the drag ends, or the scene goes away while a drag is held, the touch is given back
/// to the car.
/// </summary>
public sealed class DragableObjects : Behaviour
{
    static DragableObjects? _instance;

    public static DragableObjects? instance
    {
        get => _instance is { IsDestroyed: false } d ? d : null;
        set => _instance = value;
    }

    public bool isDragging;
    TargetJoint? _targetJoint2D;

    protected override void OnStart()
    {
        if (instance == null) instance = this;
    }

    protected override void OnDisabled()
    {
        if (isDragging) DisableDragging();
    }

    protected override void OnDestroyed()
    {
        if (isDragging) DisableDragging();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnFrame()
    {
        if (LoadingScreen.instance != null && LoadingScreen.instance.content is { ActiveSelf: true }) return;
        if (Touch.WentDown && !isDragging)
        {
            var t = Touch.WorldPointOnGround(Touch.Position);
            var hit = WorldPointer.ColliderUnder(Touch.Position);
            if (hit != null && hit.Entity.CompareTag(CarLayers.DragableTag))
            {
                var body = hit.AttachedBody;
                if (body != null) body.Continuous = true;
                var target = body?.Entity ?? hit.Entity;
                _targetJoint2D = target.AddComponent<TargetJoint>();
                _targetJoint2D.Frequency = 2;
                target.Transform.Position = new Vector3(t.X, t.Y, 0);
                if (body != null) body.Position = new Vector2(t.X, t.Y);
                if (CarWheel.instance != null) CarWheel.instance.isInteractive = false;
                isDragging = true;
            }
        }
        if (Touch.WentUp)
        {
            if (!isDragging) return;
            DisableDragging();
        }
        if (isDragging && _targetJoint2D != null && !_targetJoint2D.IsDestroyed)
        {
            var t = Touch.WorldPointOnGround(Touch.Position);
            _targetJoint2D.Target = new Vector2(t.X, t.Y);
        }
    }

    /// <summary>Ends a drag: the car gets the touch back and the dragged object is let go.</summary>
    public void DisableDragging()
    {
        if (CarWheel.instance != null) CarWheel.instance.isInteractive = true;
        isDragging = false;
        if (_targetJoint2D != null && !_targetJoint2D.IsDestroyed) EngineObject.Destroy(_targetJoint2D);
        _targetJoint2D = null;
    }
}
