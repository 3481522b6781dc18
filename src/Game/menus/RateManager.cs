using Trekka.Engine;
using Trekka.Engine.Signals;

namespace Trekka;

/// <summary>The rate-prompt manager, in its first, minimal form: only the counters that the user data adds
/// to. The menus work replaces it with the staged prompts.</summary>
public sealed class RateManager : Behaviour
{
    public static RateManager? Instance;

    public int countEnterTrackInSession;
    public int countExitGarageInSession;

    protected override void OnWake()
    {
        Instance = this;
        SignalHub.Get<TrackEnterCountedSignal>().AddListener(TrackEntered);
        SignalHub.Get<GarageExitCountedSignal>().AddListener(GarageExited);
    }

    protected override void OnDestroyed()
    {
        SignalHub.Get<TrackEnterCountedSignal>().RemoveListener(TrackEntered);
        SignalHub.Get<GarageExitCountedSignal>().RemoveListener(GarageExited);
    }

    void TrackEntered()
    {
        if (Instance != this) return;
        trackEnterCountRate++;
        countEnterTrackInSession++;
    }

    void GarageExited()
    {
        if (Instance != this) return;
        garageExitCountRate++;
        countExitGarageInSession++;
    }

    static Prefs.Data Store => Singleton<UserPreferences>.Instance.prefs;

    public int trackEnterCountRate
    {
        get => Store.Get("track_enter_count_rate", 0);
        set => Store.Set("track_enter_count_rate", value);
    }

    public int garageExitCountRate
    {
        get => Store.Get("garage_exit_count_rate", 0);
        set => Store.Set("garage_exit_count_rate", value);
    }
}
