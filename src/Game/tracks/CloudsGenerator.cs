using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>Clouds that drift past: at the end of every frame each cloud moves along its own right axis by
/// <see cref="speed"/> a second, and one that has drifted more than <see cref="cloudsSpawnRangeX"/> from the
/// camera comes back that far on the other side.</summary>
public sealed class CloudsGenerator : Behaviour
{
    public Transform?[] clouds = Array.Empty<Transform?>();
    public float speed = -4;
    public float cloudsSpawnRangeX = 60;
    public bool initializeOnStart;

    Transform? _cameraTransform;
    Routine? _updateCoroutine;

    protected override void OnStart()
    {
        if (initializeOnStart) Initialize();
    }

    protected override void OnDestroyed() => StopRoutine(_updateCoroutine);

    public void Initialize()
    {
        if (Camera.Main is { } main) _cameraTransform = main.Transform;
        StopRoutine(_updateCoroutine);
        _updateCoroutine = StartRoutine(Drift());
    }

    IEnumerator Drift()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (_cameraTransform == null || _cameraTransform.Entity.IsDestroyed) continue;
            float cameraX = _cameraTransform.Position.X;
            foreach (var cloud in clouds)
            {
                if (cloud == null) continue;
                var p = cloud.Position;
                if (MathF.Abs(p.X - cameraX) > cloudsSpawnRangeX)
                    cloud.Position = new Vector3(p.X < cameraX ? cameraX + cloudsSpawnRangeX : cameraX - cloudsSpawnRangeX, p.Y, p.Z);
                cloud.Position += cloud.Right * (speed * Clock.Delta);
            }
        }
    }
}
