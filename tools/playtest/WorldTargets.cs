using Trekka.Engine;

namespace Trekka.Playtest;

/// <summary>A world object that a press would reach now.</summary>
public sealed record WorldTarget(string Name, float X, float Y, float Width, float Height, IReadOnlyList<string> Components, IReadOnlyList<string> Calls);

/// <summary>World objects with a collider and a press or drag handler, where a press reaches them.</summary>
public static class WorldTargets
{
    public static IReadOnlyList<WorldTarget> List(Runtime runtime) => Array.Empty<WorldTarget>();
}
