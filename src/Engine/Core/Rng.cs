namespace Trekka.Engine;

/// <summary>
/// The game's random numbers: one uniform generator per runtime, seeded from the clock's millisecond tick
/// unless the host gives a seed. <see cref="NewGenerator"/> gives a fresh generator for one-off shuffles;
/// it draws its seed from the main one, so runs stay repeatable.
/// </summary>
public static class Rng
{
    static Random R => Runtime.Require().Random;

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)R.NextDouble();

    /// <summary>An int in [min, max); max is excluded.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : R.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);

    public static bool Chance(float probability) => R.NextDouble() < probability;

    public static Random NewGenerator() => new(R.Next());

    public static void Seed(int seed) => Runtime.Require().Random = new Random(seed);
}
