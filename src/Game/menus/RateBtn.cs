using Trekka.Engine;
using Trekka.Engine.Animation;

namespace Trekka;

/// <summary>
/// The car list's rate button (a star). Its object stays active so that its listeners stay attached: showing
/// and hiding switch its children and its pulse. The logo beside it follows <see cref="onShowRate"/> and
/// <see cref="onHideRate"/>.
/// </summary>
public sealed class RateBtn : Behaviour
{
    public static RateBtn? instance;

    /// <summary>The number of children when the button woke: the ones it shows and hides.</summary>
    public int childCount;

    public event Action? onShowRate;
    public event Action? onHideRate;

    /// <summary>True while its children show.</summary>
    public bool IsShown { get; private set; }

    protected override void OnWake()
    {
        instance = this;
        childCount = Transform.ChildCount;
        IsShown = childCount > 0 && Transform.GetChild(0).Entity.ActiveSelf;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void OnPress()
    {
        if (Misc.InternetAvailable() && RateManager.Instance != null)
        {
            RateManager.Instance.OnRateBtnPress();
            return;
        }
        var controller = UIController.instance;
        if (controller != null && controller.connectionPopup != null) controller.connectionPopup.Show();
    }

    public void Show()
    {
        onShowRate?.Invoke();
        SetChildren(true);
        var animator = GetComponent<StateAnimator>();
        if (animator != null) animator.Enabled = true;
    }

    public void Hide()
    {
        onHideRate?.Invoke();
        SetChildren(false);
        var animator = GetComponent<StateAnimator>();
        if (animator != null)
        {
            animator.Enabled = false;
            animator.Rebind();
        }
    }

    void SetChildren(bool active)
    {
        IsShown = active;
        for (int i = 0; i < childCount && i < Transform.ChildCount; i++) Transform.GetChild(i).Entity.SetActive(active);
    }
}
