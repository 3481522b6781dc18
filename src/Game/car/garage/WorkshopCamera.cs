using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// Frames the workshop for every screen: the garage's camera shows at least <see cref="halfWidth"/> world
/// units either side of the car (so the car keeps its share of the width on 4:3 and 16:9 screens) and at least
/// <see cref="minHalfHeight"/> above and below it (so wider screens show more workshop, not less car).
/// With a car on the turntable the whole frame is zoomed about the middle of the floor line
/// (<see cref="groundY"/>) until the car's body is <see cref="carShare"/> of the width of a 16:9 screen, so a
/// small car and a large one stand alike, wheels on the turntable where they always are. The rooms' stands
/// beside the car (sticker platforms, wheel stands, part stands) keep their place on the screen as it zooms.
/// </summary>
public sealed class WorkshopCamera : Behaviour
{
    public float halfWidth = 3.38f;
    public float minHalfHeight = 1.9f;

    /// <summary>The car body's share of the width of a 16:9 screen; 0 frames the room alone.</summary>
    public float carShare = 0.55f;

    /// <summary>The height of the floor line the wheels stand on; the zoom keeps it where it is on the screen.</summary>
    public float groundY = -1.11f;

    /// <summary>Other things that keep their place on the screen as the frame zooms (the ceiling chain).</summary>
    public Entity?[] keepOnScreen = Array.Empty<Entity?>();

    Camera? _camera;
    Vector3 _restPosition;
    List<(Transform Stand, Vector3 Unzoomed)>? _stands;
    float _zoom = float.NaN;

    /// <summary>How much of the room the frame shows against the room alone (below 1: closer in).</summary>
    public float Zoom => float.IsNaN(_zoom) ? 1 : _zoom;

    protected override void OnWake()
    {
        _camera = GetComponent<Camera>();
        _restPosition = Transform.Position;
        Fit();
    }

    protected override void OnFrame() => Fit();

    /// <summary>The stands of the garage's rooms, shown or not.</summary>
    IEnumerable<Transform> Stands() => RoomStands().Concat(keepOnScreen.OfType<Entity>().Select(e => e.Transform)).Distinct();

    static IEnumerable<Transform> RoomStands() =>
        Entity.FindAll<StickerPlatform>(includeInactive: true).Select(p => p.Transform)
            .Concat(Entity.FindAll<WheelPlatform>(includeInactive: true).Select(p => p.Transform))
            .Concat(Entity.FindAll<UpgradePlatform>(includeInactive: true).Select(p => p.Transform.Parent).OfType<Transform>())
            .Distinct();

    /// <summary>The orthographic size for a screen of that aspect (width over height).</summary>
    public float SizeFor(float aspect) => aspect <= 0 ? minHalfHeight : MathF.Max(minHalfHeight, halfWidth / aspect);

    /// <summary>The zoom that makes a body <paramref name="bodyWidth"/> units wide <see cref="carShare"/> of a 16:9
    /// screen's width (1 without a car or a share), held between 0.6 and 1.25.</summary>
    public float ZoomFor(float bodyWidth)
    {
        if (bodyWidth <= 0 || carShare <= 0 || halfWidth <= 0) return 1;
        float visible = 2 * MathF.Max(halfWidth, minHalfHeight * 16f / 9f);
        return Math.Clamp(bodyWidth / carShare / visible, 0.6f, 1.25f);
    }

    /// <summary>The width of the car's body as its template's outline draws it, in world units; 0 without a car.
    /// The template's outline, not the collider of the moment: in the garage the body takes the outline of its
    /// picture, a little wider, and the room must be framed alike on every visit.</summary>
    static float BodyWidth()
    {
        var car = GarageController.instance?.CurrentCarView;
        var collider = car?.GetComponent<PolygonCollider>();
        if (car == null || collider == null) return 0;
        var points = car.carColliderPoints ?? collider.Points;
        if (points.Length == 0) return 0;
        float min = points.Min(p => p.X), max = points.Max(p => p.X);
        return (max - min) * MathF.Abs(collider.Transform.LossyScale.X);
    }

    void Fit()
    {
        if (_camera == null) return;
        float zoom = ZoomFor(BodyWidth());
        float size = SizeFor(_camera.Aspect) * zoom;
        if (MathF.Abs(_camera.OrthographicSize - size) > 1e-4f) _camera.OrthographicSize = size;
        if (zoom == _zoom) return;
        _zoom = zoom;
        // Zoomed about the floor line under the camera: a point there stays where it was on the screen.
        var anchor = new Vector3(_restPosition.X, groundY, 0);
        Transform.Position = new Vector3(_restPosition.X, groundY + (_restPosition.Y - groundY) * zoom, _restPosition.Z);
        // The stands are found once the whole scene is there, where they rest unzoomed.
        _stands ??= Stands().Select(t => (t, t.Position)).ToList();
        foreach (var (stand, rest) in _stands)
        {
            if (stand.IsDestroyed) continue;
            var at = anchor + (rest - anchor) * zoom;
            stand.Position = new Vector3(at.X, at.Y, rest.Z);
        }
    }
}
