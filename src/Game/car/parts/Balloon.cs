using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;
using Trekka.Engine.Shapes;

namespace Trekka;

/// <summary>
/// A balloon on the car: it turns towards where its string is tied, and when the car is back in a garage it
/// stands upright and its string is rebuilt straight (hidden a moment so the jump is not seen).
/// </summary>
public sealed class BalloonScript : CarPart
{
    public float RotationSpeed = 2f;
    public Transform? _carConnect;
    public Transform? _balloonConnect;
    Quaternion _lookRotation = Quaternion.Identity;
    Vector3 _direction;
    CableComponent? _cableComponent;
    Body? _balloonRigid;

    protected override void Woke()
    {
        _cableComponent = GetComponentInChildren<CableComponent>();
        _balloonRigid = _balloonConnect?.Entity.GetComponent<Body>();
        if (_carConnect?.Entity.GetComponent<Body>() is { } tie) tie.Kind = BodyKind.Kinematic;
        if (_balloonRigid != null)
        {
            if (Entity.Name.Contains("B5", StringComparison.Ordinal)) _balloonRigid.GravityScale = -0.5f;
            if (RotationSpeed <= 0.01f) _balloonRigid.FreezeRotation = true;
        }
    }

    protected override void GarageLoaded()
    {
        ResetRotation();
        InitCableComponent();
    }

    public void ResetRotation()
    {
        if (_balloonConnect != null) _balloonConnect.Rotation = Quaternion.Identity;
    }

    public void InitCableComponent()
    {
        if (_cableComponent == null) return;
        // Only a balloon stuck on a car, not one lying on its stand.
        var holder = Transform.Parent?.Parent;
        if (holder == null || !string.Equals(holder.Entity.Tag, CarLayers.CarTag, StringComparison.OrdinalIgnoreCase)) return;
        if (_cableComponent.line != null) _cableComponent.line.Enabled = false;
        _cableComponent.InitCableParticles();
        Invoke(nameof(EnableLineRenderer), 0.1f);
    }

    public void EnableLineRenderer()
    {
        if (_cableComponent?.line != null) _cableComponent.line.Enabled = true;
    }

    protected override void OnFrame()
    {
        if (_balloonConnect == null) return;
        if (RotationSpeed <= 0.01f) { _balloonConnect.EulerAngles = Vector3.Zero; return; }
        if (_carConnect == null) return;
        var d = _carConnect.Position - _balloonConnect.Position;
        if (d.LengthSquared() < 1e-10f) return;
        _direction = Vector3.Normalize(d);
        // the balloon's down side faces the knot: a turn about z only
        float angle = MathF.Atan2(_direction.Y, _direction.X) * 180f / MathF.PI + 90f;
        _lookRotation = Rotations.FromEuler(new Vector3(0, 0, angle));
        _balloonConnect.Rotation = Quaternion.Slerp(_balloonConnect.Rotation, _lookRotation, Math.Clamp(Clock.Delta * RotationSpeed, 0, 1));
    }
}

/// <summary>One point of a string: where it is, where it was a step ago, and the end it is held at, if any.</summary>
public sealed class CableParticle
{
    Vector3 _position, _oldPosition;
    Transform? _boundTo;

    public CableParticle(Vector3 position) { _position = _oldPosition = position; }

    public Vector3 Position { get => _position; set => _position = value; }
    public Vector3 OldPosition => _oldPosition;
    public bool IsFree => _boundTo == null;
    public bool IsBound => _boundTo != null;

    public void Bind(Transform to)
    {
        _boundTo = to;
        _position = _oldPosition = to.Position;
    }

    public void UpdateVerlet(Vector3 gravityDisplacement)
    {
        if (_boundTo != null)
        {
            _oldPosition = _position;
            _position = _boundTo.Position;
            return;
        }
        var next = _position + (_position - _oldPosition) + gravityDisplacement;
        _oldPosition = _position;
        _position = next;
    }
}

/// <summary>
/// A string between this object and <see cref="endPoint"/>: a chain of points moved by the Verlet method under
/// gravity, kept to its length, drawn as a line. It is rebuilt straight whenever a garage starts loading.
/// </summary>
public sealed class CableComponent : CarPart
{
    public Transform? endPoint;
    public Material? cableMaterial;
    public float cableLength = 0.5f;
    public int totalSegments = 5;
    public float segmentsPerUnit = 2f;
    [Engine.Content.NotContent] public int segments;
    public float cableWidth = 0.1f;
    public Color cableColour = new(0.24f, 0.2f, 0.29f, 1f);
    public int verletIterations = 1, solverIterations = 1;
    public int _sortingOrder = 4;
    public LineRibbon? line;
    [Engine.Content.NotContent] public CableParticle[] points = Array.Empty<CableParticle>();

    /// <summary>The gravity the string feels.</summary>
    public static Vector3 Gravity = new(0, -9.81f, 0);

    protected override void Started()
    {
        InitCableParticles();
        InitLineRenderer();
    }

    protected override void GarageLoad() => DisableLineRenderer();

    /// <summary>The segment count in use: the set one, else from the length; never below one.</summary>
    public int SegmentCount() =>
        totalSegments > 0 ? totalSegments : Math.Max(1, (int)MathF.Ceiling(cableLength * segmentsPerUnit));

    public void InitCableParticles()
    {
        segments = SegmentCount();
        var start = Transform.Position;
        var end = endPoint?.Position ?? start;
        var d = end - start;
        var direction = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : new Vector3(0, -1, 0);
        float step = cableLength / segments;
        points = new CableParticle[segments + 1];
        for (int i = 0; i <= segments; i++) points[i] = new CableParticle(start + direction * (step * i));
        points[0].Bind(Transform);
        if (endPoint != null) points[segments].Bind(endPoint);
    }

    public void InitLineRenderer()
    {
        line ??= GetComponent<LineRibbon>() ?? Entity.AddComponent<LineRibbon>();
        line.SetWidths(cableWidth, cableWidth);
        line.Color = cableColour;
        line.UseWorldSpace = true;
        if (cableMaterial != null) line.Material = cableMaterial;
        line.SortingOrder = _sortingOrder;
        line.Enabled = true;
        RenderCable();
    }

    public void DisableLineRenderer()
    {
        line?.SetPositions(Array.Empty<Vector3>());
        InitCableParticles();
        InitLineRenderer();
    }

    protected override void OnPhysicsStep() => Simulate(Clock.PhysicsStep);

    /// <summary>One physics step of the string.</summary>
    public void Simulate(float dt)
    {
        for (int v = 0; v < verletIterations; v++)
        {
            VerletIntegrate(dt);
            for (int s = 0; s < solverIterations; s++) SolveDistanceConstraint();
        }
    }

    public void VerletIntegrate(float dt)
    {
        var g = dt * dt * Gravity;
        foreach (var p in points) p.UpdateVerlet(g);
    }

    public void SolveDistanceConstraint()
    {
        if (segments <= 0) return;
        float length = cableLength / segments;
        for (int i = 0; i < segments && i + 1 < points.Length; i++) SolveDistanceConstraint(points[i], points[i + 1], length);
    }

    /// <summary>Pulls or pushes two neighbours to a distance; the free ones move, the ends never do.</summary>
    public static void SolveDistanceConstraint(CableParticle a, CableParticle b, float length)
    {
        var delta = b.Position - a.Position;
        float d = delta.Length();
        // Two points on one spot have no direction to be pushed apart in: they wait for the next step.
        if (d < 1e-6f) return;
        float e = (d - length) / d;
        if (a.IsFree && b.IsFree)
        {
            a.Position += 0.5f * e * delta;
            b.Position -= 0.5f * e * delta;
        }
        else if (a.IsFree) a.Position += e * delta;
        else if (b.IsFree) b.Position -= e * delta;
    }

    protected override void OnFrame() => RenderCable();

    public void RenderCable()
    {
        if (line == null || points.Length == 0) return;
        var z = Transform.Position.Z - 0.05f;
        var vertices = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) vertices[i] = new Vector3(points[i].Position.X, points[i].Position.Y, z);
        vertices[0] = Transform.Position;
        if (endPoint != null) vertices[^1] = endPoint.Position;
        line.SetPositions(vertices);
    }
}
