using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Input;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;
using Trekka.Painting;

namespace Trekka;

/// <summary>
/// One paint tool plate: a tap chooses how the painter stamps (pencil, brush, spray, roller stencils, glitter,
/// rainbow, ...), tilts the plate's picture and lights its highlight, and tells the other plates of the row to
/// go dark. The stencil tools read their stencil for the size of the picture being painted.
/// </summary>
public sealed class Brush : Behaviour
{
    public DrawMode drawMode;

    /// <summary>Copied to the driver's head while this tool is chosen: may a tap on it make him sneeze.</summary>
    public bool canPlayAnimationOfHero = true;

    /// <summary>The stamp (or, for the stencil tools, the stencil's source).</summary>
    public Texture? brush;

    /// <summary>A picture of content/art to use as the stamp when no texture is set.</summary>
    public string brushArt = "";

    public string paintToolName = "";

    /// <summary>For the rainbow tool: the colours it paints along a stroke, in order (none: the colour drifts).</summary>
    public Color32[] rainbowColors = Array.Empty<Color32>();

    /// <summary>For the rainbow tool: how many pixels of the car's picture each colour lasts along a stroke.</summary>
    public float rainbowBand = 100f;

    /// <summary>The tool's own stroke sound; none keeps the painter's sound of the mode.</summary>
    public SoundClip? audioClip;

    public UiGraphic? selection;
    public Transform? tool;

    public const float SelectedAngle = 30f;
    public static readonly Color _active = new Color32(253, 255, 118, 255).ToColor();
    public static readonly Color _deactive = new Color32(81, 77, 141, 255).ToColor();

    byte[] _pixels = Array.Empty<byte>();
    int _stencilWidth, _stencilHeight;
    Pigmo? _pigmo;
    Transform? _selectionTransform;

    protected override void OnWake()
    {
        if (brush == null && brushArt.Length > 0) brush = PaintArt.Texture(brushArt);
        _pigmo = PaintDepartment.instance?.pigmo ?? Entity.FindFirst<Pigmo>(includeInactive: true);
        _selectionTransform = selection?.Transform;
    }

    protected override void OnStart() => ReadStencil();

    static bool IsStencil(DrawMode mode) => mode is DrawMode.Rail or DrawMode.Sand or DrawMode.Pattern;

    /// <summary>Reads the stencil for the picture being painted now; again whenever its size changes.</summary>
    public void ReadStencil()
    {
        if (!IsStencil(drawMode) || brush == null || _pigmo == null) return;
        var surface = _pigmo.Surface;
        if (_pixels.Length > 0 && _stencilWidth == surface.Width && _stencilHeight == surface.Height) return;
        _pixels = _pigmo.PreReadTex(brush);
        _stencilWidth = surface.Width;
        _stencilHeight = surface.Height;
    }


    public void UseBrush() => UseBrush(true);

    /// <summary>Chooses this tool; <paramref name="sendAnalyticsEvent"/> false when the room gives it back.</summary>
    public void UseBrush(bool sendAnalyticsEvent)
    {
        var user = Singleton<UserPreferences>.Instance;
        if (sendAnalyticsEvent)
            Singleton<AnalyticsManager>.Instance.SendEventAppMetrica(ConstantsTrekka.paintTool_click,
                new Dictionary<string, object?> { ["name"] = paintToolName, ["garage"] = user.GarageName.ToString() });
        if (HeroAnimation.instance?.headAnimation is { } head) head.canPlayAnimation = canPlayAnimationOfHero;
        user.useLastBrush = paintToolName;
        (Transform.Parent?.Entity ?? Entity).BroadcastMessage("Reset");
        Select(tool, _selectionTransform, selection);
        var p = _pigmo;
        if (p != null)
        {
            ReadStencil();
            UseMode(p);
            p.SetColor(ColorPickElement.PickedColor.ToColor32());
            // The rainbow's bands start at the pot's colour.
            if (drawMode == DrawMode.Rainbow) p.Surface.UseRainbowBands(rainbowColors, rainbowBand);
            if (audioClip != null) p.SetAudio(audioClip);
        }
        if (PaintDepartment.instance != null) PaintDepartment.instance.lastBrush = this;
    }

    void UseMode(Pigmo p)
    {
        switch (drawMode)
        {
            case DrawMode.Pencil: p.UsePencil(5); break;
            case DrawMode.Brush: if (brush != null) p.UseBrush(brush); break;
            case DrawMode.Spray: if (brush != null) p.UseSpray(brush); break;
            case DrawMode.Scatter: if (brush != null) p.UseSpray(brush); break;
            case DrawMode.ScatterPro: if (brush != null) p.UseScatter(brush); break;
            case DrawMode.Rail: p.UseRail(_pixels, 20); break;
            case DrawMode.Sand: p.UseSand(_pixels, 20); break;
            case DrawMode.Pattern: p.UsePattern(_pixels, 20); break;
            case DrawMode.Paster: if (brush != null) p.UsePaster(brush, true); break;
            case DrawMode.Rainbow:
                if (brush == null) break;
                p.UseRainbow(brush);
                break;
        }
    }

    /// <summary>Another plate was chosen: this one goes dark and straight.</summary>
    public void Reset() => Deselect(tool, _selectionTransform, selection);

    /// <summary>A chosen plate: its picture and highlight tilted, the highlight lit.</summary>
    internal static void Select(Transform? tool, Transform? selectionTransform, UiGraphic? selection)
    {
        var tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SelectedAngle * MathF.PI / 180f);
        if (tool != null) tool.Rotation = tilted;
        if (selectionTransform != null) selectionTransform.Rotation = tilted;
        if (selection != null) selection.Color = _active;
    }

    internal static void Deselect(Transform? tool, Transform? selectionTransform, UiGraphic? selection)
    {
        if (tool != null) tool.Rotation = Quaternion.Identity;
        if (selectionTransform != null) selectionTransform.Rotation = Quaternion.Identity;
        if (selection != null) selection.Color = _deactive;
    }
}
