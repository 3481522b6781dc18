using System.Numerics;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine pieces: the corners keep their size, the edges and the middle stretch.</summary>
    Sliced,
    /// <summary>Only a part is shown, <see cref="UiImage.FillAmount"/> of it along <see cref="UiImage.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A sprite (or a plain colour when it has none) drawn in a UI rectangle. Sliced images keep their sprite's
/// border at one canvas unit per texture pixel (scaled by the sprite's pixels per unit against 100), so a
/// rounded button plate stays round at any size. Filled images show a share of the sprite from the left or the
/// bottom (or from the right or top with <see cref="FillFromEnd"/>). With <see cref="PreserveAspect"/> a simple or
/// filled image keeps its sprite's proportions, centred in the rectangle.
/// </summary>
public class UiImage : UiGraphic, ISpriteTarget
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public bool FillFromEnd { get; set; }
    public bool FillCenter { get; set; } = true;
    public bool PreserveAspect { get; set; }

    float fillAmount = 1;
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0, 1); }

    /// <summary>Presses on pixels with less alpha than this pass through (0: the whole rectangle takes them).</summary>
    public float AlphaHitThreshold { get; set; }

    public override Texture? MainTexture => Sprite?.Texture;

    public override Vector2 PreferredSize => Sprite == null ? Vector2.Zero : new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) * (100f / Sprite.PixelsPerUnit);

    /// <summary>Gives the rectangle the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var r = Rect;
        r.AnchorMax = r.AnchorMin;
        r.SizeDelta = PreferredSize;
    }

    /// <summary>The part of the rectangle the picture covers (smaller than it with <see cref="PreserveAspect"/>).</summary>
    public Rect DrawnRect
    {
        get
        {
            var r = Rect.Rect;
            if (!PreserveAspect || Sprite == null || Type == ImageType.Sliced || r.Width <= 0 || r.Height <= 0) return r;
            float spriteAspect = Sprite.Rect.Width / Math.Max(1e-6f, Sprite.Rect.Height);
            float rectAspect = r.Width / r.Height;
            if (spriteAspect > rectAspect)
            {
                float h = r.Width / spriteAspect;
                return new Rect(r.X, r.Y + (r.Height - h) * Rect.Pivot.Y, r.Width, h);
            }
            float w = r.Height * spriteAspect;
            return new Rect(r.X + (r.Width - w) * Rect.Pivot.X, r.Y, w, r.Height);
        }
    }

    public override bool HitsLocalPoint(Vector2 local)
    {
        var r = DrawnRect;
        if (!r.Contains(local)) return false;
        if (AlphaHitThreshold <= 0 || Sprite == null) return true;
        float u = (local.X - r.X) / r.Width, v = (local.Y - r.Y) / r.Height;
        var uv = Sprite.UvRect;
        var c = Sprite.Texture.Sample(uv.X + u * uv.Width, uv.Y + v * uv.Height);
        return c.A >= AlphaHitThreshold;
    }

    public override void BuildQuads(List<UiQuad> quads)
    {
        var colour = DrawnColor;
        if (colour.A <= 0) return;
        var uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var texture = Sprite?.Texture;
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Sprite.Border != Vector4.Zero:
                BuildSliced(quads, colour);
                break;
            case ImageType.Filled:
                {
                    var r = DrawnRect;
                    float f = fillAmount;
                    if (f <= 0) return;
                    if (FillMethod == FillMethod.Horizontal)
                    {
                        float w = r.Width * f, uw = uv.Width * f;
                        r = FillFromEnd ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                        uv = FillFromEnd ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
                    }
                    else
                    {
                        float h = r.Height * f, uh = uv.Height * f;
                        r = FillFromEnd ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                        uv = FillFromEnd ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : new Rect(uv.X, uv.Y, uv.Width, uh);
                    }
                    quads.Add(UiQuad.Box(r, uv, colour, texture));
                    break;
                }
            default:
                quads.Add(UiQuad.Box(DrawnRect, uv, colour, texture));
                break;
        }
    }

    void BuildSliced(List<UiQuad> quads, Color colour)
    {
        var sprite = Sprite!;
        var r = Rect.Rect;
        float unit = 100f / sprite.PixelsPerUnit;
        // Border in pixels: left, bottom, right, top.
        var b = sprite.Border;
        float left = b.X * unit, bottom = b.Y * unit, right = b.Z * unit, top = b.W * unit;
        // A rectangle smaller than its borders shrinks them in proportion.
        if (left + right > r.Width && left + right > 0) { float k = r.Width / (left + right); left *= k; right *= k; }
        if (bottom + top > r.Height && bottom + top > 0) { float k = r.Height / (bottom + top); bottom *= k; top *= k; }
        float[] xs = { r.X, r.X + left, r.XMax - right, r.XMax };
        float[] ys = { r.Y, r.Y + bottom, r.YMax - top, r.YMax };
        var tex = sprite.Texture;
        float u0 = sprite.Rect.X / tex.Width, u3 = sprite.Rect.XMax / tex.Width;
        float v0 = sprite.Rect.Y / tex.Height, v3 = sprite.Rect.YMax / tex.Height;
        float[] us = { u0, (sprite.Rect.X + b.X) / tex.Width, (sprite.Rect.XMax - b.Z) / tex.Width, u3 };
        float[] vs = { v0, (sprite.Rect.Y + b.Y) / tex.Height, (sprite.Rect.YMax - b.W) / tex.Height, v3 };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter) continue;
                var cell = new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                if (cell.Width <= 0 || cell.Height <= 0) continue;
                var cellUv = new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]);
                quads.Add(UiQuad.Box(cell, cellUv, colour, tex));
            }
    }
}
