using System.Numerics;
using Trekka.Engine;

namespace Trekka;

/// <summary>Birds, kites and balloons along the road: shuffled when the scene starts, then set out one every
/// <see cref="step"/> units from <see cref="startPositionX"/>, each at a height drawn around
/// <see cref="spawnPositionY"/>.</summary>
public sealed class FlyingObjectsGenerator : Behaviour
{
    public Entity?[] flyingObjects = Array.Empty<Entity?>();
    public float step = 40;
    public float spawnPositionY;
    public float spawnPositionRangeY;
    public float spawnPositionZ = 10;
    public float startPositionX;
    public bool initializeOnStart;

    protected override void OnStart()
    {
        for (int i = 0; i < flyingObjects.Length; i++)
        {
            int r = Rng.Range(i, flyingObjects.Length);
            (flyingObjects[i], flyingObjects[r]) = (flyingObjects[r], flyingObjects[i]);
        }
        if (initializeOnStart) Initialize();
    }

    public void Initialize()
    {
        float x = startPositionX;
        foreach (var flyer in flyingObjects)
        {
            if (flyer == null) { x += step; continue; }
            float y = Rng.Range(spawnPositionY - spawnPositionRangeY, spawnPositionY + spawnPositionRangeY);
            flyer.Transform.Position = new Vector3(x, y, spawnPositionZ);
            flyer.SetActive(true);
            x += step;
        }
    }
}
