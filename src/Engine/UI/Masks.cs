namespace Trekka.Engine.UI;

/// <summary>Clips everything under its element to the element's rectangle: outside it nothing is drawn and
/// nothing takes a press. Nested rect masks clip to the overlap. The scroll view's viewport carries one.</summary>
public sealed class RectMask : Behaviour
{
}

/// <summary>
/// Shows the elements under it only where its own image is drawn (a stencil: the image's alpha above
/// <see cref="AlphaCutoff"/>), for round windows and shaped frames. Presses outside the image's shape do not
/// reach the elements under it. With <see cref="ShowMaskGraphic"/> false the image itself is not drawn.
/// </summary>
public sealed class ImageMask : Behaviour
{
    public bool ShowMaskGraphic { get; set; } = true;
    public float AlphaCutoff { get; set; } = 0.1f;

    /// <summary>True when the mask's image takes in the screen point (its shape, not only its rectangle).</summary>
    internal bool Covers(System.Numerics.Vector2 screen)
    {
        var graphic = GetComponent<UiGraphic>();
        var rect = GetComponent<UiRect>();
        if (rect == null) return false;
        var local = rect.ScreenToLocal(screen);
        if (local == null) return false;
        if (graphic is UiImage image && image.Sprite != null)
        {
            var r = image.DrawnRect;
            if (!r.Contains(local.Value)) return false;
            var uv = image.Sprite.UvRect;
            float u = (local.Value.X - r.X) / r.Width, v = (local.Value.Y - r.Y) / r.Height;
            return image.Sprite.Texture.Sample(uv.X + u * uv.Width, uv.Y + v * uv.Height).A >= AlphaCutoff;
        }
        return rect.Rect.Contains(local.Value);
    }
}
