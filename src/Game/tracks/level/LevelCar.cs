using Trekka.Engine;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>How the level objects along the road recognise the player's car: its colliders sit in the layer
/// "Cars", its root carries the tag "Car", its wheels have "Wheel" in their names.</summary>
public static class LevelCar
{
    public static bool InCarsLayer(Collider other) => other.Entity.Layer == CarLayers.Cars;

    public static bool IsCar(Collider other) => InCarsLayer(other) || other.Entity.CompareTag(CarLayers.CarTag);

    public static bool IsWheel(Entity other) => other.Name.Contains("Wheel", StringComparison.Ordinal);

    /// <summary>The car the level acts on, or none.</summary>
    public static CarWheel? Car => CarWheel.instance;

    /// <summary>The car's body, or none.</summary>
    public static Body? CarBody => CarWheel.instance?.rb2d is { IsDestroyed: false } b ? b : null;
}
