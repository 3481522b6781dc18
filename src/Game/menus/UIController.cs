using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The scene's pop-up stack and its shared pop-ups (the parental gate, the rate gate, the parents' pop-up,
/// the connection and exit pop-ups). The
/// stack follows the order of opening; the top entry is the last one opened. One per scene that has pop-ups;
/// the stack is not carried across scenes.
/// </summary>
public sealed class UIController : Behaviour
{
    public static UIController? instance;

    /// <summary>Told whether the scene's painting surface may show: false when the first pop-up opens, true
    /// when the last one has closed (the garage sets it).</summary>
    public static Action<bool>? togglePaintSurface;

    public Transform? popupsParent;
    public ParentGateNumbers? parentGateNumber;
    /// <summary>The gate dressed as the rate prompt.</summary>
    public RateParentGate? parentGateRate;
    public ForParentsPopup? forParentsPopup;
    public BonusTabHost? bonusTabHost;
    public BasePopup? connectionPopup;
    public BasePopup? exitPopup;
    public PresentPopup? presentPopupComplete;
    public PresentPopup? presentPopupBlueComplete;
    public PresentButton? presentButton;
    public CanvasGroup? buttonsCanvas;
    public SoundClip? clickSound;

    public readonly List<BasePopup> popupsAtScene = new();

    /// <summary>The number of open pop-ups in the current scene (0 when it has no stack): what the pop-up
    /// count of the development tools reads.</summary>
    public static int PopupsAtScene => instance != null ? instance.popupsAtScene.Count : 0;

    protected override void OnWake()
    {
        if (instance == null) instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public static void AddPopup(BasePopup popup)
    {
        if (instance == null || instance.popupsAtScene.Contains(popup)) return;
        instance.popupsAtScene.Add(popup);
        if (instance.popupsAtScene.Count == 1) togglePaintSurface?.Invoke(false);
    }

    /// <summary>Removes the top entry; nothing on an empty stack.</summary>
    public static void RemoveLastPopup(bool isFromHidding)
    {
        if (instance == null || instance.popupsAtScene.Count == 0) return;
        instance.popupsAtScene.RemoveAt(instance.popupsAtScene.Count - 1);
        if (instance.popupsAtScene.Count == 0) togglePaintSurface?.Invoke(true);
    }

    /// <summary>Takes the pop-up's own entry off the stack (the last one, should it be there twice); nothing
    /// when it is not there.</summary>
    public static void RemovePopup(BasePopup popup)
    {
        if (instance == null) return;
        int at = instance.popupsAtScene.LastIndexOf(popup);
        if (at < 0) return;
        instance.popupsAtScene.RemoveAt(at);
        if (instance.popupsAtScene.Count == 0) togglePaintSurface?.Invoke(true);
    }

    /// <summary>Hides the topmost pop-up and says true; false when none is open.</summary>
    public static bool HideActive()
    {
        if (instance == null || instance.popupsAtScene.Count == 0) return false;
        instance.popupsAtScene[^1].Hide();
        return true;
    }

    public static void PlayClickSound()
    {
        if (instance != null) SoundsPlayer.Play(instance.clickSound);
    }

    /// <summary>Shows the car-received pop-up of the given kind.</summary>
    public void ShowPresentPopupComplete(int type, Action? onComplete) => presentPopupBlueComplete?.ShowPopup(type, onComplete);

    /// <summary>Opens the rate gate before an action.</summary>
    public void ChooseParentGate(Action? action) => parentGateRate?.ShowRateParentGate(action, TypeParentGate.ParentGateRate, true);
}
