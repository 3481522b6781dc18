using Trekka.Engine;

namespace Trekka.Playtest;

/// <summary>Starts the shipped game as the executable does, under the tool's clock, seed and device.</summary>
public static class GameStart
{
    public static RuntimeOptions Options(Options options) => new()
    {
        StartUtc = options.ClockUtc,
        Seed = options.Seed,
    };

    public static void Begin(Runtime runtime, Options options)
    {
        if (runtime.Scenes.SceneCountInBuild > 0) runtime.Scenes.Load(0);
    }
}
