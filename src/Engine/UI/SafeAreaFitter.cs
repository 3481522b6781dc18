using System.Numerics;

namespace Trekka.Engine.UI;

/// <summary>
/// Keeps UI panels inside the screen's safe area (away from notches and rounded corners): each frame, when the
/// safe area or the screen size differs from what was applied last, the panels' anchors are set to the safe
/// area's fractions of the screen. Offsets are left alone, so a panel with zero offsets covers exactly the safe
/// area. The safe area is given in screen pixels (origin top left, y down, as fingers are); on the desktop it is
/// the whole screen. With no panels given, the fitter's own element is
/// the panel.
/// </summary>
public sealed class SafeAreaFitter : Behaviour
{
    Rect lastArea;
    Vector2 lastScreen;

    public List<UiRect> Panels { get; } = new();

    /// <summary>The area applied last, in screen pixels (empty until the first frame).</summary>
    public Rect LastSafeArea => lastArea;

    protected override void OnStart() => Refresh();
    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        var module = UiModule.Current;
        var area = module?.SafeArea ?? new Rect(0, 0, Canvas.ScreenSize.X, Canvas.ScreenSize.Y);
        var screen = Canvas.ScreenSize;
        if (area == lastArea && screen == lastScreen) return;
        ApplySafeArea(area, screen);
    }

    public void ApplySafeArea(Rect area, Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0) return;
        // Screen pixels run down from the top; anchors run up from the bottom.
        var min = new Vector2(area.X / screen.X, (screen.Y - area.YMax) / screen.Y);
        var max = new Vector2(area.XMax / screen.X, (screen.Y - area.Y) / screen.Y);
        ApplyAnchorsToPanels(min, max);
        lastArea = area;
        lastScreen = screen;
    }

    public void ApplyAnchorsToPanels(Vector2 anchorMin, Vector2 anchorMax)
    {
        if (Panels.Count == 0)
        {
            var own = GetComponent<UiRect>();
            if (own != null) { own.AnchorMin = anchorMin; own.AnchorMax = anchorMax; }
            return;
        }
        foreach (var panel in Panels)
        {
            if (panel == null) continue;
            panel.AnchorMin = anchorMin;
            panel.AnchorMax = anchorMax;
        }
    }
}
