using Trekka.Engine;

namespace Trekka;

/// <summary>
/// The left end of a track's world, at the foot of the hill the road starts from (its x). A car backing towards
/// it loses its backward speed over the last <see cref="slowing"/> units before its rearmost point reaches the
/// foot, so a child who holds the far left from the start parks the car there gently, just short of the hill,
/// rather than slamming it into it; the hill's own wall stops whatever comes faster (a fling, a drag).
/// </summary>
public sealed class WorldStart : Behaviour
{
    static WorldStart? _instance;

    /// <summary>The world's start of the current track; a destroyed or switched-off one reads as none.</summary>
    public static WorldStart? instance
    {
        get => _instance is { IsDestroyed: false, IsActiveAndEnabled: true } w ? w : null;
        private set => _instance = value;
    }

    /// <summary>How far before the foot (world units) backing starts to slow.</summary>
    public float slowing = 8f;

    /// <summary>The x of the hill's foot.</summary>
    public float Edge => Transform.Position.X;

    protected override void OnWake() => instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>How much of its backward speed a car whose rearmost point is at <paramref name="rear"/> may use: all
    /// of it farther than <see cref="slowing"/> from the foot, none at the foot or past it.</summary>
    public float BackwardShare(float rear)
    {
        float room = rear - Edge - Gap;
        return slowing <= 0 ? (room > 0 ? 1 : 0) : Math.Clamp(room / slowing, 0, 1);
    }

    /// <summary>How far short of the foot a backing car comes to rest.</summary>
    public const float Gap = 0.3f;
}
