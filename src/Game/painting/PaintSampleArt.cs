using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Art;
using Trekka.Engine.Rendering;

namespace Trekka.Painting;

/// <summary>
/// Pictures from content/art for the painter's sample scene. Paint textures, brushes and stencils are drawn at
/// their own SVG size whatever the window, since the painter counts 100 texture pixels to a world unit; each
/// paint texture is a fresh copy, so painting never touches the cached art.
/// </summary>
public static class PaintArt
{
    static ArtLibrary? library;

    static ArtLibrary Library
    {
        get
        {
            if (library == null)
            {
                var shared = ArtLibrary.Current;
                library = new ArtLibrary(shared.Folder, shared.Cache) { Scale = 1 };
            }
            return library;
        }
    }

    /// <summary>The art as a texture of its own (a copy); null, with the reason logged, when it cannot be drawn.</summary>
    public static Texture? Texture(string art)
    {
        var sprite = Library.LoadSprite(art);
        return sprite?.Texture.Copy(art);
    }
}

/// <summary>Shows a picture of content/art on its object's sprite view (made when missing).</summary>
public sealed class PaintSampleArt : Behaviour
{
    /// <summary>The art's path under content/art, without ".svg".</summary>
    public string Art = "";
    public Vector2 Pivot = new(0.5f, 0.5f);

    protected override void OnWake()
    {
        var view = GetComponent<SpriteView>() ?? Entity.AddComponent<SpriteView>();
        view.Sprite = ArtLibrary.Current.LoadSprite(Art, Pivot);
    }
}

/// <summary>Hands the painter on its object a fresh copy of a picture of content/art to paint. It stands
/// before the painter in the scene file, so the painter wakes with the texture in place.</summary>
public sealed class PaintSampleCar : Behaviour
{
    public string Art = "paint-sample-car";

    protected override void OnWake()
    {
        var painter = GetComponent<Pigmo>();
        if (painter == null) { Log.Warning($"{Name}: no painter to hand the picture to"); return; }
        painter._PaintTexture = PaintArt.Texture(Art);
    }
}

/// <summary>Shows its object's picture only while the sample button above it is chosen: a tool plate turned
/// by its driver, or a colour pot lowered by its driver.</summary>
public sealed class PaintSampleHighlight : Behaviour
{
    SpriteView? view;

    protected override void OnWake() => view = GetComponent<SpriteView>();

    protected override void OnLateFrame()
    {
        var button = Transform.Parent;
        if (view == null || button == null) return;
        bool chosen = MathF.Abs(button.LocalAngle) > 0.5f || button.LocalPosition.Y < -0.05f;
        if (view.Enabled != chosen) view.Enabled = chosen;
    }
}
