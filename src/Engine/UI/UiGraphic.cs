using System.Numerics;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;

namespace Trekka.Engine.UI;

/// <summary>
/// One textured quad of a UI element, in the element's own space: corners lower left, upper left, upper right,
/// lower right, with their texture coordinates (0,0 bottom left) and one colour. A null texture is plain colour.
/// </summary>
public struct UiQuad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
    public Texture? Texture;

    public static UiQuad Box(Rect r, Rect uv, Color color, Texture? texture) => new()
    {
        P0 = new(r.X, r.Y), P1 = new(r.X, r.YMax), P2 = new(r.XMax, r.YMax), P3 = new(r.XMax, r.Y),
        Uv0 = new(uv.X, uv.Y), Uv1 = new(uv.X, uv.YMax), Uv2 = new(uv.XMax, uv.YMax), Uv3 = new(uv.XMax, uv.Y),
        Color = color, Texture = texture,
    };
}

/// <summary>
/// The base of everything a canvas draws: a colour, whether it takes presses (<see cref="RaycastTarget"/>), and
/// the quads that make its picture. Graphics draw in hierarchy order, children above their parents and later
/// siblings above earlier ones. Its colour is a colour target, so fades and colour tweens work on images and texts.
/// </summary>
public abstract class UiGraphic : Behaviour, IColorTarget
{
    public Color Color { get; set; } = Color.White;

    /// <summary>When false, presses pass through this graphic to whatever lies behind it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into <see cref="Color"/> by a button's pressed or disabled look.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The element's rectangle; one is added when the object has none.</summary>
    public UiRect Rect => GetComponent<UiRect>() ?? Entity.AddComponent<UiRect>();

    public Canvas? Canvas => Entity.GetComponentInParent<Canvas>();

    /// <summary>The texture the quads are drawn with; none for plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The size the element would like when a layout or fitter asks (its picture's natural size).</summary>
    public virtual Vector2 PreferredSize => Vector2.Zero;

    /// <summary>The preferred height at a given width (texts wrap; others keep their own).</summary>
    public virtual float PreferredHeightFor(float width) => PreferredSize.Y;

    /// <summary>Whether a point of the element's own space takes a press (the rectangle by default).</summary>
    public virtual bool HitsLocalPoint(Vector2 local) => Rect.Rect.Contains(local);

    /// <summary>The colour drawn: own colour, tint and the canvas groups' alpha.</summary>
    public Color DrawnColor
    {
        get
        {
            var c = Color * Tint;
            c.A *= CanvasGroup.Of(Entity).Alpha;
            return c;
        }
    }

    /// <summary>Adds this graphic's quads, in its own space.</summary>
    public abstract void BuildQuads(List<UiQuad> quads);

    protected override void OnWake()
    {
        if (GetComponent<UiRect>() == null) Entity.AddComponent<UiRect>();
    }
}
