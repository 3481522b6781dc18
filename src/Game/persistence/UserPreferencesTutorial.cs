/*
 * Turns assignments to persisted step flags into analytics events and detects when the whole set
 * is done. Thirteen steps run through SetStep, which stores the flag and then calls
 * TutorialSendEvent; the road and arrow steps have Send methods instead, because their callers
 * supply the event name and parameters. Both routes end in Update_tut_complete, which sets
 * tut_complete once no step is missing. That setter sends its own event through the same
 * TutorialSendEvent, so the flow re-enters itself and relies on each flag being stored before its
 * event goes out.
 */
using Trekka.Engine.Signals;

namespace Trekka;

// Tutorial progress: fifteen steps, each recorded and reported once per install while reporting is allowed,
// then "tut_complete" once and the TutorialComplete signal.
public sealed partial class UserPreferences
{
    /// <summary>The steps, in the order the completion check tests them.</summary>
    static readonly string[] TutorialSteps =
    {
        "tut_Main_menu_tap_button", "tut_Outdoor_taponopenedcar", "tut_tapon_arrow_button_outdoor",
        "tut_Garage_painting_paint", "tut_Garage_painting_complete", "tut_Garage_sticker_pasted",
        "tut_Garage_sticker_complete", "tut_Garage_wheel_pasted", "tut_Garage_wheel_complete",
        "tut_Garage_upgrade_pasted", "tut_Garage_upgrade_complete", "tut_Map_tapon_location",
        "tut_City_completeroad", "tut_City_completefinal", "tut_start_on_road",
    };

    /// <summary>A step setter: ignored when the step is already set or reporting is not allowed; else stores
    /// the value (no save), reports the step and checks for completion.</summary>
    void SetStep(string key, bool value, bool withGarage = true)
    {
        // While reporting is not allowed the step is dropped, not queued: nothing is stored, so a
        // later assignment can still record and report it.
        if (Flag(key) || !CanTutorialMetrica) return;
        // Must come before the event, since the completion check inside TutorialSendEvent reads
        // this flag; the other way round, the last step would find itself missing.
        prefs.Set(key, value);
        TutorialSendEvent(key, withGarage);
    }

    /// <summary>
    /// Sends an empty parameter set, without the garage name that the other SetStep properties
    /// attach.
    /// </summary>
    public bool tut_Main_menu_tap_button { get => Flag("tut_Main_menu_tap_button"); set => SetStep("tut_Main_menu_tap_button", value, withGarage: false); }
    public bool tut_Outdoor_taponopenedcar { get => Flag("tut_Outdoor_taponopenedcar"); set => SetStep("tut_Outdoor_taponopenedcar", value); }
    public bool tut_Garage_painting_paint { get => Flag("tut_Garage_painting_paint"); set => SetStep("tut_Garage_painting_paint", value); }
    public bool tut_Garage_painting_complete { get => Flag("tut_Garage_painting_complete"); set => SetStep("tut_Garage_painting_complete", value); }
    public bool tut_Garage_sticker_pasted { get => Flag("tut_Garage_sticker_pasted"); set => SetStep("tut_Garage_sticker_pasted", value); }
    public bool tut_Garage_sticker_complete { get => Flag("tut_Garage_sticker_complete"); set => SetStep("tut_Garage_sticker_complete", value); }
    public bool tut_Garage_wheel_pasted { get => Flag("tut_Garage_wheel_pasted"); set => SetStep("tut_Garage_wheel_pasted", value); }
    public bool tut_Garage_wheel_complete { get => Flag("tut_Garage_wheel_complete"); set => SetStep("tut_Garage_wheel_complete", value); }
    public bool tut_Garage_upgrade_pasted { get => Flag("tut_Garage_upgrade_pasted"); set => SetStep("tut_Garage_upgrade_pasted", value); }
    public bool tut_Garage_upgrade_complete { get => Flag("tut_Garage_upgrade_complete"); set => SetStep("tut_Garage_upgrade_complete", value); }
    public bool tut_Map_tapon_location { get => Flag("tut_Map_tapon_location"); set => SetStep("tut_Map_tapon_location", value); }
    public bool tut_City_completeroad { get => Flag("tut_City_completeroad"); set => SetStep("tut_City_completeroad", value); }
    public bool tut_City_completefinal { get => Flag("tut_City_completefinal"); set => SetStep("tut_City_completefinal", value); }

    /// <summary>Set through <see cref="SendTutorialStartOnRoad"/>; the setter only stores (no event).</summary>
    public bool tut_start_on_road
    {
        get => Flag("tut_start_on_road");
        set { if (!Flag("tut_start_on_road") && CanTutorialMetrica) prefs.Set("tut_start_on_road", value); }
    }

    /// <summary>Set through <see cref="SendTutorialArrow"/>; the setter only stores (no event).</summary>
    public bool tut_tapon_arrow_button_outdoor
    {
        get => Flag("tut_tapon_arrow_button_outdoor");
        set { if (!Flag("tut_tapon_arrow_button_outdoor") && CanTutorialMetrica) prefs.Set("tut_tapon_arrow_button_outdoor", value); }
    }

    public bool tut_complete
    {
        get => Flag("tut_complete");
        set
        {
            if (Flag("tut_complete") || !CanTutorialMetrica) return;
            // Storing first ends the recursion: the event below runs Update_tut_complete again,
            // which finds every step set and assigns tut_complete once more, and the guard above
            // then returns.
            prefs.Set("tut_complete", value);
            TutorialSendEvent("tut_complete", true);
            // Comes after the store, so a listener that reads tut_complete sees the new value.
            SignalHub.Get<TutorialComplete>().Dispatch();
        }
    }

    public void SendTutorialStartOnRoad(string eventName, IDictionary<string, object?>? eventParams)
    {
        // Tests the same two conditions as the setter, so an event is sent only when the flag
        // below will also be stored.
        if (!CanTutorialMetrica || tut_start_on_road) return;
        Analytics()?.SendEvent(eventName, eventParams);
        tut_start_on_road = true;
        // Needed here because the setter does not check completion; without it, finishing on this
        // step would leave tut_complete unset.
        Update_tut_complete();
    }

    public void SendTutorialArrow(string eventName, IDictionary<string, object?>? eventParams)
    {
        if (!CanTutorialMetrica || tut_tapon_arrow_button_outdoor) return;
        // Goes out by SendEventAppMetrica, unlike the other steps, which use SendEvent.
        Analytics()?.SendEventAppMetrica(eventName, eventParams);
        tut_tapon_arrow_button_outdoor = true;
        Update_tut_complete();
    }

    public void Update_tut_complete()
    {
        // One missing step ends the check: with fourteen of the fifteen set, nothing happens.
        foreach (string step in TutorialSteps) if (!Flag(step)) return;
        tut_complete = true;
    }

    public void TutorialSendEvent(string eventName, bool withGarage)
    {
        var parameters = new Dictionary<string, object?>();
        if (withGarage) parameters["garage"] = GarageName.ToString();
        // Without an analytics object the event is lost, yet the step stays stored and completion
        // is still checked.
        Analytics()?.SendEvent(eventName, parameters);
        Update_tut_complete();
    }
}
