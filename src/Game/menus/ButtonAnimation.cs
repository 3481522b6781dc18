using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>The idle pulse of a button: its rectangle grows by <see cref="delta"/> and back, 0.7 s each way,
/// over and over, until <see cref="StopAnimation"/> returns it to its size.</summary>
public sealed class ButtonAnimation : Behaviour
{
    public float delta = 100;

    /// <summary>Starts pulsing as soon as it starts.</summary>
    public bool playOnStart;

    UiRect? button;
    Vector2 _defaultState, _scaledState;

    protected override void OnStart()
    {
        button = GetComponent<UiRect>();
        if (button == null) return;
        _defaultState = button.SizeDelta;
        _scaledState = _defaultState + new Vector2(delta, delta);
        if (playOnStart) ScaleAnimation();
    }

    public void ScaleAnimation()
    {
        var rect = button;
        if (rect == null) return;
        Tweening.To(() => rect.SizeDelta, v => rect.SizeDelta = v, _scaledState, 0.7f).SetEase(Ease.InSine).SetTarget(rect)
            .OnComplete(() => Tweening.To(() => rect.SizeDelta, v => rect.SizeDelta = v, _defaultState, 0.7f).SetEase(Ease.OutSine).SetTarget(rect)
                .OnComplete(ScaleAnimation));
    }

    public void StopAnimation()
    {
        var rect = button;
        if (rect == null) return;
        Tweening.Kill(rect);
        Tweening.To(() => rect.SizeDelta, v => rect.SizeDelta = v, _defaultState, 0.3f).SetTarget(rect);
    }

    protected override void OnDestroyed()
    {
        if (button != null) Tweening.Kill(button);
    }
}
