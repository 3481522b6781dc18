using System.Numerics;

namespace Trekka.Engine.Rendering;

/// <summary>
/// Something that cameras draw: it sits on a sorting layer with an order inside it. Cameras draw their
/// renderers back to front by sorting layer, then order, then distance (farther first), then creation order.
/// Other facilities (UI canvases in the world, ribbons, particles) derive from it and emit their own batches.
/// </summary>
public abstract class Renderer : Behaviour
{
    public string SortingLayer { get; set; } = SortingLayers.Default;
    public int SortingOrder { get; set; }

    /// <summary>Culled when false, as when disabled.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The world point whose distance from the camera sorts this renderer among equals.</summary>
    public virtual Vector3 SortPoint => Transform.Position;

    /// <summary>Adds this renderer's batches for one camera.</summary>
    protected internal abstract void Emit(DrawEmitter emitter);

    internal long CreationOrder => Sequence;
}

/// <summary>Sorts every renderer beneath its object as one unit, at its own layer and order; inside the group
/// the renderers sort by their own layer and order. Nested groups sort as their outermost group.</summary>
public sealed class SortingGroup : Behaviour
{
    public string SortingLayer { get; set; } = SortingLayers.Default;
    public int SortingOrder { get; set; }
}

/// <summary>Whether a sprite is clipped by the sprite masks.</summary>
public enum MaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }
