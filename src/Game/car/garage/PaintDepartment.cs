using Trekka.Engine;
using Trekka.Engine.Rendering;
using Trekka.Painting;

namespace Trekka;

/// <summary>
/// The first room of the garage, where the child paints the car with a finger. It owns the scene's painter
/// (its quad lies over the car) and gives it back the last tool chosen when the child returns to this room.
/// </summary>
public sealed class PaintDepartment : DepartmentBase
{
    static PaintDepartment? _instance;

    /// <summary>The paint room of the loaded garage; a destroyed one reads as none.</summary>
    public static PaintDepartment? instance
    {
        get => _instance is { IsDestroyed: false } p ? p : null;
        set => _instance = value;
    }

    /// <summary>The tool chosen last; cleared by the sponge.</summary>
    public Brush? lastBrush;

    /// <summary>The painter's quad object, shown and hidden as a whole.</summary>
    public Entity? paintCarMesh;

    public Pigmo? pigmo;

    protected override void OnWake() => instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public override void PrepareCar()
    {
        if (pigmo != null) pigmo.Enabled = true;
        if (lastBrush != null) lastBrush.UseBrush(false);
        base.PrepareCar();
    }

    public override void DeactivateObjects()
    {
        ClearParticles();
        base.DeactivateObjects();
    }

    /// <summary>The stroke particles on screen go.</summary>
    public void ClearParticles() => pigmo?.SetParticle(null);

    /// <summary>Shows or hides the painter's quad (a part being carried hides it).</summary>
    public void SetActivePaint(bool value)
    {
        if (!value) ClearParticles();
        paintCarMesh?.SetActive(value);
    }

    /// <summary>The texture to paint; the stencil tools read their stencils again for its size.</summary>
    public void SetPaintTexture(Texture texture)
    {
        if (pigmo == null) return;
        pigmo.SetPaintTexture(texture);
        pigmo.Surface.KeepOut(Trim(CarView.instance));
        foreach (var brush in Entity.FindAll<Brush>(includeInactive: true)) brush.ReadStencil();
    }

    /// <summary>
    /// The car's trim: the glass and the shine of its body picture, drawn alone in the body's box ("trim" beside
    /// "body" in the car's art folder), so that paint keeps off them. Null for a car without one.
    /// </summary>
    static PixelsData? Trim(CarView? car)
    {
        var art = car?.GetComponent<ArtPicture>()?.art;
        if (string.IsNullOrEmpty(art) || !art.EndsWith("/body", StringComparison.Ordinal)) return null;
        string path = art[..^"body".Length] + "trim";
        var library = Trekka.Engine.Art.ArtLibrary.Current;
        if (!library.Has(path)) return null;
        var sprite = library.LoadSprite(path);
        if (sprite == null) return null;
        int x0 = (int)sprite.Rect.X, y0 = (int)sprite.Rect.Y, w = (int)sprite.Rect.Width, h = (int)sprite.Rect.Height;
        if (w <= 0 || h <= 0) return null;
        var bytes = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = sprite.Texture.GetPixel(x0 + x, y0 + y);
                int o = (y * w + x) * 4;
                bytes[o] = c.R; bytes[o + 1] = c.G; bytes[o + 2] = c.B; bytes[o + 3] = c.A;
            }
        return new PixelsData(bytes, w, h);
    }

    /// <summary>Every paintable pixel back to its first colour.</summary>
    public void ClearPaintTexture() => pigmo?.Clear();
}
