using System.Numerics;
using Trekka.Engine.Tweens;

namespace Trekka.Engine.Rendering;

public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>Draws a sprite at its object, tinted, flipped, stretched by its border or tiled. Its tint is a
/// colour target, so <c>view.FadeTo(0, 0.3f)</c> and <c>view.ColorTo(...)</c> tween it.</summary>
public class SpriteView : Renderer, IColorTarget, ISpriteTarget
{
    public Sprite? Sprite { get; set; }
    public Color Colour { get; set; } = Color.White;

    Color IColorTarget.Color { get => Colour; set => Colour = value; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; } = SpriteDrawMode.Simple;

    /// <summary>Size in world units for sliced and tiled drawing; the sprite's own size until set.</summary>
    public Vector2 Size
    {
        get => size ?? Sprite?.Size ?? Vector2.Zero;
        set => size = value;
    }
    Vector2? size;

    public MaskInteraction MaskInteraction { get; set; } = MaskInteraction.None;
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>Draws with this material's effect instead of the plain sprite look.</summary>
    public Material? Material { get; set; }

    /// <summary>The sprite's box in world units, in its own space (pivot at the origin).</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite == null) return default;
            if (DrawMode == SpriteDrawMode.Simple) return Sprite.LocalBounds;
            var s = Size;
            return new Rect(-Sprite.Pivot.X * s.X, -Sprite.Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>True when a world point falls on the sprite's box (the pixel's alpha is not looked at).</summary>
    public bool Contains(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return LocalBounds.Contains(new Vector2(local.X, local.Y));
    }

    protected internal override void Emit(DrawEmitter emitter)
    {
        var sprite = Sprite;
        if (sprite == null || sprite.IsDestroyed) return;
        var state = DrawState.Default;
        state.Blend = Blend;
        state.Stencil = MaskInteraction switch
        {
            MaskInteraction.VisibleInsideMask => StencilUse.InsideMask,
            MaskInteraction.VisibleOutsideMask => StencilUse.OutsideMask,
            _ => StencilUse.None,
        };
        var m = Transform.LocalToWorld;
        var tint = Material != null ? Colour * Material.Colour : Colour;
        var texture = Material?.MainTexture ?? sprite.Texture;
        var uv = sprite.UvRect;
        if (FlipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (FlipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        var b = LocalBounds;
        switch (DrawMode)
        {
            case SpriteDrawMode.Sliced when sprite.Border != Vector4.Zero:
                EmitSliced(emitter, sprite, texture, m, b, tint, state);
                break;
            case SpriteDrawMode.Tiled:
                EmitTiled(emitter, sprite, texture, m, b, uv, tint, state);
                break;
            default:
                EmitRect(emitter, texture, m, b, uv, tint, state);
                break;
        }
    }

    static void EmitRect(DrawEmitter e, Texture texture, Matrix4x4 m, Rect local, Rect uv, Color tint, in DrawState state) =>
        e.Quad(texture,
            Vector3.Transform(new Vector3(local.X, local.Y, 0), m), Vector3.Transform(new Vector3(local.XMax, local.Y, 0), m),
            Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m), Vector3.Transform(new Vector3(local.X, local.YMax, 0), m),
            uv, tint, state);

    void EmitSliced(DrawEmitter e, Sprite sprite, Texture texture, Matrix4x4 m, Rect b, Color tint, in DrawState state)
    {
        float ppu = sprite.PixelsPerUnit, tw = texture.Width, th = texture.Height;
        var r = sprite.Rect;
        var border = sprite.Border; // left, bottom, right, top in pixels
        float l = border.X / ppu, bo = border.Y / ppu, ri = border.Z / ppu, t = border.W / ppu;
        // Borders shrink evenly when the box is smaller than both borders together.
        float kx = b.Width < l + ri && l + ri > 0 ? b.Width / (l + ri) : 1, ky = b.Height < bo + t && bo + t > 0 ? b.Height / (bo + t) : 1;
        l *= kx; ri *= kx; bo *= ky; t *= ky;
        if (FlipX) (l, ri) = (ri, l);
        if (FlipY) (bo, t) = (t, bo);
        Span<float> xs = stackalloc float[] { b.X, b.X + l, b.XMax - ri, b.XMax };
        Span<float> ys = stackalloc float[] { b.Y, b.Y + bo, b.YMax - t, b.YMax };
        Span<float> us = stackalloc float[] { r.X / tw, (r.X + border.X) / tw, (r.XMax - border.Z) / tw, r.XMax / tw };
        Span<float> vs = stackalloc float[] { r.Y / th, (r.Y + border.Y) / th, (r.YMax - border.W) / th, r.YMax / th };
        if (FlipX) us.Reverse();
        if (FlipY) vs.Reverse();
        var positions = new Vector3[16];
        var uvs = new Vector2[16];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                positions[y * 4 + x] = Vector3.Transform(new Vector3(xs[x], ys[y], 0), m);
                uvs[y * 4 + x] = new Vector2(us[x], vs[y]);
            }
        var indices = new int[54];
        int k = 0;
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                int i0 = y * 4 + x;
                indices[k++] = i0; indices[k++] = i0 + 1; indices[k++] = i0 + 5;
                indices[k++] = i0; indices[k++] = i0 + 5; indices[k++] = i0 + 4;
            }
        e.Triangles(texture, positions, uvs, stackalloc Color32[] { new(255, 255, 255, 255) }, indices, tint, state);
    }

    static void EmitTiled(DrawEmitter e, Sprite sprite, Texture texture, Matrix4x4 m, Rect b, Rect uv, Color tint, in DrawState state)
    {
        var tile = sprite.Size;
        if (tile.X <= 0 || tile.Y <= 0) return;
        int nx = Math.Min(256, (int)MathF.Ceiling(b.Width / tile.X - 1e-4f)), ny = Math.Min(256, (int)MathF.Ceiling(b.Height / tile.Y - 1e-4f));
        for (int y = 0; y < ny; y++)
            for (int x = 0; x < nx; x++)
            {
                float x0 = b.X + x * tile.X, y0 = b.Y + y * tile.Y;
                float w = MathF.Min(tile.X, b.XMax - x0), h = MathF.Min(tile.Y, b.YMax - y0);
                var part = new Rect(uv.X, uv.Y, uv.Width * w / tile.X, uv.Height * h / tile.Y);
                EmitRect(e, texture, m, new Rect(x0, y0, w, h), part, tint, state);
            }
    }
}

/// <summary>
/// Shapes the stencil with a sprite: sprites with a mask interaction are drawn only inside (or outside) the
/// union of the masks seen by their camera. Pixels whose alpha is below <see cref="AlphaCutoff"/> do not mask.
/// </summary>
public sealed class SpriteMask : Behaviour
{
    public Sprite? Sprite { get; set; }
    public float AlphaCutoff { get; set; } = 0.2f;

    // The renderer keeps the enabled masks in a list, so no frame walks the scene for them.
    protected override void OnEnabled() => EnabledList<SpriteMask>.Add(this);

    protected override void OnDisabled() => EnabledList<SpriteMask>.Remove(this);

    internal void Emit(DrawEmitter emitter)
    {
        if (Sprite == null) return;
        var state = DrawState.Default;
        state.Stencil = StencilUse.WriteMask;
        state.AlphaCutoff = AlphaCutoff;
        var b = Sprite.LocalBounds;
        var m = Transform.LocalToWorld;
        emitter.Quad(Sprite.Texture,
            Vector3.Transform(new Vector3(b.X, b.Y, 0), m), Vector3.Transform(new Vector3(b.XMax, b.Y, 0), m),
            Vector3.Transform(new Vector3(b.XMax, b.YMax, 0), m), Vector3.Transform(new Vector3(b.X, b.YMax, 0), m),
            Sprite.UvRect, Color.White, state);
    }

    /// <summary>True when the mask's sprite covers the world point with enough alpha.</summary>
    public bool Covers(Vector3 world)
    {
        if (Sprite == null) return false;
        var local = Transform.InverseTransformPoint(world);
        return Sprite.PixelAt(new Vector2(local.X, local.Y)).A >= AlphaCutoff * 255;
    }
}
