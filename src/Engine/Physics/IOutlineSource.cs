using System.Numerics;

namespace Trekka.Engine.Physics;

/// <summary>Where a new polygon collider finds its outline when none is given: from what its object shows.</summary>
public interface IOutlineSource
{
    /// <summary>The outline in the object's local space, or null when it has none to give.</summary>
    Vector2[]? OutlineOf(Entity entity);
}
