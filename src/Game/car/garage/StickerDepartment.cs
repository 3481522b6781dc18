using Trekka.Engine;
using Trekka.Engine.Rendering;
using Trekka.Painting;

namespace Trekka;

/// <summary>
/// The second room of the garage: sticker platforms hang in it, each offering one sticker of its kind at a
/// time. While the child is here the painter only pastes: a touch on the car stamps nothing.
/// </summary>
public sealed class StickerDepartment : DepartmentBase
{
    static StickerDepartment? _instance;

    public static StickerDepartment? instance
    {
        get => _instance is { IsDestroyed: false } s ? s : null;
        set => _instance = value;
    }

    StickerPlatform[] _stickerPlatforms = Array.Empty<StickerPlatform>();

    /// <summary>The stamp the painter holds while the room is entered.</summary>
    public Texture? defaultTexture;

    protected override void OnWake()
    {
        instance = this;
        _stickerPlatforms = Entity.FindAll<StickerPlatform>(includeInactive: true);
        defaultTexture ??= new Texture(2, 2, "no sticker");
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public override void PrepareCar()
    {
        var painter = PaintDepartment.instance?.pigmo;
        if (painter == null || defaultTexture == null) return;
        painter.Enabled = true;
        painter.UsePaster(defaultTexture, false);
    }

    /// <summary>The first platform of that kind, or none.</summary>
    public StickerPlatform? GetStickerPlatform(string stickerType) =>
        _stickerPlatforms.FirstOrDefault(p => p != null && !p.IsDestroyed && p.stickerType == stickerType);
}

/// <summary>The third room: wheels. The painter is switched off once every sticker being pasted has landed.</summary>
public sealed class WheelDepartment : DepartmentBase
{
    public override void PrepareCar()
    {
        if (DragableSticker.stickersStack <= 0) PainterOff();
        else StartRoutine(WaitForStickers());
    }

    System.Collections.IEnumerator WaitForStickers()
    {
        yield return Wait.Until(() => DragableSticker.stickersStack <= 0);
        if (DepartmentsController.instance?.currentDepartmentIndex == 2) PainterOff();
    }

    static void PainterOff()
    {
        if (PaintDepartment.instance?.pigmo is { } painter) painter.Enabled = false;
    }
}
