using Trekka.Engine;

namespace Trekka;

/// <summary>
/// The point that rides with the car for a roadside character to follow, one character at a time
/// (<see cref="isTaken"/>). When it starts it hangs itself under the car, keeping where it is; the car is kept
/// across scenes, so the point leaves with the scene it came from rather than riding on into the next race.
/// </summary>
public sealed class FollowPoint : Behaviour
{
    static FollowPoint? _instance;

    /// <summary>The follow point that started last; a destroyed one reads as none.</summary>
    public static FollowPoint? Instance
    {
        get => _instance is { IsDestroyed: false } f ? f : null;
        private set => _instance = value;
    }

    public Transform? followPoint;
    public bool isTaken;

    Scene? _home;

    protected override void OnStart()
    {
        Instance = this;
        _home = Entity.Scene;
        Runtime.Require().Scenes.SceneUnloaded += HomeUnloaded;
        if (CarWheel.instance is { } car) Transform.SetParent(car.Transform, true);
    }

    void HomeUnloaded(Scene scene)
    {
        if (ReferenceEquals(scene, _home) && !IsDestroyed) EngineObject.Destroy(Entity);
    }

    protected override void OnDestroyed()
    {
        if (Runtime.Current is { } runtime) runtime.Scenes.SceneUnloaded -= HomeUnloaded;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
