using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>Shuffles with a fresh generator per call, drawn from the engine's random numbers (so a run with
/// the same seed shuffles the same way).</summary>
public static class RandomizeExtensions
{
    /// <summary>Shuffles the array in place (Fisher-Yates) and returns it.</summary>
    public static T[] Shuffle<T>(this T[] array)
    {
        var random = Rng.NewGenerator();
        for (int n = array.Length; n > 1; n--)
        {
            int k = random.Next(n);
            (array[n - 1], array[k]) = (array[k], array[n - 1]);
        }
        return array;
    }

    /// <summary>A new array of the elements in a random order; the input stays as it was.</summary>
    public static T[] RandomizeOrder<T>(this T[] array)
    {
        var random = Rng.NewGenerator();
        var keys = new int[array.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = random.Next();
        // OrderBy is a stable sort: equal keys keep their input order.
        return Enumerable.Range(0, array.Length).OrderBy(i => keys[i]).Select(i => array[i]).ToArray();
    }
}

/// <summary>Small text-array, vector and transform helpers.</summary>
public static class ExtendedMethods
{
    /// <summary>The items of <paramref name="list"/> (repeats kept), then each item of <paramref name="newlist"/>
    /// that the result does not hold yet.</summary>
    public static string[] Merge(this string[] list, string[] newlist)
    {
        var result = new List<string>(list);
        foreach (var item in newlist) if (!result.Contains(item, StringComparer.Ordinal)) result.Add(item);
        return result.ToArray();
    }

    public static Vector3 WithZ(this Vector3 xyz, float z) => new(xyz.X, xyz.Y, z);

    /// <summary>Copies every child of <paramref name="transform"/> under <paramref name="parent"/>, keeping each
    /// child's local pose; with <paramref name="enable"/> the copies are switched on.</summary>
    public static void AddChildrenOf(this Transform parent, Transform transform, bool enable)
    {
        if (parent == transform) throw new ArgumentException("A transform cannot take copies of its own children", nameof(parent));
        for (int index = 0; index < transform.ChildCount; index++)
        {
            var child = transform.GetChild(index);
            var copy = Spawn.Copy(child.Entity, parent);
            copy.Transform.LocalPosition = child.LocalPosition;
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            if (enable) copy.SetActive(true);
        }
    }
}

/// <summary>A number comparison with a tolerance, and a readable copy of a texture.</summary>
public static class Extensions
{
    /// <summary>True when number - epsilon ≤ self ≤ number + epsilon.</summary>
    public static bool isNearlyEqual(this float self, float number, float epsilon) =>
        number - epsilon <= self && self <= number + epsilon;

    /// <summary>A new texture named "Extensions_readableText" with the pixels of the source; the caller owns it.</summary>
    public static Texture DeCompress(this Texture source)
    {
        var copy = new Texture(source.Width, source.Height, "Extensions_readableText");
        copy.SetPixels32(source.Pixels);
        copy.Apply();
        return copy;
    }
}
