using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Platform;

namespace Trekka.Playtest;

/// <summary>Starts the shipped game as the executable does, under the tool's clock, seed and device.</summary>
public static class GameStart
{
    public static RuntimeOptions Options(Options options) => new()
    {
        StartUtc = options.ClockUtc,
        Seed = options.Seed,
        Scenes = new ContentSceneSource(),
    };

    /// <summary>A desktop device with the tool's memory and language; the same install id every run.</summary>
    public static DeviceProfile Device(Options options) => new()
    {
        MemoryMb = options.MemoryMb,
        Language = options.Language,
        ScreenWidth = options.Width,
        ScreenHeight = options.Height,
        InstallId = "00000000-0000-4000-8000-000000000001",
        Permissions = options.Permissions,
    };

    public static void Begin(Runtime runtime, Options options)
    {
        if (runtime.Scenes.SceneCountInBuild > 0) runtime.Scenes.Load(0);
        else Log.Error("The build list is empty: there is no scene to start");
    }
}
