using Trekka.Engine;

namespace Trekka;

/// <summary>The rate-prompt manager, in its first, minimal form: only the counters that the user data adds
/// to. The menus work replaces it with the staged prompts.</summary>
public sealed class RateManager : Behaviour
{
    public static RateManager? Instance;

    public int countEnterTrackInSession;
    public int countExitGarageInSession;

    protected override void OnWake() => Instance = this;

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
