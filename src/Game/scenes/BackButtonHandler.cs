using Trekka.Engine;
using Trekka.Engine.Input;

namespace Trekka;

/// <summary>
/// The device back key (Escape on the desktop), read every frame: nothing on the title card and the
/// permission screen; otherwise it first closes the topmost pop-up, and only when none was open it moves back
/// a screen: from a garage to the car list, from the map or a track to the garage, from the car list to the
/// main menu, in the main menu it asks whether to leave, elsewhere it goes to the scene before in the build.
/// </summary>
public sealed class BackButtonHandler : Behaviour
{
    protected override void OnFrame()
    {
        if ((InputModule.Current?.BackPresses ?? 0) == 0) return;
        Handle();
    }

    /// <summary>What one press of the key does.</summary>
    public static void Handle()
    {
        string active = Runtime.Current?.Scenes.Active.Name ?? "";
        if (active == ConstantScenes.Splash || active == "Permissions") return;
        if (BuiltInPage.CloseTop()) return;
        if (UIController.HideActive()) return;
        var scenes = ScenesManager.instance;
        if (scenes == null) return;
        string current = scenes.currentSceneName;
        if (current.Contains("Garage_", StringComparison.Ordinal)) scenes.SwitchScene("OutDoor", 0);
        else if (current.Contains("Map", StringComparison.Ordinal)) scenes.SwitchScene(GarageScene.Back(), 0);
        else if (current.Contains("OutDoor", StringComparison.Ordinal)) scenes.SwitchScene("Start", 0);
        else if (current.Contains("Start", StringComparison.Ordinal))
        {
            var exit = UIController.instance != null ? UIController.instance.exitPopup : null;
            if (exit != null) exit.Show(null);
        }
        else if (current.StartsWith("City", StringComparison.Ordinal)) scenes.SwitchScene(GarageScene.Back(), 0);
        else scenes.LoadPreviousScene();
    }
}
