using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>Moves the centre of mass of its object's body to the local position of a marker child.</summary>
public sealed class CenterOfMass : Behaviour
{
    public Transform? centerOfMass;
    Body? _rigidbody2D;

    protected override void OnStart()
    {
        _rigidbody2D = GetComponent<Body>();
        if (_rigidbody2D != null && centerOfMass != null)
            _rigidbody2D.CenterOfMass = new Vector2(centerOfMass.LocalPosition.X, centerOfMass.LocalPosition.Y);
    }
}
