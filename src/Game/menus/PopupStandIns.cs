using Trekka.Engine;

namespace Trekka;

/// <summary>The pop-up that hosts the bonus garage's tab: for now the plain pop-up of the scene.</summary>
public class BonusTabHost : BasePopup
{
}

/// <summary>The pop-up that shows a car the child has just received: for now it opens as it is, whatever the
/// kind asked, and calls back once it is open.</summary>
public class PresentPopup : BasePopup
{
    public void ShowPopup(int type, Action? onComplete) => Show(onComplete);
}

/// <summary>The present button of the bonus garage in a scene: for now only shown and hidden.</summary>
public class PresentButton : Behaviour
{
    public void Show() => Entity.SetActive(true);

    public void Hide() => Entity.SetActive(false);
}
