using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>A gentle hop of a UI element while the loading overlay shows: up and down by
/// <see cref="height"/> canvas units, <see cref="hopsPerSecond"/> times a second, starting at
/// <see cref="phase"/> (0 to 1) of a hop. It runs on the unscaled clock, so a paused game still shows it.</summary>
public sealed class LoadingBounce : Behaviour
{
    public float height = 12;
    public float hopsPerSecond = 1.5f;
    public float phase;

    UiRect? rect;
    Vector2 rest;

    protected override void OnWake()
    {
        rect = GetComponent<UiRect>();
        if (rect != null) rest = rect.AnchoredPosition;
    }

    protected override void OnFrame()
    {
        if (rect == null) return;
        float t = (Clock.UnscaledTime * hopsPerSecond + phase) % 1f;
        float lift = MathF.Abs(MathF.Sin(t * MathF.PI)) * height;
        rect.AnchoredPosition = rest + new Vector2(0, lift);
    }
}
