using System.Numerics;
using Trekka.Engine;

namespace Trekka;

/// <summary>
/// The car's driving controller, in its first, minimal form: only what the user data's pause handler uses
/// (ending a drag, stopping the body, switching touch driving). The driving work replaces it.
/// </summary>
public sealed class CarWheel : Behaviour
{
    public static CarWheel? instance;

    public bool isInteractive = true;
    public bool isDragging;

    /// <summary>The car body's velocity.</summary>
    public Vector2 Velocity { get; set; }

    protected override void OnWake() => instance = this;

    /// <summary>Ends a drag of the car by the finger.</summary>
    public void StopDragCar() => isDragging = false;
}
