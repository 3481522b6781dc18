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
        foreach (var brush in Entity.FindAll<Brush>(includeInactive: true)) brush.ReadStencil();
    }

    /// <summary>Every paintable pixel back to its first colour.</summary>
    public void ClearPaintTexture() => pigmo?.Clear();
}
