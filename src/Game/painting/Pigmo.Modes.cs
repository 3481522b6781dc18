/*
 * Switches the painter between stroke modes by setting up the shared PaintSurface together with
 * the stroke's particles and looped sound. The usual path assigns the mode, calls StrokeEffects,
 * hands pixels and colour to the matching method of m_Surface, and ends in Done, which brings the
 * resulting colour back into _PaintColor. The rail, sand and pattern overloads meet in one private
 * Stencil method with an extra colour step. The colourless pencil, brush, spray and scatter
 * overloads paint in _PaintColor, so they depend on the set-up before them. UsePaster stands apart
 * and touches only the surface.
 */
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Rendering;

namespace Trekka.Painting;

// The set-ups of the stroke modes. Each sets the mode, its brush size and flags, replaces the stroke's particles
// and sound (the mode's defaults when none are given), builds the brush and sets the colour.
public sealed partial class Pigmo
{
    /// <summary>
    /// Must run after the mode is assigned: given null, SetParticle and SetAudio look up their
    /// defaults by _DrawMode.
    /// </summary>
    void StrokeEffects(Entity? particlePrefab, SoundClip? audioClip)
    {
        // The previous copy is destroyed even when the new mode has no particles, so one mode's
        // emitter can't carry over into the next.
        SetParticle(particlePrefab);
        // A null clip in a mode without a default sound clears the source's clip and stops it if
        // it was playing.
        SetAudio(audioClip);
    }

    /// <summary>
    /// The colour is read back from the surface rather than copied from an argument, as some
    /// set-ups take no colour or several. After UsePencil(red, 8), UseBrush(tex) starts from the
    /// PaintColor the surface held once the pencil was set up.
    /// </summary>
    void Done() => _PaintColor = m_Surface.PaintColor;

    /// <summary>Pencil mode in the current colour: a disc of radius <paramref name="brushSize"/>.</summary>
    public void UsePencil(int brushSize = PaintSurface.DefaultBrushSize) => UsePencil(_PaintColor, brushSize, null, null);

    /// <summary>Pencil mode: a disc of radius <paramref name="brushSize"/> in <paramref name="color"/>, lines
    /// spaced by that size.</summary>
    public void UsePencil(Color32 color, int brushSize, Entity? particlePrefab = null, SoundClip? audioClip = null)
    {
        // Reaching m_Surface first waits for bands still being painted on other threads, so a
        // running batch finishes under the old mode and brush.
        m_Surface.Mode = DrawMode.Pencil;
        m_Surface.BrushSize = brushSize;
        StrokeEffects(particlePrefab, audioClip);
        m_Surface.UsePencil(color, brushSize);
        Done();
    }

    /// <summary>
    /// The nulls ask for the mode's defaults, so a template or clip given to an earlier call
    /// doesn't survive this one.
    /// </summary>
    public void UseBrush(Texture tex) => UseBrush(tex, _PaintColor, null, null);

    public void UseBrush(Texture tex, Color32 color, Entity? particlePrefab = null, SoundClip? audioClip = null)
    {
        m_Surface.Mode = DrawMode.Brush;
        StrokeEffects(particlePrefab, audioClip);
        m_Surface.UseBrush(Brush(tex), color);
        Done();
    }

    public void UseRainbow(Texture tex, Entity? particlePrefab = null, SoundClip? audioClip = null)
    {
        m_Surface.Mode = DrawMode.Rainbow;
        StrokeEffects(particlePrefab, audioClip);
        m_Surface.UseRainbow(Brush(tex));
        Done();
    }

    /// <summary>Rainbow with a disc of radius <paramref name="brushSize"/>; lines keep the spacing of size 5.</summary>
    public void UseRainbow(int brushSize, Entity? particlePrefab = null, SoundClip? audioClip = null)
    {
        m_Surface.Mode = DrawMode.Rainbow;
        StrokeEffects(particlePrefab, audioClip);
        m_Surface.UseRainbow(brushSize);
        Done();
    }

    public void UseSpray(Texture tex) => UseSpray(tex, _PaintColor, null, null);

    public void UseSpray(Texture tex, Color32 color, Entity? particlePrefab = null, SoundClip? audioClip = null)
    {
        m_Surface.Mode = DrawMode.Spray;
        StrokeEffects(particlePrefab, audioClip);
        m_Surface.UseSpray(Brush(tex), color);
        Done();
    }

    public void UseScatter(Texture tex, Entity? particlePrefab = null, SoundClip? audioClip = null) =>
        UseScatter(tex, _PaintColor, particlePrefab, audioClip);

    public void UseScatter(Texture tex, Color32 color, Entity? particlePrefab = null, SoundClip? audioClip = null)
    {
        m_Surface.Mode = DrawMode.Scatter;
        StrokeEffects(particlePrefab, audioClip);
        m_Surface.UseScatter(Brush(tex), color);
        Done();
    }

    /// <summary>
    /// Many colours go in but _PaintColor holds one: a later colourless call uses the single
    /// PaintColor the surface reports, not the array.
    /// </summary>
    public void UseScatter(Texture tex, Color32[] colors, Entity? particlePrefab = null, SoundClip? audioClip = null)
    {
        m_Surface.Mode = DrawMode.Scatter;
        StrokeEffects(particlePrefab, audioClip);
        m_Surface.UseScatter(Brush(tex), colors);
        Done();
    }

    public void UseScatterPro(Texture tex, Color32 color, float rotateValue, float scaleValue, Entity? particlePrefab = null, SoundClip? audioClip = null)
    {
        m_Surface.Mode = DrawMode.ScatterPro;
        StrokeEffects(particlePrefab, audioClip);
        m_Surface.UseScatterPro(Brush(tex), color, rotateValue, scaleValue);
        Done();
    }

    public void UseScatterPro(Texture tex, Color32[] colors, float rotateValue, float scaleValue, Entity? particlePrefab = null, SoundClip? audioClip = null)
    {
        m_Surface.Mode = DrawMode.ScatterPro;
        StrokeEffects(particlePrefab, audioClip);
        m_Surface.UseScatterPro(Brush(tex), colors, rotateValue, scaleValue);
        Done();
    }

    public void UseScatterPro(Texture[] texes, Color32 color, float rotateValue, float scaleValue, Entity? particlePrefab = null, SoundClip? audioClip = null)
    {
        m_Surface.Mode = DrawMode.ScatterPro;
        StrokeEffects(particlePrefab, audioClip);
        m_Surface.UseScatterPro(Brushes(texes), color, rotateValue, scaleValue);
        Done();
    }

    public void UseScatterPro(Texture[] texes, Color32[] colors, float rotateValue, float scaleValue, Entity? particlePrefab = null, SoundClip? audioClip = null)
    {
        m_Surface.Mode = DrawMode.ScatterPro;
        StrokeEffects(particlePrefab, audioClip);
        m_Surface.UseScatterPro(Brushes(texes), colors, rotateValue, scaleValue);
        Done();
    }

    // The stencil modes: a stencil texture tiled over the picture, or stencil bytes read before for the
    // current picture size (see PreReadTex). The overloads with a colour make it the paint colour without
    // recolouring the brush.

    public void UseRail(Texture tex, int brushSize = PaintSurface.DefaultStencilSize, Entity? particlePrefab = null, SoundClip? audioClip = null) =>
        Stencil(DrawMode.Rail, Stencil(tex), brushSize, null, particlePrefab, audioClip);

    /// <summary>
    /// Stencil(tex) is evaluated as an argument, so the stencil bytes are read before the private
    /// method changes the mode, size or colour.
    /// </summary>
    public void UseRail(Texture tex, int brushSize, Color32 color, Entity? particlePrefab = null, SoundClip? audioClip = null) =>
        Stencil(DrawMode.Rail, Stencil(tex), brushSize, color, particlePrefab, audioClip);

    /// <summary>
    /// The caller's array itself is handed on, without a copy or a new read.
    /// </summary>
    public void UseRail(byte[] pixels, int brushSize = PaintSurface.DefaultStencilSize, Entity? particlePrefab = null, SoundClip? audioClip = null) =>
        Stencil(DrawMode.Rail, pixels, brushSize, null, particlePrefab, audioClip);

    public void UseRail(byte[] pixels, int brushSize, Color32 color, Entity? particlePrefab = null, SoundClip? audioClip = null) =>
        Stencil(DrawMode.Rail, pixels, brushSize, color, particlePrefab, audioClip);

    public void UseSand(Texture tex, int brushSize = PaintSurface.DefaultStencilSize, Entity? particlePrefab = null, SoundClip? audioClip = null) =>
        Stencil(DrawMode.Sand, Stencil(tex), brushSize, null, particlePrefab, audioClip);

    public void UseSand(Texture tex, int brushSize, Color32 color, Entity? particlePrefab = null, SoundClip? audioClip = null) =>
        Stencil(DrawMode.Sand, Stencil(tex), brushSize, color, particlePrefab, audioClip);

    public void UseSand(byte[] pixels, int brushSize = PaintSurface.DefaultStencilSize, Entity? particlePrefab = null, SoundClip? audioClip = null) =>
        Stencil(DrawMode.Sand, pixels, brushSize, null, particlePrefab, audioClip);

    public void UseSand(byte[] pixels, int brushSize, Color32 color, Entity? particlePrefab = null, SoundClip? audioClip = null) =>
        Stencil(DrawMode.Sand, pixels, brushSize, color, particlePrefab, audioClip);

    /// <summary>
    /// Pattern has no default particles or sound, so leaving both null removes the previous
    /// particles and silences the loop.
    /// </summary>
    public void UsePattern(Texture tex, int brushSize = PaintSurface.DefaultStencilSize, Entity? particlePrefab = null, SoundClip? audioClip = null) =>
        Stencil(DrawMode.Pattern, Stencil(tex), brushSize, null, particlePrefab, audioClip);

    public void UsePattern(Texture tex, int brushSize, Color32 color, Entity? particlePrefab = null, SoundClip? audioClip = null) =>
        Stencil(DrawMode.Pattern, Stencil(tex), brushSize, color, particlePrefab, audioClip);

    public void UsePattern(byte[] pixels, int brushSize = PaintSurface.DefaultStencilSize, Entity? particlePrefab = null, SoundClip? audioClip = null) =>
        Stencil(DrawMode.Pattern, pixels, brushSize, null, particlePrefab, audioClip);

    public void UsePattern(byte[] pixels, int brushSize, Color32 color, Entity? particlePrefab = null, SoundClip? audioClip = null) =>
        Stencil(DrawMode.Pattern, pixels, brushSize, color, particlePrefab, audioClip);

    void Stencil(DrawMode mode, byte[] pixels, int brushSize, Color32? color, Entity? particlePrefab, SoundClip? audioClip)
    {
        m_Surface.Mode = mode;
        m_Surface.BrushSize = brushSize;
        // Null keeps the surface's present colour.
        if (color is { } c) m_Surface.PaintColor = c;
        // Needed before StrokeEffects, because SetParticle tints the new emitter with _PaintColor.
        // With UseSand(tex, 30, blue), blue reaches the surface, then _PaintColor, then the
        // particles.
        Done();
        StrokeEffects(particlePrefab, audioClip);
        // Null bytes become an empty array. The colour goes along still nullable, so the surface
        // can tell a given colour from a kept one.
        m_Surface.UseStencil(mode, pixels ?? Array.Empty<byte>(), brushSize, color);
        Done();
    }

    /// <summary>Pasting a texture in its own colours; no colour, particle or sound changes. With
    /// <paramref name="autoPaster"/> false, presses and drags never paint (only <see cref="Paster"/> does).</summary>
    public void UsePaster(Texture tex, bool autoPaster = true)
    {
        // Without Done, _PaintColor keeps its value, and a following UseBrush(tex) paints in the
        // colour used before pasting.
        m_Surface.UsePaster(Brush(tex), autoPaster);
    }

    /// <summary>
    /// When Pixels yields null, an empty PixelsData goes to the surface instead.
    /// </summary>
    static PixelsData Brush(Texture? tex) => Pixels(tex, "brush") ?? new PixelsData();

    /// <summary>
    /// The bytes fit the picture's size at this moment, so a kept array must be read again after
    /// that size changes.
    /// </summary>
    byte[] Stencil(Texture? tex) => m_Surface.PreReadTex(Pixels(tex, "stencil") ?? new PixelsData());

    /// <summary>
    /// Null entries are dropped and the rest close up: { a, null, b } gives two brushes, with b at
    /// index 1. A null array gives none.
    /// </summary>
    static PixelsData[] Brushes(Texture[]? texes) =>
        (texes ?? Array.Empty<Texture>()).Where(t => t != null).Select(ReadPixels).ToArray();
}
