using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>The leave-the-game pop-up that the back key opens on the main menu; its button ends the game.</summary>
public sealed class ExitPopup : BasePopup
{
    public void Quit() => Device.Quit();
}
