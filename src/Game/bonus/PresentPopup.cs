using Trekka.Engine;

namespace Trekka;

/// <summary>
/// The car-received pop-up: it shows the car of one finished task and a thanks button. Only the thanks button
/// counts the car as received; any close (the thanks button or the back key) lets the next queued pop-up open.
/// </summary>
public class PresentPopup : BasePopup
{
    /// <summary>One task's car in the pop-up.</summary>
    [Serializable]
    public sealed class GameAppAttribute
    {
        public CheckAppsName appType;
        public Entity? car;
    }

    public GameAppAttribute[] appAttributes = Array.Empty<GameAppAttribute>();

    /// <summary>The action kept from the last show: what the thanks button completes.</summary>
    public Action? onHide;

    bool _fromQueue;

    /// <summary>Shows the car of the task <paramref name="type"/> (a <see cref="CheckAppsName"/>).</summary>
    public void ShowPopup(int type, Action? onComplete)
    {
        foreach (var attribute in appAttributes)
            attribute?.car?.SetActive((int)attribute.appType == type);
        onHide = onComplete;
        _fromQueue = true;
        Show();
    }

    /// <summary>The thanks button.</summary>
    public void OnThanksPress()
    {
        if (!IsOpen) return;
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica(ConstantsTrekka.task_completed_popup_show);
        HidePopup(onHide);
    }

    public void HidePopup(Action? onComplete)
    {
        onHide = null;
        if (onComplete != null)
        {
            try { onComplete(); }
            catch (Exception exception) { Log.Exception(exception); }
        }
        Hide(null, 0);
    }

    /// <summary>Every close of a queued pop-up hands the queue on, whichever way it was closed.</summary>
    public override void Hide(Action? onComplete, float delayMove)
    {
        if (!IsOpen) return;
        bool fromQueue = _fromQueue;
        _fromQueue = false;
        onHide = null;
        base.Hide(() =>
        {
            onComplete?.Invoke();
            if (fromQueue) BonusCars.Instance?.RemoveFromListAndShowNext();
        }, delayMove);
    }
}
