using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.UI;

namespace Trekka
{
    /// <summary>
    /// Keeps chosen UI panels inside the screen's safe area: every frame, when the safe area differs from the
    /// one applied last, each panel's anchors are set to the area's fractions of the screen (offsets stay, so a
    /// panel with zero offsets covers exactly the safe area). The first frame always applies.
    /// </summary>
    public class UISafeAreaResizer : Behaviour
    {
        public UiRect[]? panels;
        public bool emulateIPhoneX;
        public Rect _emualtedSafeArea = new(132, 63, 2172, 1062);

        protected Rect _lastSafeArea = new(0, 0, 0, 0);

        /// <summary>The area applied last, in screen pixels (origin top left).</summary>
        public Rect LastSafeArea => _lastSafeArea;

        /// <summary>The screen's safe area in screen pixels (origin top left); the whole screen on the desktop.</summary>
        public static Rect SafeArea => UiModule.Current?.SafeArea ?? new Rect(0, 0, Canvas.ScreenSize.X, Canvas.ScreenSize.Y);

        protected override void OnFrame()
        {
            if (panels == null) return;
            var area = SafeArea;
            if (area != _lastSafeArea) ApplySafeArea(area);
        }

        /// <summary>Sets every panel's anchors to the area's fractions of the screen.</summary>
        public void ApplySafeArea(Rect area)
        {
            var screen = Canvas.ScreenSize;
            if (screen.X <= 0 || screen.Y <= 0) return;
            // Screen pixels run down from the top; anchors run up from the bottom.
            var min = new Vector2(area.X / screen.X, (screen.Y - area.YMax) / screen.Y);
            var max = new Vector2(area.XMax / screen.X, (screen.Y - area.Y) / screen.Y);
            ApplyAnchorsToPanels(min, max);
            _lastSafeArea = area;
        }

        public void ApplyAnchorsToPanels(Vector2 anchorMin, Vector2 anchorMax)
        {
            if (panels == null) return;
            foreach (var panel in panels)
            {
                if (panel == null) continue;
                panel.AnchorMin = anchorMin;
                panel.AnchorMax = anchorMax;
            }
        }
    }
}

namespace _Scripts.Utils
{
    /// <summary>The second copy of the safe-area resizer, with the same behaviour.</summary>
    public sealed class UISafeAreaResizer : Trekka.UISafeAreaResizer { }
}
