using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>The driver's head in the paint room: a tap on it, or a finger painting over it, makes the driver
/// cough or sneeze, unless the chosen tool turned that off.</summary>
/// <remarks>The head sits in the car's cabin, where the body's outline (drawn over the driver) is on top of it
/// for the finger, so besides the events of a head that is topmost, each frame the finger is looked for under
/// everything of the car: the reaction comes as a held finger comes over the head, or goes down on it.</remarks>
public sealed class HeroHeadAnimation : Behaviour, ITapHandler, IHoverEnterHandler
{
    HeroAnimation? _heroAnimator;
    public bool canPlayAnimation = true;

    Collider? _head;
    bool _fingerOnHead;
    int _reactedFrame = -1;

    static string SceneName =>
        ScenesManager.instance != null ? ScenesManager.instance.currentSceneName : Runtime.Current?.Scenes.Active.Name ?? "";

    protected override void OnStart()
    {
        if (!SceneName.Contains("Garage", StringComparison.Ordinal)) { Enabled = false; return; }
        _heroAnimator = HeroAnimation.instance;
        _head = GetComponent<Collider>();
    }

    void ITapHandler.OnTap(PointerEvent e) => React();
    void IHoverEnterHandler.OnHoverEnter(PointerEvent e) => React();

    protected override void OnFrame()
    {
        bool on = Touch.IsHeld && FingerOnHead(Touch.Position);
        if (on && !_fingerOnHead) React();
        _fingerOnHead = on;
    }

    /// <summary>True when the finger is over the head with nothing but the car itself (its body, its parts, the
    /// painter's quad hung on it) above the head there.</summary>
    bool FingerOnHead(Vector2 screen)
    {
        if (_head is not { IsActiveAndEnabled: true } head) return false;
        var input = InputModule.Current;
        if (input == null || !input.EventsEnabled) return false;
        var car = CarRoot();
        foreach (var hit in input.RaycastAll(screen))
        {
            if (ReferenceEquals(hit.Source, head)) return true;
            if (car == null || !hit.Entity.Transform.IsChildOf(car)) return false;
        }
        return false;
    }

    Transform? CarRoot()
    {
        var t = Transform;
        while (t.Parent != null) t = t.Parent;
        return ReferenceEquals(t, Transform) ? null : t;
    }

    void React()
    {
        if (!Enabled || !SceneName.StartsWith("Garage", StringComparison.Ordinal)) return;
        if (DepartmentsController.instance == null || DepartmentsController.instance.currentDepartmentIndex != 0 || !canPlayAnimation) return;
        if (_reactedFrame == Clock.FrameCount) return;
        _reactedFrame = Clock.FrameCount;
        (_heroAnimator ?? HeroAnimation.instance)?.PlayOnPaintAnim();
    }
}
