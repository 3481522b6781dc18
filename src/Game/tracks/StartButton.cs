using Trekka.Engine;
using Trekka.Engine.Animation;

namespace Trekka;

/// <summary>The road's start sign: the first tap on it reports the start of the road (once per child) and fades
/// it away; the end of the fade removes it.</summary>
public sealed class StartButton : Behaviour
{
    public void StartButtonFade()
    {
        string car = CarWheel.instance is { } wheel ? wheel.Entity.Name : "";
        // The car's key: its object's name, without a copy suffix when it carries one.
        if (car.EndsWith("(Clone)", StringComparison.Ordinal)) car = car[..^7];
        Singleton<UserPreferences>.Instance.SendTutorialStartOnRoad("tut_start_road", new Dictionary<string, object?>
        {
            ["car"] = car,
            ["garage"] = Singleton<UserPreferences>.Instance.GarageName.ToString(),
        });
        GetComponent<StateAnimator>()?.SetBool("Fading", true);
    }

    public void Destroy() => EngineObject.Destroy(Entity);
}
