using Trekka.Engine;
using Trekka.Engine.Input;

namespace Trekka;

/// <summary>The driver's head in the paint room: a tap on it, or a finger painting over it, makes the driver
/// cough or sneeze, unless the chosen tool turned that off.</summary>
public sealed class HeroHeadAnimation : Behaviour, ITapHandler, IHoverEnterHandler
{
    HeroAnimation? _heroAnimator;
    public bool canPlayAnimation = true;

    static string SceneName =>
        ScenesManager.instance != null ? ScenesManager.instance.currentSceneName : Runtime.Current?.Scenes.Active.Name ?? "";

    protected override void OnStart()
    {
        if (!SceneName.Contains("Garage", StringComparison.Ordinal)) { Enabled = false; return; }
        _heroAnimator = HeroAnimation.instance;
    }

    void ITapHandler.OnTap(PointerEvent e) => React();
    void IHoverEnterHandler.OnHoverEnter(PointerEvent e) => React();

    void React()
    {
        if (!Enabled || !SceneName.StartsWith("Garage", StringComparison.Ordinal)) return;
        if (DepartmentsController.instance == null || DepartmentsController.instance.currentDepartmentIndex != 0 || !canPlayAnimation) return;
        (_heroAnimator ?? HeroAnimation.instance)?.PlayOnPaintAnim();
    }
}
