using System.Numerics;
using Trekka.Engine.Input;

namespace Trekka.Engine.UI;

/// <summary>
/// The UI's answer to "what is under this finger": graphics that are raycast targets, not behind a canvas group
/// that lets presses through, and inside their masks, topmost first: by canvas (overlays above the cameras'
/// canvases, then higher sorting), then by draw order inside the canvas (later siblings and children above).
/// Overlay hits stand above every camera; a camera's canvases sort with the world that camera draws.
/// </summary>
public sealed class UiRaycaster : IPointerRaycaster
{
    readonly UiModule ui;

    internal UiRaycaster(UiModule ui) => this.ui = ui;

    /// <summary>Before the world, among hits of equal rank and in the list of what can be pressed.</summary>
    public int Priority => 100;

    /// <summary>Presses are routed against the layout of this frame.</summary>
    public void Prepare() => ui.LayoutForRouting();

    // Kept between touches: a finger held down is hit-tested at every move.
    readonly List<UiGraphic> order = new();

    public void Raycast(Vector2 screen, List<PointerHit> hits)
    {
        var sorted = ui.SortingCanvases();
        for (int c = sorted.Count - 1; c >= 0; c--)
        {
            var canvas = sorted[c];
            var rank = RankOf(canvas);
            order.Clear();
            ui.DrawOrder(canvas, order);
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var g = order[i];
                if (!TakesPressAt(g, screen)) continue;
                var world = canvas.ScreenToCanvasPlane(screen, g.Rect) ?? Vector3.Zero;
                hits.Add(new PointerHit(g.Entity, world, g, rank));
            }
        }
    }

    /// <summary>Graphics that are raycast targets and can be seen, topmost first.</summary>
    public void Candidates(List<PointerCandidate> into)
    {
        var sorted = ui.SortingCanvases();
        for (int c = sorted.Count - 1; c >= 0; c--)
        {
            var order = ui.DrawOrder(sorted[c]);
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var g = order[i];
                if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                if (g.DrawnColor.A <= 0.01f && g is not UiRawImage && g is not UiImage) continue;
                into.Add(new PointerCandidate(g.Entity, g.Rect.ScreenRect()));
            }
        }
    }

    /// <summary>The text of the first text at or under the object.</summary>
    public string? LabelOf(Entity receiver) => receiver.GetComponentInChildren<UiText>()?.Text;

    static DrawRank RankOf(Canvas canvas)
    {
        if (canvas.RenderMode == CanvasMode.ScreenOverlay) return new DrawRank(DrawRank.Overlay, 0, canvas.SortOrder, 0);
        var camera = canvas.UsedCamera;
        float distance = camera == null ? 0 : canvas.Transform.Position.Z - camera.Transform.Position.Z;
        return new DrawRank(camera?.Depth ?? 0, Rendering.SortingLayers.IndexOf(canvas.SortingLayer), canvas.SortingOrder, distance);
    }

    static bool TakesPressAt(UiGraphic g, Vector2 screen)
    {
        if (!g.RaycastTarget || !g.IsActiveAndEnabled) return false;
        // Most graphics are elsewhere on the screen: the point first, the canvas groups above only for a hit.
        var local = g.Rect.ScreenToLocal(screen);
        if (local == null || !g.HitsLocalPoint(local.Value)) return false;
        if (!CanvasGroup.Of(g.Entity).BlocksPresses) return false;
        return UiModule.InsideMasks(g.Entity, screen);
    }
}
