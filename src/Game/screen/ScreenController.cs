using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>The screen's class by its width over its height.</summary>
public enum ScreenType
{
    Type4x3 = 0,
    Type16x9 = 1,
    Type19_5x9 = 2,
}

/// <summary>Screen settings when a scene starts: one finger only, the screen never sleeps, and the screen's
/// class from the main camera's aspect.</summary>
public sealed class ScreenController : Behaviour
{
    public static ScreenController? Instance;

    public ScreenType screenType;

    // The screen's class is known from the moment the scene's objects wake: what wakes after the controller in
    // its scene (the garage's tool row) reads it then, and the scene before has gone by that time.
    protected override void OnWake() => TakeScreen();

    protected override void OnStart()
    {
        TakeScreen();
        Device.Switches.MultiTouchEnabled = false;
        if (Engine.Input.InputModule.Current is { } input) input.MultiTouch = false;
        Device.Switches.SleepTimeoutSeconds = SleepTimeout.NeverSleep;
    }

    void TakeScreen()
    {
        Instance = this;
        var camera = Camera.Main;
        float aspect = camera != null ? camera.Aspect : Screen.Height > 0 ? Screen.Width / Screen.Height : 16f / 9f;
        screenType = TypeFor(aspect);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Above 2.1: <see cref="ScreenType.Type19_5x9"/>; above 1.6: <see cref="ScreenType.Type16x9"/>; else
    /// <see cref="ScreenType.Type4x3"/>.</summary>
    public static ScreenType TypeFor(float aspect) =>
        aspect > 2.1f ? ScreenType.Type19_5x9 : aspect > 1.6f ? ScreenType.Type16x9 : ScreenType.Type4x3;
}
