using System.Numerics;

namespace Trekka.Engine.Input;

// What a press would reach now, for tools: asked of the same raycasters that route the fingers, so a target
// listed here is what a press at its point reaches.
public sealed partial class InputModule
{
    /// <summary>
    /// Every object that would take a press right now (a handler of a press, release, tap or drag that is
    /// interactable), each with a screen point where it is the topmost receiver: not covered by anything
    /// drawn above it. Listed by raycaster (higher priority first), each raycaster's topmost first. Empty while
    /// the events are switched off.
    /// </summary>
    public List<PressTarget> PressTargets()
    {
        var result = new List<PressTarget>();
        if (!eventsEnabled) return result;
        PrepareRaycasters();
        var seen = new HashSet<Entity>();
        var candidates = new List<PointerCandidate>();
        foreach (var r in raycasters)
        {
            candidates.Clear();
            try { r.Candidates(candidates); }
            catch (Exception exception) { Log.Exception(exception); continue; }
            foreach (var candidate in candidates)
            {
                var receiver = PressReceiver(candidate.Entity);
                if (receiver == null || seen.Contains(receiver)) continue;
                if (receiver.Components.Any(c => c is IPointerInteractable { IsInteractableNow: false })) continue;
                var point = FindTopmostPoint(candidate.ScreenRect, receiver);
                if (point == null) continue;
                seen.Add(receiver);
                result.Add(Describe(receiver, candidate.ScreenRect, point.Value));
            }
        }
        return result;
    }

    /// <summary>The centre of the rectangle, else the first point of ever finer grids over it, where a press
    /// reaches <paramref name="receiver"/>.</summary>
    Vector2? FindTopmostPoint(Rect rect, Entity receiver)
    {
        if (rect.IsEmpty) return null;
        for (int n = 1; n <= 5; n++)
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    var p = new Vector2(rect.X + rect.Width * (i + 0.5f) / n, rect.Y + rect.Height * (j + 0.5f) / n);
                    if (p.X < 0 || p.Y < 0 || p.X > ScreenSize.X || p.Y > ScreenSize.Y) continue;
                    if (RaycastTop(p) is { } hit && ReferenceEquals(PressReceiver(hit.Entity), receiver)) return p;
                }
        return null;
    }

    PressTarget Describe(Entity receiver, Rect rect, Vector2 point)
    {
        var names = new List<string>();
        for (var t = receiver.Transform; t != null; t = t.Parent) names.Insert(0, t.Entity.Name);
        var calls = receiver.Components.OfType<IDescribesTap>().SelectMany(d => d.BoundCalls()).ToList();
        if (calls.Count == 0)
            calls = receiver.Components.Where(HandlesPress).Select(c => c.GetType().Name + "." + HandlerMethod(c)).ToList();
        string? label = null;
        foreach (var r in raycasters) if ((label = r.LabelOf(receiver)) != null) break;
        return new PressTarget(receiver, string.Join("/", names), rect, point,
            receiver.Components.Select(c => c.GetType().Name).ToList(), calls, label);
    }

    static string HandlerMethod(Component c) => c switch
    {
        ITapHandler => nameof(ITapHandler.OnTap),
        IPressHandler => nameof(IPressHandler.OnPress),
        IDragStartHandler => nameof(IDragStartHandler.OnDragStart),
        IDragMoveHandler => nameof(IDragMoveHandler.OnDragMove),
        IDragEndHandler => nameof(IDragEndHandler.OnDragEnd),
        _ => nameof(IReleaseHandler.OnRelease),
    };
}
