using System.Numerics;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Art;

/// <summary>
/// Gives what shows a sprite on its object (<see cref="ISpriteTarget"/>: a sprite view, a UI image) the sprite of an SVG under
/// content/art (<see cref="Art"/>, a path without extension), drawn at the size the window shows it. When the
/// window's height changes the art's scale (<see cref="ArtLibrary.Scale"/>), the picture is drawn again at the
/// new size; its size in the world and on the canvas stays the same.
/// </summary>
public sealed class ArtSprite : Behaviour
{
    string? shownArt;
    Vector2 shownPivot;
    float shownScale;

    /// <summary>The SVG's path under content/art, without ".svg" ("car-body").</summary>
    public string Art { get; set; } = "";

    /// <summary>The point of the picture (0..1, from the bottom-left) that sits at the object's position.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The sprite shown now, or null when the art is missing or not drawable.</summary>
    public Sprite? Sprite { get; private set; }

    protected override void OnWake() => Refresh();

    protected override void OnLateFrame()
    {
        if (shownArt != Art || shownPivot != Pivot || shownScale != ArtLibrary.Current.Scale) Refresh();
    }

    /// <summary>Loads the art (at the library's scale) and hands it to what shows a sprite on the object.</summary>
    public void Refresh()
    {
        var library = ArtLibrary.Current;
        shownArt = Art;
        shownPivot = Pivot;
        shownScale = library.Scale;
        Sprite = string.IsNullOrWhiteSpace(Art) ? null : library.LoadSprite(Art, Pivot);
        foreach (var target in GetComponents<ISpriteTarget>()) target.Sprite = Sprite;
    }
}
