using Trekka.Engine;

namespace Trekka;

public enum BuildPlatform
{
    Android = 0,
    Ios = 1,
}

/// <summary>The objects of a scene that belong to one platform.</summary>
public sealed class TargetPlatform
{
    public BuildPlatform buildPlatform;
    public Entity[] dependentObjects = Array.Empty<Entity>();
}
