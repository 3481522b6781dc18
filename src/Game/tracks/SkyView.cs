using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// A sky gradient, paler below, whose colours can be changed smoothly: its material's "_Color2" is the top of
/// the sky and "_Color" the bottom. The outdoor menu tints it with the colours of the garage in the middle.
/// When its view has no material yet, it makes a quad of <see cref="width"/> × <see cref="height"/> in the
/// colours <see cref="top"/> and <see cref="bottom"/>; when it goes away, the material gets back the colours it
/// had when the sky started.
/// </summary>
public class SkyView : Behaviour
{
    /// <summary>The view whose material carries the two colours; its own mesh view when not set.</summary>
    public MeshView? sprite;

    public Color top = Color.Hex("#5DBDF5");
    public Color bottom = Color.Hex("#D6F1FF");
    public float width = 400, height = 220;

    [NotContent] public Color startColor1, startColor2;
    Tween? _colorTween;

    Material? Material => sprite != null ? sprite.Material : null;

    protected override void OnWake()
    {
        sprite ??= GetComponent<MeshView>() ?? Entity.AddComponent<MeshView>();
        if (sprite.Material != null) return;
        var material = new Material(Effects.Sky) { Colour = bottom };
        material.SetColour(Effects.SecondColour, top);
        sprite.Material = material;
        sprite.Mesh ??= Mesh.Quad(width, height);
    }

    protected override void OnStart()
    {
        var material = Material;
        if (material == null) return;
        startColor1 = material.GetColour(Material.ColourName);
        startColor2 = material.GetColour(Effects.SecondColour);
    }

    /// <summary>The colours that the sky shows now.</summary>
    public (Color Top, Color Bottom) Colours
    {
        get
        {
            var material = Material;
            return material == null ? (top, bottom) : (material.GetColour(Effects.SecondColour), material.GetColour(Material.ColourName));
        }
    }

    /// <summary>Turns the sky to new colours over twice <paramref name="time"/> seconds (at once for 0),
    /// from wherever a running change has got to.</summary>
    public void ColorTo(Color toTopColor, Color toBottomColor, float time)
    {
        _colorTween?.Kill();
        _colorTween = null;
        var material = Material;
        if (material == null) return;
        var fromTop = material.GetColour(Effects.SecondColour);
        var fromBottom = material.GetColour(Material.ColourName);
        void Apply(float v)
        {
            material.SetColour(Effects.SecondColour, Color.Lerp(fromTop, toTopColor, v));
            material.SetColour(Material.ColourName, Color.Lerp(fromBottom, toBottomColor, v));
        }
        if (time <= 0)
        {
            Apply(1);
            return;
        }
        _colorTween = Tweening.Value(0, 1, 2 * time, Apply).SetTarget(this);
    }

    protected override void OnDestroyed()
    {
        _colorTween?.Kill();
        var material = Material;
        if (material == null) return;
        material.SetColour(Material.ColourName, startColor1);
        material.SetColour(Effects.SecondColour, startColor2);
    }
}
