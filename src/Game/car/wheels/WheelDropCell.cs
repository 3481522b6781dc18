using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Input;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// A wheel slot of the car ("FrontWheel", "RearWheel", ...): a wheel dropped on it in the wheel room becomes the
/// car's wheel there. While a wheel hovers over it the slot fades out, and it fades back in when the wheel leaves.
/// It takes presses itself, so that a finger (or a tool) can find each slot by its name.
/// </summary>
public sealed class WheelDropCell : Behaviour, IPressHandler
{
    public WheelPosition wheelPosition;

    /// <summary>The tread resizer of a car on treads; none on wheeled cars.</summary>
    public FixSizeTrack? fixSizeTrack;

    /// <summary>The slot's local x scale when it starts; a fitted wheel's slot is scaled from it.</summary>
    public float defaultWheelScale = 1f;

    SpriteView? _wheelSprite;
    float _defaultRadiusSize;
    CircleCollider? _wheelCollider2D;
    bool _started;

    /// <summary>Seconds of every fade in and out.</summary>
    public const float FadeSeconds = 0.3f;

    /// <summary>Seconds, in real time, after a fitting before the wheels are held in x again.</summary>
    public const float FreezeDelay = 1f;

    protected override void OnStart()
    {
        _wheelSprite = GetComponent<SpriteView>();
        ScenesManager.onGarageLoaded += ResetRotationOfWheel;
        defaultWheelScale = Transform.LocalScale.X;
        _wheelCollider2D = GetComponent<CircleCollider>();
        if (_wheelCollider2D != null) _defaultRadiusSize = _wheelCollider2D.Radius;
        PassThroughOtherWheels();
        _started = true;
    }

    /// <summary>The car's own wheels never push one another: a tread's rollers stand closer than their size, and a
    /// large wheel fitted beside a small one overlaps it; each turns beside the other.</summary>
    void PassThroughOtherWheels()
    {
        if (Transform.Parent == null) return;
        var mine = GetComponents<Collider>();
        foreach (var sibling in Transform.Parent.Children)
        {
            if (sibling == Transform || sibling.Entity.GetComponent<WheelDropCell>() == null) continue;
            foreach (var other in sibling.Entity.GetComponents<Collider>())
                foreach (var own in mine) WorldPhysics.IgnoreCollision(own, other);
        }
    }

    protected override void OnDestroyed()
    {
        if (_started) ScenesManager.onGarageLoaded -= ResetRotationOfWheel;
    }

    void IPressHandler.OnPress(PointerEvent e) => CarView.instance?.SendGaragePaintingEvent();

    /// <summary>The radius of the slot's collider when it started (0 without a circle).</summary>
    public float DefaultRadius => _defaultRadiusSize;

    /// <summary>A wheel hovers over the slot: its wheel and everything under it fade out, effects stop.</summary>
    public void OnWheelEnter() => Show(false);

    /// <summary>The wheel left: the slot's wheel and its effects come back.</summary>
    public void OnWheelExit() => Show(true);

    void Show(bool visible)
    {
        float alpha = visible ? 1f : 0f;
        if (_wheelSprite != null && !_wheelSprite.IsDestroyed) Fade(_wheelSprite, alpha);
        foreach (var emitter in GetComponentsInChildren<ParticleEmitter>())
            if (visible) emitter.Play(); else emitter.Stop();
        foreach (var animator in GetComponentsInChildren<StateAnimator>()) animator.Enabled = visible;
        foreach (var sprite in GetComponentsInChildren<SpriteView>()) Fade(sprite, alpha);
    }

    static void Fade(SpriteView sprite, float alpha)
    {
        Tweening.Kill(sprite);
        ((IColorTarget)sprite).FadeTo(alpha, FadeSeconds);
    }

    /// <summary>Fits the dragged wheel: its key is recorded on the car, the slot takes its look and size, the
    /// wheels are freed and held in x again a second later, a tread is fitted around it, and the dragged wheel
    /// is gone.</summary>
    public void OnDrop(Transform wheelTransform, string wheelKey)
    {
        var view = CarView.instance;
        if (view == null) return;
        view.delay?.Kill();
        view.delay = null;
        var dragable = wheelTransform.Entity.GetComponent<DragableWheel>();
        float visual = dragable?.visualPercentOfScale ?? 0f;
        float scale = dragable?.percentOfScale ?? 0f;
        view.ChangeWheel(wheelKey, wheelPosition);
        // The old wheel's parts go; the new wheel brings its own, effects included.
        foreach (var child in Transform.Children.ToList()) EngineObject.Destroy(child.Entity);
        view.SetWheel(wheelPosition, wheelTransform.Entity);
        OnWheelExit();
        foreach (var body in WheelBodies()) body.Freeze = BodyFreeze.None;
        view.delay = Tweening.DelayedCall(FreezeDelay, FreezeByX, unscaled: true);
        if (fixSizeTrack != null)
        {
            fixSizeTrack.SetNewPointsPositionByWheelSize(wheelPosition, fixSizeTrack.shouldCutByTwo ? visual * 0.5f : visual);
            if (scale <= 0 && _wheelCollider2D != null) _wheelCollider2D.Radius = _defaultRadiusSize;
        }
        EngineObject.Destroy(wheelTransform.Entity);
        ResetRotationOfWheel();
    }

    static IEnumerable<Body> WheelBodies()
    {
        if (CarWheel.instance is not { } car) yield break;
        foreach (var joint in car.wheels)
            if (joint != null && joint.ConnectedBody is { IsDestroyed: false } body) yield return body;
    }

    /// <summary>Every wheel of the car stands upright again.</summary>
    public void ResetRotationOfWheel()
    {
        foreach (var body in WheelBodies())
        {
            body.Rotation = 0;
            body.Transform.Rotation = Quaternion.Identity;
        }
    }

    /// <summary>Every wheel of the car is held in x.</summary>
    public void FreezeByX()
    {
        foreach (var body in WheelBodies()) body.Freeze = BodyFreeze.PositionX;
    }
}
