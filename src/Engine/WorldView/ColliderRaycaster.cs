using System.Numerics;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.WorldView;

/// <summary>
/// Finds world objects under a screen point through their colliders: the ray from the camera through the
/// point meets the plane z = 0, and the colliders there are ordered topmost first: by the drawing order of
/// the object (or its nearest parent that draws), then nearer the camera (smaller z), then made later. Its hits
/// stand at the main camera's stage, so they sort with the canvases that camera draws.
/// </summary>
public sealed class ColliderRaycaster : IPointerRaycaster
{
    readonly List<(Collider Collider, DrawRank Rank)> keyed = new();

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
        float stage = Camera.Main?.Depth ?? 0;
        keyed.Clear();
        foreach (var c in found)
        {
            if (!c.Entity.ActiveInHierarchy) continue;
            var (layer, order) = DrawKey(c.Entity);
            keyed.Add((c, new DrawRank(stage, layer, order, c.Transform.Position.Z - ray.Origin.Z)));
        }
        keyed.Sort((a, b) =>
        {
            int c = a.Rank.CompareTo(b.Rank);
            return c != 0 ? c : b.Collider.Id.CompareTo(a.Collider.Id);
        });
        foreach (var k in keyed)
            hits.Add(new PointerHit(k.Collider.Entity, new Vector3(point.X, point.Y, k.Collider.Transform.Position.Z), k.Collider, k.Rank));
    }

    /// <summary>The active colliders with their bounds on the screen.</summary>
    public void Candidates(List<PointerCandidate> into)
    {
        var physics = PhysicsWorld.Current;
        if (physics == null) return;
        foreach (var collider in Entity.FindAll<Collider>())
        {
            if (!collider.IsActiveAndEnabled || (LayerMask & (1 << (collider.Entity.Layer & 31))) == 0) continue;
            var bounds = collider.Bounds;
            if (bounds.IsEmpty) continue;
            float z = collider.Transform.Position.Z;
            var a = Touch.WorldToScreen(new Vector3(bounds.X, bounds.Y, z));
            var b = Touch.WorldToScreen(new Vector3(bounds.XMax, bounds.YMax, z));
            var min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
            var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
            into.Add(new PointerCandidate(collider.Entity, Rect.FromMinMax(min, max)));
        }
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
                    case SortingGroup g: group = (SortingLayers.IndexOf(g.SortingLayer), g.SortingOrder); break;
                    case Renderer r when own == null: own = (SortingLayers.IndexOf(r.SortingLayer), r.SortingOrder); break;
                    case IDrawOrder d when own == null: own = (d.DrawLayer, d.DrawOrder); break;
                }
            }
        return group ?? own ?? (int.MinValue, int.MinValue);
    }
}
