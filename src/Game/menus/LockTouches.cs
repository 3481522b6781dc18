using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>The one switch for all touch input of the scene: <see cref="Lock"/> turns the event system off so
/// that no touch reaches a button, a drag or a press, <see cref="Unlock"/> turns it on again.</summary>
public static class LockTouches
{
    /// <summary>The event system found on first use (fetched again once its engine is gone).</summary>
    public static InputModule? eventSystem;

    public static void Lock()
    {
        var system = GetEventSystem();
        if (system != null) system.EventsEnabled = false;
    }

    public static void Unlock()
    {
        if (eventSystem != null && IsCurrent(eventSystem)) eventSystem.EventsEnabled = true;
    }

    /// <summary>True while input is on.</summary>
    public static bool IsLocked() => eventSystem != null && IsCurrent(eventSystem) && eventSystem.EventsEnabled;

    /// <summary>The cached event system; when none is held, the current one, whose drag threshold is raised
    /// for dense screens when it is first taken.</summary>
    public static InputModule? GetEventSystem()
    {
        if (eventSystem != null && IsCurrent(eventSystem)) return eventSystem;
        eventSystem = InputModule.Current;
        if (eventSystem != null)
        {
            float old = eventSystem.DragThreshold;
            float scaled = MathF.Floor(Screen.Dpi * old / 120f);
            if (scaled > old) eventSystem.DragThreshold = scaled;
        }
        return eventSystem;
    }

    static bool IsCurrent(InputModule system) => ReferenceEquals(system, InputModule.Current);
}
