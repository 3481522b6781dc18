using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Shapes;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>How a background layer follows a drive between rooms.</summary>
public enum ParalaxMethod
{
    /// <summary>The layer's world x moves by its step.</summary>
    XPosition = 0,

    /// <summary>The horizontal offset of the layer's picture (a raw image or a sprite) moves by its step.</summary>
    TextureOffset = 1,
}

/// <summary>One background layer of the garage and how far it moves for one room.</summary>
[Serializable]
public sealed class ParalaxLayer
{
    public Entity? layer;
    public ParalaxMethod paralaxMethod;
    public float step;
}

/// <summary>
/// The short drive from one room of the garage to the next: the background layers slide by one room, the wall
/// gears turn and the car rocks under a constant torque; after <see cref="time"/> seconds all stops and the
/// step completes. A drive is never cancelled (the buttons lock all touches until it ends).
/// </summary>
public sealed class GarageAnimations : Behaviour
{
    static GarageAnimations? _instance;

    public static GarageAnimations? instance
    {
        get => _instance is { IsDestroyed: false } g ? g : null;
        set => _instance = value;
    }

    public GearRotation? gears;

    /// <summary>Seconds of one drive.</summary>
    public float time = 1.2f;

    public ParalaxLayer[] paralaxLayers = Array.Empty<ParalaxLayer>();

    protected override void OnWake()
    {
        instance = this;
        // A ribbon whose picture slides repeats that picture along its length from the start.
        foreach (var layer in paralaxLayers)
            if (layer is { paralaxMethod: ParalaxMethod.TextureOffset, layer: { } entity } && entity.GetComponent<LineRibbon>() is { Material: null } ribbon)
                ribbon.Material = MoveTrack.MaterialOf(ribbon);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void AnimateNext(Action? onComplete) => Animate(CarSimulationDirection.Front, -1, onComplete);

    public void AnimatePrevious(Action? onComplete) => Animate(CarSimulationDirection.Back, 1, onComplete);

    void Animate(CarSimulationDirection direction, float sign, Action? onComplete)
    {
        if (gears != null) gears.isAnimate = true;
        CarMovementSimulator.instance?.TorqueConstant(direction);
        foreach (var layer in paralaxLayers)
        {
            if (layer?.layer == null) continue;
            switch (layer.paralaxMethod)
            {
                case ParalaxMethod.XPosition:
                {
                    var t = layer.layer.Transform;
                    t.MoveXTo(t.Position.X + sign * layer.step, time).SetEase(Ease.Linear).SetTarget(t);
                    break;
                }
                case ParalaxMethod.TextureOffset:
                    SlideTexture(layer.layer, -sign * layer.step);
                    break;
            }
        }
        StartRoutine(Wait(time, onComplete));
    }

    /// <summary>Slides the picture of a layer sideways by <paramref name="by"/> of its width; the vertical
    /// offset ends at 0.</summary>
    void SlideTexture(Entity layer, float by)
    {
        if (layer.GetComponent<UiRawImage>() is { } raw)
        {
            var start = raw.UvRect;
            Tweening.To(() => start.X, x => raw.UvRect = new Rect(x, 0, start.Width, start.Height), start.X + by, time)
                .SetEase(Ease.Linear).SetTarget(raw);
            return;
        }
        var material = layer.GetComponent<MeshView>()?.Material;
        // A ribbon repeats its picture along its length: sliding the picture runs it along like a chain.
        if (material == null && layer.GetComponent<LineRibbon>() is { } ribbon)
        {
            ribbon.Material ??= MoveTrack.MaterialOf(ribbon);
            material = ribbon.Material;
        }
        if (material == null) return;
        var offset = material.GetTextureOffset(Material.MainTextureName);
        Tweening.To(() => offset.X, x => material.SetTextureOffset(Material.MainTextureName, new Vector2(x, 0)), offset.X + by, time)
            .SetEase(Ease.Linear).SetTarget(material);
    }

    /// <summary>Ends a drive after <paramref name="seconds"/>: gears still, torque off, then the callback.</summary>
    public IEnumerator Wait(float seconds, Action? onComplete)
    {
        yield return Engine.Wait.Seconds(seconds);
        if (gears != null) gears.isAnimate = false;
        CarMovementSimulator.instance?.StopConstantTorque();
        onComplete?.Invoke();
    }
}
