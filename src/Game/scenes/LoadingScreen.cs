using Trekka.Engine;

namespace Trekka;

/// <summary>
/// The loading overlay: the "LoadingScreen" scene loaded on top of the current one, and in any scene that
/// must stay covered until it has built itself. While it shows, touches are locked and the other canvases
/// are off; its own canvas (under its object) stays on, so the cover is what the child sees.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    /// <summary>The overlay that woke last.</summary>
    public static LoadingScreen? instance;

    /// <summary>The overlay's visuals, active exactly while it is shown.</summary>
    public Entity? content;

    /// <summary>True while the visuals show.</summary>
    public bool IsShown => content != null && content.ActiveSelf && IsActiveAndEnabled;

    protected override void OnWake() => instance = this;

    protected override void OnStart() => Show();

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void Show()
    {
        LockTouches.Lock();
        SetActiveAllCanvases(false);
        content?.SetActive(true);
    }

    public void Hide()
    {
        LockTouches.Unlock();
        SetActiveAllCanvases(true);
        content?.SetActive(false);
    }

    /// <summary>Switches every canvas on an active object on or off, except the overlay's own.</summary>
    public void SetActiveAllCanvases(bool value) => ScenesManager.SetCanvasesEnabled(value);
}
