using System.Numerics;

namespace Trekka;

/// <summary>An axis-aligned box given by its centre and its size (twice its extents).</summary>
public readonly record struct BoundsF(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2;
}
