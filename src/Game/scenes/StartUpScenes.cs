using Trekka.Engine;

namespace Trekka;

/// <summary>
/// The title card of the "Splash" scene: after a short while it opens the next scene of the build (the
/// permission screen) at once, outside the scene switch, as the first scene does.
/// </summary>
public sealed class SplashScreen : Behaviour
{
    /// <summary>Seconds the title card shows.</summary>
    public float showSeconds = 2f;

    protected override void OnStart() => Invoke(nameof(Next), showSeconds);

    public void Next()
    {
        var scenes = Runtime.Require().Scenes;
        int next = scenes.Active.BuildIndex + 1;
        if (scenes.NameAt(next) == null) next = scenes.BuildIndexOf("Start");
        if (next >= 0) scenes.Load(next);
        else Log.Error("SplashScreen: the build list has no scene after the title card");
    }
}
