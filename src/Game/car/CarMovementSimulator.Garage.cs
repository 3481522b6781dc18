namespace Trekka;

// The garage's pushes: while the garage drives from one room to the next, the car leans under a constant torque.
public sealed partial class CarMovementSimulator
{
    /// <summary>The constant torque of a drive to the next room.</summary>
    public int garageForwardTorque;

    /// <summary>The constant torque of a drive to the room before.</summary>
    public int garageBackTorque;

    /// <summary>Outside the car list the pushes are the garage's.</summary>
    void UseGarageTorques()
    {
        forwardTorque = garageForwardTorque;
        backTorque = garageBackTorque;
    }

    /// <summary>The constant torque of a push in that direction.</summary>
    public void TorqueConstant(CarSimulationDirection carSimulationDirection)
    {
        if (_constantForce2D == null) return;
        _constantForce2D.Torque = carSimulationDirection == CarSimulationDirection.Front ? forwardTorque : backTorque;
    }

    /// <summary>No more constant torque.</summary>
    public void StopConstantTorque()
    {
        if (_carRigidbody2D != null && _constantForce2D != null) _constantForce2D.Torque = 0;
    }
}
