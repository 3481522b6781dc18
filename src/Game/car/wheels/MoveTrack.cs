using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;
using Trekka.Engine.Shapes;

namespace Trekka;

/// <summary>
/// Runs the tread of a car on treads: on the track its belt's texture scrolls with the wheels, and while the
/// child neither drives nor brakes the tread's wheels turn together (at the slowest one's speed) and run down.
/// It sits on the car's root.
/// </summary>
public sealed class MoveTrack : CarPart
{
    /// <summary>The tread belts (ribbons) that scroll.</summary>
    public LineRibbon[] tracks = Array.Empty<LineRibbon>();

    /// <summary>The belt's material; when none is set, one is made from the first belt's picture. Each car gets its
    /// own copy when the tread starts, so one car's belt never moves another's.</summary>
    [NotContent] public Material? trackMaterial;

    /// <summary>The tread's wheels, the first the reference; empty: the car's wheel joints.</summary>
    public WheelJoint[] wheels = Array.Empty<WheelJoint>();

    /// <summary>Texture offset per step at full motor speed.</summary>
    public float moveOffset = 0.01f;

    CarWheel? _carWheel;
    JointMotor _motor;
    Routine? _trackCoroutine;
    float _maxSpeed;

    /// <summary>The motor speed that counts as full speed on the snowy track at the low quality.</summary>
    public const float LowQualitySnowMaxSpeed = 1200f;

    public float MaxSpeed => _maxSpeed;
    public bool IsRunning => _trackCoroutine is { IsDone: false };

    protected override void Started()
    {
        _carWheel = GetComponent<CarWheel>();
        if (wheels.Length == 0 && _carWheel != null) wheels = _carWheel.wheels;
        _maxSpeed = SceneName == "City_Xmas" && QualitySetter.quality == "SD"
            ? LowQualitySnowMaxSpeed
            : _carWheel?.currentMaxSpeed ?? 0f;
        var source = trackMaterial ?? MaterialOf(tracks.FirstOrDefault(t => t != null));
        if (source == null) return;
        source.SetTextureOffset(Material.MainTextureName, Vector2.Zero);
        trackMaterial = new Material(source);
        foreach (var track in tracks)
            if (track != null) track.Material = trackMaterial;
    }

    /// <summary>A material that repeats the ribbon's picture along it (none without a picture).</summary>
    internal static Material? MaterialOf(LineRibbon? belt)
    {
        if (belt == null) return null;
        if (belt.Material != null) return belt.Material;
        var texture = belt.Sprite.Length > 0 ? Resources.Load<Sprite>(belt.Sprite)?.Texture : null;
        if (texture == null) return null;
        // The belt repeats its picture along its whole length.
        texture.Wrap = TextureWrap.Repeat;
        return new Material(Effects.Sprite) { MainTexture = texture };
    }

    protected override void GarageLoaded() => DisableTrack();
    protected override void TrackLoaded() => SetOnRoad();

    public void SetOnRoad()
    {
        DisableTrack();
        _trackCoroutine = StartRoutine(UpdateTrack());
    }

    public void DisableTrack()
    {
        if (_trackCoroutine != null) StopRoutine(_trackCoroutine);
        _trackCoroutine = null;
    }

    IEnumerator UpdateTrack()
    {
        while (true)
        {
            Step(Clock.Delta);
            yield return Wait.PhysicsStep;
        }
    }

    /// <summary>One physics step of the tread.</summary>
    public void Step(float stepTime)
    {
        if (wheels.Length == 0 || wheels[0] == null) return;
        _motor = wheels[0].Motor;
        float v = _motor.Speed;
        if (_carWheel != null && !_carWheel.accelerate && !_carWheel.breaks)
        {
            v = wheels[0].ConnectedBody?.AngularVelocity ?? 0f;
            foreach (var joint in wheels)
            {
                if (joint?.ConnectedBody is not { IsDestroyed: false } body || body.Kind == BodyKind.Static) continue;
                if (v > MathF.Abs(body.AngularVelocity)) v = body.AngularVelocity;
                body.AngularVelocity = v + (0 - v) * Math.Clamp(stepTime, 0, 1);
            }
            v *= 2.5f;
        }
        // A car without a top speed has a tread that stands still.
        if (trackMaterial == null || _maxSpeed <= 0) return;
        var offset = trackMaterial.GetTextureOffset(Material.MainTextureName);
        offset.X -= v / _maxSpeed * moveOffset;
        trackMaterial.SetTextureOffset(Material.MainTextureName, offset);
    }
}

/// <summary>
/// A tread belt drawn as a closed ribbon through its points (transforms that the tread fitting and the wheel
/// followers move), after every frame's updates. Its picture repeats a whole number of times round the loop, so
/// the seam never shows.
/// </summary>
public sealed class TreadRibbon : Behaviour
{
    /// <summary>The belt's points, in order round the loop.</summary>
    public Transform[] points = Array.Empty<Transform>();

    /// <summary>The length of belt that one picture covers, roughly (world units).</summary>
    public float tileLength = 0.16f;

    LineRibbon? _line;
    readonly List<Vector3> _positions = new();

    protected override void OnWake() => Follow();

    protected override void OnLateFrame() => Follow();

    /// <summary>Puts the ribbon through the points as they stand now.</summary>
    public void Follow()
    {
        _line ??= GetComponent<LineRibbon>();
        if (_line == null) return;
        _positions.Clear();
        foreach (var point in points)
            if (point != null && !point.IsDestroyed)
                _positions.Add(_line.UseWorldSpace ? point.Position : Transform.InverseTransformPoint(point.Position));
        _line.Loop = true;
        _line.SetPositions(_positions);
        float length = 0;
        for (int i = 0; i < _positions.Count; i++) length += Vector3.Distance(_positions[i], _positions[(i + 1) % _positions.Count]);
        if (length <= 0 || tileLength <= 0) return;
        _line.TextureMode = RibbonTexture.Tile;
        _line.TileLength = length / MathF.Max(1, MathF.Round(length / tileLength));
    }
}
