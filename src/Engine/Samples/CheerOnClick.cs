using System.Numerics;
using Trekka.Engine.Audio;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;

namespace Trekka.Engine.Samples;

/// <summary>
/// Makes the button on its object cheer when clicked: the clip of the object's <see cref="SoundSource"/> plays
/// as a one-shot, the button squashes and springs back, and <see cref="hop"/> (another object, optional) hops.
/// Used by the sample scene's play button.
/// </summary>
public sealed class CheerOnClick : Behaviour
{
    public Transform? hop;
    public float squash = 0.8f;
    public float hopHeight = 0.35f;
    UiButton? button;
    SoundSource? source;
    Vector3 rest, hopRest;
    Tween? squashing, hopping;

    /// <summary>How many times it cheered (tools and tests read it).</summary>
    public int Cheers { get; private set; }

    protected override void OnStart()
    {
        rest = Transform.LocalScale;
        if (hop != null) hopRest = hop.LocalPosition;
        source = GetComponent<SoundSource>();
        button = GetComponent<UiButton>();
        if (button == null) Log.Warning($"{Entity.Name}: CheerOnClick needs a UiButton on the same object");
        button?.Clicked.AddListener(Cheer);
    }

    protected override void OnDestroyed() => button?.Clicked.RemoveListener(Cheer);

    public void Cheer()
    {
        Cheers++;
        if (source?.Clip != null) source.PlayOnce(source.Clip);
        squashing?.Kill();
        Transform.LocalScale = rest;
        squashing = Tweening.Sequence()
            .Append(Transform.ScaleTo(new Vector3(rest.X * (2 - squash), rest.Y * squash, rest.Z), 0.07f).SetEase(Ease.OutQuad))
            .Append(Transform.ScaleTo(rest, 0.45f).SetEase(Ease.OutElastic))
            .SetTarget(this);
        if (hop == null) return;
        hopping?.Kill();
        hop.LocalPosition = hopRest;
        hopping = Tweening.Sequence()
            .Append(hop.LocalMoveYTo(hopRest.Y + hopHeight, 0.16f).SetEase(Ease.OutQuad))
            .Append(hop.LocalMoveYTo(hopRest.Y, 0.4f).SetEase(Ease.OutBounce))
            .SetTarget(this);
    }
}
