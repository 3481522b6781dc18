using System.Numerics;
using Trekka.Engine.Physics;

namespace Trekka.Engine.Input;

/// <summary>
/// Finds world objects under a screen point through their colliders: the ray from the camera through the
/// point meets the plane z = 0, and the colliders there are ordered topmost first: by the drawing order of
/// the object (or its nearest parent that draws), then nearer the camera (smaller z), then made later.
/// </summary>
public sealed class ColliderRaycaster : IPointerRaycaster
{
    public int Priority { get; set; }

    /// <summary>Only colliders on these layers take touches.</summary>
    public int LayerMask { get; set; } = Layers.All;

    public void Raycast(Vector2 screen, List<PointerHit> hits)
    {
        var physics = PhysicsWorld.Current;
        if (physics == null) return;
        var ray = Touch.ScreenRay(screen);
        if (!ray.IntersectPlaneZ(0, out var point)) point = ray.Origin;
        var found = physics.OverlapPointAll(new Vector2(point.X, point.Y), LayerMask);
        if (found.Count == 0) return;
        var keyed = new List<(Collider Collider, int Layer, int Order, float Z)>(found.Count);
        foreach (var c in found)
        {
            if (!c.Entity.ActiveInHierarchy) continue;
            var (layer, order) = DrawKey(c.Entity);
            keyed.Add((c, layer, order, c.Transform.Position.Z));
        }
        keyed.Sort((a, b) =>
        {
            if (a.Layer != b.Layer) return b.Layer.CompareTo(a.Layer);
            if (a.Order != b.Order) return b.Order.CompareTo(a.Order);
            if (a.Z != b.Z) return a.Z.CompareTo(b.Z);
            return b.Collider.Id.CompareTo(a.Collider.Id);
        });
        foreach (var k in keyed) hits.Add(new PointerHit(k.Collider.Entity, new Vector3(point.X, point.Y, k.Z), k.Collider));
    }

    /// <summary>The sorting of what draws the object: its outermost sorting group, else the renderer on it or
    /// its nearest parent with one.</summary>
    static (int, int) DrawKey(Entity entity)
    {
        (int, int)? own = null, group = null;
        for (var t = entity.Transform; t != null; t = t.Parent)
            foreach (var c in t.Entity.Components)
            {
                if (c is Behaviour { Enabled: false }) continue;
                switch (c)
                {
                    case Rendering.SortingGroup g: group = (Rendering.SortingLayers.IndexOf(g.SortingLayer), g.SortingOrder); break;
                    case Rendering.Renderer r when own == null: own = (Rendering.SortingLayers.IndexOf(r.SortingLayer), r.SortingOrder); break;
                    case IDrawOrder d when own == null: own = (d.DrawLayer, d.DrawOrder); break;
                }
            }
        return group ?? own ?? (int.MinValue, int.MinValue);
    }
}
