using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>A track object that the car knocks away and then passes through.</summary>
public sealed class OffPhysics : Behaviour, IContactListener
{
    Entity? _go;
    Collider? _thisC2D;

    protected override void OnStart() => _thisC2D = GetComponent<Collider>();

    public void OnContactEnter(ContactInfo contact)
    {
        var other = contact.OtherEntity;
        if (!other.CompareTag(CarLayers.CarTag) && !other.Name.Contains("Wheel", StringComparison.Ordinal)) return;
        _go = other;
        float vx = CarWheel.instance?.rb2d?.Velocity.X ?? 0;
        GetComponent<Body>()?.AddForce(vx < 0 ? new Vector2(-1000, 100) : new Vector2(1000, 100));
        turnOFF();
    }

    /// <summary>Every collider of the car object that hit it, and the first above it, ignores this object.</summary>
    public void turnOFF()
    {
        if (_go == null || _thisC2D == null) return;
        foreach (var c in _go.GetComponentsInChildren<Collider>()) WorldPhysics.IgnoreCollision(c, _thisC2D);
        var above = _go.GetComponentInParent<Collider>();
        if (above != null) WorldPhysics.IgnoreCollision(above, _thisC2D);
    }
}
