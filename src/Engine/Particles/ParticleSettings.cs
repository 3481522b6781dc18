using System.Numerics;
using Trekka.Engine.Animation;

namespace Trekka.Engine.Particles;

public enum SimulationSpace { Local, World }

public enum EmitShape { Point, Circle, Cone, BoxEdge }

/// <summary>What every particle starts with and how the emitter runs.</summary>
public sealed class MainSettings
{
    /// <summary>Seconds of one cycle of emission.</summary>
    public float Duration { get; set; } = 5;
    public bool Loop { get; set; } = true;

    /// <summary>A looping emitter that starts as if it had already run one cycle.</summary>
    public bool Prewarm { get; set; }

    public ValueRange StartDelay { get; set; } = 0;
    public ValueRange StartLifetime { get; set; } = 5;
    public ValueRange StartSpeed { get; set; } = 5;
    public ValueRange StartSize { get; set; } = 1;

    /// <summary>Degrees about z.</summary>
    public ValueRange StartRotation { get; set; } = 0;

    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Times the world gravity (9.81 units a second squared, down).</summary>
    public ValueRange GravityModifier { get; set; } = 0;

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    public float SimulationSpeed { get; set; } = 1;
    public int MaxParticles { get; set; } = 1000;
    public bool PlayOnWake { get; set; } = true;
}

/// <summary>A number of particles at a time of the cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
public sealed class Burst
{
    public float Time { get; set; }
    public ValueRange Count { get; set; } = 30;
    public int Cycles { get; set; } = 1;
    public float Interval { get; set; } = 0.01f;
    public float Probability { get; set; } = 1;
}

public sealed class EmissionSettings
{
    public bool Enabled { get; set; } = true;

    /// <summary>Particles a second (a curve runs over the cycle).</summary>
    public ValueRange RateOverTime { get; set; } = 10;

    /// <summary>Particles per unit the emitter moves.</summary>
    public ValueRange RateOverDistance { get; set; } = 0;

    public List<Burst> Bursts { get; set; } = new();
}

/// <summary>Where particles are born and which way they fly (all in the emitter's own space, y up).</summary>
public sealed class ShapeSettings
{
    public bool Enabled { get; set; } = true;
    public EmitShape Shape { get; set; } = EmitShape.Cone;
    public float Radius { get; set; } = 1;

    /// <summary>0: born on the rim only; 1: anywhere inside.</summary>
    public float RadiusThickness { get; set; } = 1;

    /// <summary>Half the opening of a cone in degrees (0: straight along its axis).</summary>
    public float Angle { get; set; } = 25;

    /// <summary>The part of a circle used, in degrees from the x axis.</summary>
    public float Arc { get; set; } = 360;

    /// <summary>The box whose edges emit (width, height).</summary>
    public Vector2 Box { get; set; } = Vector2.One;

    /// <summary>Turns the shape about z, in degrees (a cone points along +y before it is turned).</summary>
    public float Rotation { get; set; }

    public Vector2 Offset { get; set; }
}

public sealed class VelocityOverLifetime
{
    public bool Enabled { get; set; }
    public ValueRange X { get; set; } = 0;
    public ValueRange Y { get; set; } = 0;
    public SimulationSpace Space { get; set; } = SimulationSpace.Local;

    /// <summary>A factor on the speed along the particle's own flight (1: unchanged).</summary>
    public ValueRange SpeedModifier { get; set; } = 1;
}

public sealed class ForceOverLifetime
{
    public bool Enabled { get; set; }
    public ValueRange X { get; set; } = 0;
    public ValueRange Y { get; set; } = 0;
    public SimulationSpace Space { get; set; } = SimulationSpace.Local;
}

public sealed class SizeOverLifetime
{
    public bool Enabled { get; set; }
    public ValueRange Size { get; set; } = ValueRange.Over(Curve.Line(0, 1, 1, 0));
}

public sealed class ColorOverLifetime
{
    public bool Enabled { get; set; }
    public Gradient Color { get; set; } = Gradient.Between(Trekka.Engine.Color.White, Trekka.Engine.Color.White.WithAlpha(0));
}

public sealed class RotationOverLifetime
{
    public bool Enabled { get; set; }

    /// <summary>Degrees a second.</summary>
    public ValueRange AngularVelocity { get; set; } = 45;
}

/// <summary>
/// An emitter as content: the main settings and the modules, and the sprite its particles are drawn with.
/// Read from JSON with <see cref="Parse"/> (the names of the properties below in camelCase).
/// </summary>
public sealed class ParticleSettings
{
    public MainSettings Main { get; set; } = new();
    public EmissionSettings Emission { get; set; } = new();
    public ShapeSettings Shape { get; set; } = new();
    public VelocityOverLifetime VelocityOverLifetime { get; set; } = new();
    public ForceOverLifetime ForceOverLifetime { get; set; } = new();
    public SizeOverLifetime SizeOverLifetime { get; set; } = new();
    public ColorOverLifetime ColorOverLifetime { get; set; } = new();
    public RotationOverLifetime RotationOverLifetime { get; set; } = new();

    /// <summary>The sprite (or texture) each particle is drawn with, by content name.</summary>
    public string Sprite { get; set; } = "";

    /// <summary>A fixed random seed (the same run every time), or 0 for one drawn from the game's random numbers.</summary>
    public int Seed { get; set; }

    public int SortingOrder { get; set; }

    public static ParticleSettings Parse(string json, string what = "particles")
    {
        var settings = ContentJson.Parse<ParticleSettings>(json, what);
        settings.Check(what);
        return settings;
    }

    public static ParticleSettings Load(string path) => Parse(File.ReadAllText(path), path);

    void Check(string what)
    {
        if (!float.IsFinite(Main.Duration) || Main.Duration <= 0) throw new FormatException($"{what}: the duration must be above 0");
        if (Main.MaxParticles < 0 || Main.MaxParticles > 100_000) throw new FormatException($"{what}: maxParticles must be 0..100000");
        foreach (var b in Emission.Bursts)
            if (b.Cycles < 0 || !(b.Interval > 0) || !float.IsFinite(b.Time)) throw new FormatException($"{what}: a burst needs cycles >= 0 (0 repeats for ever) and an interval above 0");
    }
}
