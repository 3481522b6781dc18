namespace Trekka.Engine.Rendering;

/// <summary>Something on an object that shows a sprite (a sprite view in the world, an image on a canvas), so
/// that what makes sprites (the art library) can hand one over without knowing who shows it.</summary>
public interface ISpriteTarget
{
    Sprite? Sprite { get; set; }
}
