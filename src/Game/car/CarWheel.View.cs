using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka;

// The child always sees the car, and the road under a car held up by the finger.
public sealed partial class CarWheel
{
    /// <summary>How high over the road (world units, from the road to the car's centre of mass) a finger may
    /// hold the car up: the camera then keeps the road near the bottom of the screen and the car well inside
    /// its top.</summary>
    public const float MaxLift = 4f;

    /// <summary>While the car is held up, the road under it stays at least this far (world units) over the
    /// screen's bottom edge.</summary>
    const float RoadMargin = 1f;

    /// <summary>The share of the view's half height and half width within which the car's centre is kept.</summary>
    const float CarWindowHigh = 0.6f, CarWindowWide = 0.8f;

    float? _groundUnderCar;

    /// <summary>On a track the camera stands back so that the car fills this share of a 16:9 screen's width when
    /// it stands, and <see cref="carShareAtSpeed"/> at <see cref="carShareSpeed"/> and over, whatever the car's
    /// size (0: the distances of <see cref="cameraMinDistance"/> and <see cref="cameraMaxDistance"/> alone).</summary>
    public float carShareStanding = 0.265f, carShareAtSpeed = 0.242f, carShareSpeed = 30f;

    float _carLength;

    /// <summary>The car's length in world units, from its outline (the way a finger finds it), whatever its tilt.</summary>
    float CarLength()
    {
        if (_carLength > 0) return _carLength;
        var outline = GetComponent<PolygonCollider>();
        if (outline == null) return 0;
        var points = outline.Points;
        if (points.Length == 0) return 0;
        float min = points.Min(p => p.X), max = points.Max(p => p.X);
        return _carLength = (max - min) * MathF.Abs(Transform.LossyScale.X);
    }

    /// <summary>How far in front of the car the camera stands at this speed: the distance at which the car fills
    /// its share of the width; none where the shares are off or the car has no outline.</summary>
    float? FramingDistance(float speed)
    {
        var cam = _mainCamera!;
        if (cam.Orthographic || carShareStanding <= 0 || carShareAtSpeed <= 0 || !CarScene.IsTrack) return null;
        float length = CarLength();
        if (length <= 0) return null;
        float share = MathX.Lerp(carShareStanding, carShareAtSpeed, Math.Clamp(MathF.Abs(speed) / MathF.Max(1, carShareSpeed), 0, 1));
        // A 16:9 view's width at distance d is d * 2 tan(fov / 2) * 16 / 9.
        float widthPerDistance = 2 * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * 16f / 9f;
        return length / (share * widthPerDistance);
    }

    /// <summary>The height of the road (or whatever the car would land on) straight under the car; over a gap,
    /// the last height found. None before any was found.</summary>
    float? GroundUnderCar()
    {
        if (rb2d == null || rb2d.IsDestroyed) return _groundUnderCar;
        var at = rb2d.Position;
        var hit = PhysicsWorld.Current?.Raycast(at + new Vector2(0, 1), new Vector2(0, -1), 200, ~(1 << CarLayers.Cars), triggers: false);
        if (hit is { } h) _groundUnderCar = h.Point.Y;
        return _groundUnderCar;
    }

    /// <summary>Half the view's height at the plane of the car, for a camera that far in front of it.</summary>
    float HalfViewHeight(float distance)
    {
        var cam = _mainCamera!;
        return cam.Orthographic ? cam.OrthographicSize : MathF.Max(0.01f, distance) * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
    }

    /// <summary>The camera goes no higher than keeps the road under the car on the screen: over a crest or a jump
    /// the car rises in the view while the road stays under it, and a car hanging from the finger cannot be
    /// carried away into the sky (the finger's point rises with the camera).</summary>
    Vector3 HoldRoadInView(Vector3 p) => RoadCap(p) is float cap && p.Y > cap ? p with { Y = cap } : p;

    /// <summary>The highest the camera may stand, at its distance, with the road under the car still on the screen.</summary>
    float? RoadCap(Vector3 p) =>
        GroundUnderCar() is float ground ? ground + HalfViewHeight(Transform.Position.Z - p.Z) - RoadMargin : null;

    /// <summary>
    /// The car's centre stays inside the middle of the view: when the eased follow lags too far behind (a throw,
    /// a fall) the camera is taken along at once; when its top limit or the road under the car keeps it from
    /// rising after a car thrown high, it draws back until the car is in view again, and eases in once the car
    /// comes down.
    /// </summary>
    Vector3 HoldCarInView(Vector3 p, Vector3 car)
    {
        var cam = _mainCamera!;
        float distance = car.Z - p.Z;
        float high = HalfViewHeight(distance) * CarWindowHigh;
        if (car.Y < p.Y - high) p.Y = car.Y + high;
        else if (car.Y > p.Y + high)
        {
            // Up after the car no higher than its top limit and than keeps the road on the screen; above that
            // the camera draws back instead.
            float top = RoadCap(p) is float cap ? MathF.Min(cameraMaxTop, cap) : cameraMaxTop;
            p.Y = MathF.Min(car.Y - high, MathF.Max(p.Y, top));
            if (car.Y > p.Y + high && !cam.Orthographic)
            {
                // Back far enough that the car's height over the camera fits the window.
                distance = (car.Y - p.Y) / (CarWindowHigh * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
                p.Z = car.Z - distance;
                high = HalfViewHeight(distance) * CarWindowHigh;
            }
        }
        float wide = high / CarWindowHigh * cam.Aspect * CarWindowWide;
        if (car.X < p.X - wide) p.X = car.X + wide;
        else if (car.X > p.X + wide) p.X = car.X - wide;
        return p;
    }
}
