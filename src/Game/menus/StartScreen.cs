using Trekka.Engine;
using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>
/// The main menu's buttons: the big play button opens the car list; the parents' gear opens the parental
/// gate, and a right answer opens the parents' corner with the game's web pages.
/// </summary>
public sealed class StartScreen : Behaviour
{
    /// <summary>The pop-up that a right answer at the gate opens.</summary>
    public BasePopup? parentsPopup;

    public void Play()
    {
        var loader = GetComponent<SceneLoader>() ?? Entity.AddComponent<SceneLoader>();
        loader.LoadScene("OutDoor");
    }

    public void OpenParents()
    {
        var gate = UIController.instance != null ? UIController.instance.parentGateNumber : null;
        if (gate == null || parentsPopup == null) return;
        var popup = parentsPopup;
        gate.ShowParentGate("settings", () => popup.Show(null), null, null, false);
    }
}

/// <summary>
/// The parents' corner: the game's privacy and terms pages in the browser. It is opened only from behind the
/// parental gate; an address that the settings do not give is not opened.
/// </summary>
public sealed class ParentsLinks : Behaviour
{
    public void OpenPrivacy() => OpenPage("/privacy_android.html");

    public void OpenTerms() => OpenPage("/terms.html");

    static void OpenPage(string page)
    {
        string? web = Settings.Current.WebUrl;
        if (string.IsNullOrWhiteSpace(web))
        {
            Log.Warning("The web pages' address (TREKKA_WEB_URL) is not set; nothing is opened");
            return;
        }
        Device.OpenUrl(web.TrimEnd('/') + page);
    }
}

/// <summary>The leave-the-game question's answer: ends the game.</summary>
public sealed class QuitGame : Behaviour
{
    public void Quit() => Device.Quit();
}
