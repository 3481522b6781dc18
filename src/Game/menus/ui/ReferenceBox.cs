using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The board the pop-ups of a scene are laid out on: at least as large as the screen the windows were drawn
/// for (<see cref="reference"/>, 1280x720 units) in both directions, and scaled down as a whole until it fits
/// the screen. So every window, page and dialog under it fits whole on any screen class: on a wide screen whose
/// canvas is less than 720 units high the board shrinks, on a tall one it simply grows; backdrops stretched over
/// the board still cover the whole screen. Nothing changes where the screen already holds the reference.
/// </summary>
public sealed class ReferenceBox : Behaviour
{
    /// <summary>The smallest board, in canvas units, that the windows under it were drawn for.</summary>
    public Vector2 reference = Canvas.DefaultReferenceResolution;

    Vector2 lastParent = new(-1);

    /// <summary>The board's scale now (1 where the screen holds the reference).</summary>
    public float Scale { get; private set; } = 1;

    protected override void OnWake() => Fit();

    protected override void OnFrame() => Fit();

    /// <summary>Fits the board to its parent's rectangle; nothing when that has not changed.</summary>
    public void Fit()
    {
        var rect = GetComponent<UiRect>();
        var parent = rect?.ParentRect;
        if (rect == null || parent == null) return;
        var size = parent.Size;
        if (size == lastParent || size.X <= 0 || size.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return;
        lastParent = size;
        float scale = MathF.Min(1, MathF.Min(size.X / reference.X, size.Y / reference.Y));
        Scale = scale;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = size / scale;
        Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}
