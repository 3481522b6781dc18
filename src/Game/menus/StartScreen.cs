namespace Trekka;

/// <summary>The main menu's big play button: it opens the car list. The parents' gear opens the parents'
/// pop-up behind the parental gate (<see cref="ForParentsPopup.ShowPopup"/>).</summary>
public sealed class StartScreen : Engine.Behaviour
{
    public void Play()
    {
        var loader = GetComponent<SceneLoader>() ?? Entity.AddComponent<SceneLoader>();
        loader.LoadScene("OutDoor");
    }
}
