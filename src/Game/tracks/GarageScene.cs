using Trekka.Engine;

namespace Trekka;

/// <summary>The scene that leads back from the map and the tracks: the chosen garage's, or the car list when no
/// garage is chosen or the build lacks that garage's scene (so the child is never left where he is).</summary>
public static class GarageScene
{
    public const string CarList = "OutDoor";

    public static string Back()
    {
        var garage = Singleton<UserPreferences>.Instance.GarageName;
        string name = "Garage_" + garage;
        if (garage != GarageNameEnum.None && Runtime.Current?.Scenes.BuildIndexOf(name) >= 0) return name;
        Log.Warning($"No garage scene '{name}' to go back to; opening the car list");
        return CarList;
    }

    /// <summary>Lets go of what sticks to the car (goo strands) before a button leaves the scene.</summary>
    public static void LetGoOfCar()
    {
        if (CarWheel.instance?.onCarInLoop is { } handlers) handlers();
    }
}
