/*
 * Finds which world objects can be pressed now and where. List takes each active collider, lets
 * HandlerOf find the component that would answer for it, projects its bounds to the screen and
 * asks FindPoint for a spot where a raycast leads back to the same handler. Objects without such a
 * spot are left out. Nothing is kept between calls, so each list holds only for the moment it was
 * made.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;
using Trekka.Engine.UI;

namespace Trekka.Playtest;

/// <summary>A world object that a press would reach now.</summary>
public sealed record WorldTarget(string Name, float X, float Y, float Width, float Height, IReadOnlyList<string> Components, IReadOnlyList<string> Calls);

/// <summary>
/// World objects with a collider and a press, tap or drag handler, each with a point on the screen where a
/// press reaches it now: not covered by the UI or by another object.
/// </summary>
public static class WorldTargets
{
    public static IReadOnlyList<WorldTarget> List(Runtime runtime)
    {
        var input = runtime.Service<InputModule>() ?? runtime.Module<InputModule>();
        if (input == null || !input.EventsEnabled) return Array.Empty<WorldTarget>();
        var ui = runtime.Module<UiModule>();
        var projection = input.Projection;
        var screen = input.ScreenSize;
        var result = new List<WorldTarget>();
        // Holds handler entities, not colliders, so a parent that answers for several child
        // colliders is listed at most once.
        var seen = new HashSet<Entity>();
        foreach (var collider in Entity.FindAll<Collider>())
        {
            if (!collider.IsActiveAndEnabled) continue;
            var handler = HandlerOf(collider.Entity);
            if (handler == null || !seen.Add(handler.Entity)) continue;
            var bounds = collider.Bounds;
            if (bounds.IsEmpty) continue;
            var a = projection.WorldToScreen(new Vector3(bounds.X, bounds.Y, collider.Transform.Position.Z)).XY();
            var b = projection.WorldToScreen(new Vector3(bounds.XMax, bounds.YMax, collider.Transform.Position.Z)).XY();
            // The projection may swap the order of the corners, so they are sorted: (100, 500) and
            // (300, 200) give a rectangle from (100, 200) to (300, 500).
            var rect = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
            var point = FindPoint(input, ui, rect, screen, handler.Entity);
            if (point == null) continue;
            result.Add(new WorldTarget(handler.Entity.Name, MathF.Round(point.Value.X), MathF.Round(point.Value.Y),
                MathF.Round(rect.Width), MathF.Round(rect.Height),
                handler.Entity.Components.Select(c => c.GetType().Name).ToList(),
                handler.Entity.Components.Where(IsHandler).Select(c => c.GetType().Name + "." + HandlerMethod(c)).ToList()));
        }
        return result;
    }

    /// <summary>
    /// HandlerMethod relies on this list: its last arm takes whatever is left to be a release
    /// handler, so an interface added here needs an arm there.
    /// </summary>
    static bool IsHandler(Component c) =>
        c is IPressHandler or ITapHandler or IDragStartHandler or IDragMoveHandler or IReleaseHandler;

    /// <summary>
    /// Names one method per component, and the order of the arms decides: one that handles both tap
    /// and press is reported with OnTap.
    /// </summary>
    static string HandlerMethod(Component c) => c switch
    {
        ITapHandler => nameof(ITapHandler.OnTap),
        IPressHandler => nameof(IPressHandler.OnPress),
        IDragStartHandler => nameof(IDragStartHandler.OnDragStart),
        IDragMoveHandler => nameof(IDragMoveHandler.OnDragMove),
        _ => nameof(IReleaseHandler.OnRelease),
    };

    /// <summary>The object that would handle a press on this one: itself or its nearest parent with a handler.</summary>
    static Component? HandlerOf(Entity entity)
    {
        // A disabled handler does not end the search, which goes on to the entity's other
        // components and then its parents.
        for (var t = entity.Transform; t != null; t = t.Parent)
            foreach (var c in t.Entity.Components)
                if (IsHandler(c) && c is Behaviour { IsActiveAndEnabled: true }) return c;
        return null;
    }

    /// <summary>
    /// Tries the centre first, then the cell centres of grids from 2x2 to 5x5, at most 1+4+9+16+25
    /// = 55 points. A partly covered object can thus still be found; null means that no point
    /// reached it.
    /// </summary>
    static Vector2? FindPoint(InputModule input, UiModule? ui, Rect rect, Vector2 screen, Entity target)
    {
        for (int n = 1; n <= 5; n++)
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    // With X 100, width 200 and n 2, the columns are at 150 and 250.
                    var p = new Vector2(rect.X + rect.Width * (i + 0.5f) / n, rect.Y + rect.Height * (j + 0.5f) / n);
                    if (p.X < 0 || p.Y < 0 || p.X > screen.X || p.Y > screen.Y) continue;
                    if (ui != null && ui.Raycast(p) != null) continue;
                    var hit = input.RaycastTop(p);
                    if (hit == null) continue;
                    var handler = HandlerOf(hit.Value.Entity);
                    // Compares handlers rather than colliders, so a hit on another collider of the
                    // same target also counts.
                    if (handler != null && handler.Entity == target) return p;
                }
        return null;
    }
}
