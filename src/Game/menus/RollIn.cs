using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// Rolls a UI element in from <see cref="from"/> to the place the scene gives it, slowing down to a stop
/// over <see cref="seconds"/>: the title card's car drives up to where the main menu will show it.
/// </summary>
public sealed class RollIn : Behaviour
{
    /// <summary>The anchored position the element starts at.</summary>
    public Vector2 from;
    public float seconds = 1.6f;

    UiRect? rect;
    Vector2 to;
    float elapsed;

    protected override void OnStart()
    {
        rect = GetComponent<UiRect>();
        if (rect == null) return;
        to = rect.AnchoredPosition;
        rect.AnchoredPosition = from;
    }

    protected override void OnFrame()
    {
        if (rect == null || elapsed >= seconds) return;
        elapsed += Clock.Delta;
        float t = seconds > 0 ? MathX.Clamp01(elapsed / seconds) : 1;
        float eased = 1 - (1 - t) * (1 - t) * (1 - t);
        rect.AnchoredPosition = Vector2.Lerp(from, to, eased);
    }
}
