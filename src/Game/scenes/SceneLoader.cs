using Trekka.Engine;
using VantryCore.Utils.SceneTransition;

namespace Trekka;

/// <summary>
/// Scene changes that buttons are bound to. The play flow goes through the game's switch
/// (<see cref="ScenesManager.SwitchScene"/>, with its loading overlay and scene events); a button may also go
/// through the core transition (<see cref="LoadSceneWithTransition"/>) or load a scene at once, outside every
/// switch (<see cref="LoadSceneAtOnce"/>), and neither of those raises the scene events.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>Switches to a scene; the car list gets its quality suffix and marks the main menu's tutorial
    /// tap as done.</summary>
    public void LoadScene(string name)
    {
        if (name == "OutDoor")
        {
            name += QualitySetter.quality;
            Singleton<UserPreferences>.Instance.tut_Main_menu_tap_button = true;
        }
        ScenesManager.instance?.SwitchScene(name, 0);
    }

    /// <summary>The home button: reports the tap, then switches.</summary>
    public void LoadSceneHomeButton(string name)
    {
        if (name == "OutDoor")
        {
            Singleton<UserPreferences>.Instance.tut_Main_menu_tap_button = true;
            name += QualitySetter.quality;
        }
        SendEventTapOnHome();
        GarageScene.LetGoOfCar();
        ScenesManager.instance?.SwitchScene(name, 0);
    }

    public void SendEventTapOnHome()
    {
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("tapon_home", new Dictionary<string, object?>
        {
            ["scene"] = ScenesManager.instance?.currentSceneName ?? "",
            ["garage"] = Singleton<UserPreferences>.Instance.GarageName.ToString(),
        });
    }

    /// <summary>Back to the garage from the map or a track (the car list when there is no garage to go
    /// back to).</summary>
    public void LoadPreviousScene(bool isHomeButton)
    {
        string current = ScenesManager.instance?.currentSceneName ?? "";
        var analytics = Singleton<AnalyticsManager>.Instance;
        if (isHomeButton && current.StartsWith("City", StringComparison.Ordinal)) analytics.SendEvent_GaragePaintingAfterPlace("on_road_home");
        if (current.StartsWith("Map", StringComparison.Ordinal)) analytics.SendEvent_GaragePaintingAfterPlace("on_map_home");
        GarageScene.LetGoOfCar();
        ScenesManager.instance?.SwitchScene(GarageScene.Back(), 0);
    }

    /// <summary>The home button of the map and the tracks (a bound call carries no flag).</summary>
    public void GoBackHome() => LoadPreviousScene(true);

    public void SendEventTapOnSpray()
    {
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("tapon_spray_button", new Dictionary<string, object?>
        {
            ["garage"] = Singleton<UserPreferences>.Instance.GarageName.ToString(),
            ["scene"] = ScenesManager.instance?.currentSceneName ?? "",
        });
    }

    /// <summary>Through the core transition: the target loads behind the transition scene.</summary>
    public void LoadSceneWithTransition(string sceneToLoad) => SceneTransition.Instance?.LoadScene(sceneToLoad, 0);

    /// <summary>Loads the scene at build index <paramref name="id"/> at once, replacing all scenes (a bound call
    /// finds a method by its name alone, so the two ways have two names).</summary>
    public void LoadSceneIndexAtOnce(int id) => Runtime.Require().Scenes.Load(id);

    /// <summary>Loads the named scene at once, replacing all scenes.</summary>
    public void LoadSceneAtOnce(string sceneName) => Runtime.Require().Scenes.Load(sceneName);
}
