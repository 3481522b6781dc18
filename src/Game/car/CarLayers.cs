using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>The object layers and tags that the car and the level objects agree on.</summary>
public static class CarLayers
{
    /// <summary>The layer of every collider of the player's car ("Cars").</summary>
    public const int Cars = 8;

    public const string CarsName = "Cars";
    public const string CarTag = "Car";
    public const string HeroTag = "Hero";
    public const string DragableTag = "Dragable";

    static bool defined;

    /// <summary>Names the car's layer (once; calling again does nothing).</summary>
    public static void Define()
    {
        if (defined) return;
        defined = true;
        Layers.Define(Cars, CarsName);
    }
}
