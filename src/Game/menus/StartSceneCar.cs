using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// The car that drives by itself behind the main menu: both wheel motors run at <see cref="speed"/> with
/// <see cref="torque"/>, and the main camera follows it, leading it by up to 75 units and backing away from
/// depth −10 to −20 as it speeds up (full lead and depth at a horizontal speed of 100).
/// </summary>
public sealed class StartSceneCar : Behaviour
{
    /// <summary>The car's two wheel joints; the first two on its object when not set.</summary>
    public WheelJoint? front, rear;
    public float speed = -1000;
    public float torque = 100;

    /// <summary>Added to the camera at every physics step, after it has moved towards its target.</summary>
    public Vector3 cameraOffset = new(0, 0.1f, 0);

    /// <summary>The camera's height over the car, negated (−3: three units above it). It holds while the menu's
    /// strip of apps comes and goes, so the road keeps its height on the screen.</summary>
    public float cameraDoubler = -3;

    [NotContent] public Transform? t;
    Camera? _mainCamera;
    [NotContent] public Body? rb2d;

    protected override void OnStart()
    {
        // A switch through the loading screen tells the main menu's listeners itself once it is done; a direct load
        // (the game's start) has only the car to tell them.
        if (!ScenesManager.IsLoadingNow) ScenesManager.RaiseMainMenuLoaded();
        _mainCamera = Camera.Main;
        t = Transform;
        rb2d = GetComponent<Body>();
        var joints = GetComponents<WheelJoint>();
        front ??= joints.Length > 0 ? joints[0] : null;
        rear ??= joints.Length > 1 ? joints[1] : null;
        foreach (var joint in new[] { front, rear })
        {
            if (joint == null) continue;
            joint.Motor = new JointMotor(speed, torque);
            joint.UseMotor = true;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (_mainCamera == null || t == null) return;
        var camera = _mainCamera.Transform;
        camera.Position = CameraStep(camera.Position, t.Position, rb2d != null ? rb2d.Velocity.X : 0, Clock.Delta);
    }

    /// <summary>Where the camera stands after one step of <paramref name="dt"/> seconds behind a car at
    /// <paramref name="car"/> moving at <paramref name="vx"/>.</summary>
    public Vector3 CameraStep(Vector3 camera, Vector3 car, float vx, float dt)
    {
        float s = MathF.Min(1, MathF.Abs(vx) / 100f);
        var target = new Vector3(car.X + 75 * s, car.Y - cameraDoubler, -10 - 10 * s);
        float k = MathF.Min(1, dt * 3);
        return camera + (target - camera) * k + cameraOffset;
    }
}
