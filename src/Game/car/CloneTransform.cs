using System.Numerics;
using Trekka.Engine;

namespace Trekka;

/// <summary>A snapshot of a transform: world position, world rotation and local scale. It keeps no link to the
/// transform it was taken from.</summary>
public sealed class CloneTransform
{
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; }
    public Vector3 LocalScale { get; set; }

    public CloneTransform(Transform transform)
    {
        Position = transform.Position;
        Rotation = transform.Rotation;
        LocalScale = transform.LocalScale;
    }

    /// <summary>Puts the snapshot back onto <paramref name="a"/>: position, then rotation, then scale.</summary>
    public void Reset(Transform a)
    {
        a.Position = Position;
        a.Rotation = Rotation;
        a.LocalScale = LocalScale;
    }
}
