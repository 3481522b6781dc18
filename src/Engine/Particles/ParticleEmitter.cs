using System.Numerics;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Particles;

/// <summary>One live particle as the drawing code sees it: world position, size in units, colour, turn in degrees.</summary>
public readonly record struct ParticleView(Vector3 Position, float Size, Color Color, float Rotation, float AgeFraction);

/// <summary>
/// A particle emitter on an object: emits over time, over the distance it moves and in bursts, and moves
/// its particles under gravity, forces and velocities over their life, all from its <see cref="Settings"/>.
/// It simulates once a frame after the late callbacks' movement has happened (in its own late callback),
/// with its own random numbers (a fixed <see cref="ParticleSettings.Seed"/> makes every run the same;
/// otherwise the seed comes from the game's random numbers). A stopped emitter lets its particles live out
/// their life; <see cref="Clear"/> removes them at once.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, StartSize, Size, Rotation, AngularVelocity;
        public Color StartColor, Color;
        public float R1, R2, R3, R4;
    }

    const float Gravity = 9.81f;
    ParticleSettings settings = new();
    string settingsPath = "";
    Particle[] particles = new Particle[16];
    int count;
    bool playing, paused, finished, startInclusive;
    float time, delayLeft;
    double rateCarry, distanceCarry;
    Vector3 lastPosition;
    bool hasLastPosition;
    Random random = new(1);
    bool seeded;

    static ParticleEmitter() => ParticleContent.Register();

    /// <summary>How emitters find settings by path (a file, else a resource path); the content loader may replace it.</summary>
    public static Func<string, ParticleSettings> Loader { get; set; } = ParticleContent.Load;

    /// <summary>Settings by path; a copy sets this first and then <see cref="Settings"/> as they were.</summary>
    public string SettingsPath
    {
        get => settingsPath;
        set
        {
            settingsPath = value ?? "";
            if (settingsPath.Length == 0) return;
            try { Settings = Loader(settingsPath); }
            catch (Exception exception) when (exception is IOException or FormatException or UnauthorizedAccessException)
            {
                Log.Error($"Particles on {Name}: {exception.Message}");
            }
        }
    }

    /// <summary>The emitter's own settings: a copy is taken of what is given, so content shared between
    /// emitters is never changed through one of them.</summary>
    public ParticleSettings Settings
    {
        get => settings;
        set
        {
            settings = value == null ? new ParticleSettings() : ParticleContent.Copy(value);
            SortingOrder = settings.SortingOrder;
        }
    }

    /// <summary>A material whose texture the particles are drawn with, in place of <see cref="Sprite"/>.</summary>
    public Material? Material { get; set; }

    readonly List<ParticleView> drawn = new();
    string loadedSprite = "";
    Sprite? sprite;

    /// <summary>Each particle is a square of its size, turned by its rotation and tinted by its colour.</summary>
    protected internal override void Emit(DrawEmitter emitter)
    {
        if (count == 0) return;
        if (settings.Sprite != loadedSprite)
        {
            loadedSprite = settings.Sprite;
            sprite = loadedSprite.Length == 0 ? null : Content.Resources.Load<Sprite>(loadedSprite);
        }
        var texture = Material?.MainTexture ?? sprite?.Texture;
        var uv = Material == null && sprite != null ? sprite.UvRect : new Rect(0, 0, 1, 1);
        var tint = Material?.Colour ?? Color.White;
        var state = DrawState.Default;
        GetParticles(drawn);
        foreach (var p in drawn)
        {
            float half = p.Size / 2;
            float turn = p.Rotation * MathX.Deg2Rad;
            var right = new Vector3(MathF.Cos(turn), MathF.Sin(turn), 0) * half;
            var up = new Vector3(-MathF.Sin(turn), MathF.Cos(turn), 0) * half;
            emitter.Quad(texture, p.Position - right - up, p.Position + right - up, p.Position + right + up, p.Position - right + up, uv, p.Color * tint, state);
        }
    }

    public MainSettings Main => settings.Main;
    public EmissionSettings Emission => settings.Emission;
    public ShapeSettings Shape => settings.Shape;
    public VelocityOverLifetime VelocityOverLifetime => settings.VelocityOverLifetime;
    public ForceOverLifetime ForceOverLifetime => settings.ForceOverLifetime;
    public SizeOverLifetime SizeOverLifetime => settings.SizeOverLifetime;
    public ColorOverLifetime ColorOverLifetime => settings.ColorOverLifetime;
    public RotationOverLifetime RotationOverLifetime => settings.RotationOverLifetime;

    /// <summary>The sprite the particles are drawn with.</summary>
    public string Sprite => settings.Sprite;

    /// <summary>Live particles.</summary>
    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    /// <summary>Playing: emitting, waiting for its start delay, or (not looping) letting the last cycle's particles die.</summary>
    public bool IsPlaying => playing && !paused;

    public bool IsPaused => paused;

    /// <summary>Neither playing nor paused, and no particle left.</summary>
    public bool IsStopped => !playing && !paused && count == 0;

    /// <summary>Emitting now (playing, past its delay, within its cycles).</summary>
    public bool IsEmitting => playing && !paused && !finished && delayLeft <= 0;

    protected override void OnWake() => SeedRandom();

    protected override void OnEnabled()
    {
        if (Main.PlayOnWake) Play(false);
    }

    protected override void OnDisabled()
    {
        playing = paused = false;
        count = 0;
    }

    protected override void OnLateFrame() => Step(Clock.Delta);

    void SeedRandom()
    {
        if (settings.Seed != 0) random = new Random(settings.Seed);
        else if (!seeded && Runtime.Current != null) random = Rng.NewGenerator();
        seeded = true;
    }

    IEnumerable<ParticleEmitter> Family(bool withChildren) =>
        withChildren ? Entity.GetComponentsInChildren<ParticleEmitter>(true) : new[] { this };

    /// <summary>Starts (or resumes) emitting. A stopped emitter starts a new cycle; its remaining particles stay.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var e in Family(withChildren)) e.PlayOne();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> its particles go too, otherwise they live out their life.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var e in Family(withChildren))
        {
            e.playing = false;
            e.paused = false;
            if (clear) e.count = 0;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var e in Family(withChildren)) if (e.playing || e.count > 0) e.paused = true;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var e in Family(withChildren)) e.count = 0;
    }

    /// <summary>Stops, clears and plays from the start.</summary>
    public void Restart(bool withChildren = true)
    {
        Stop(withChildren, clear: true);
        Play(withChildren);
    }

    /// <summary>Emits particles now, whatever the state.</summary>
    public void Emit(int number)
    {
        for (int i = 0; i < number; i++) Spawn(0);
    }

    /// <summary>Runs the emitter forward by <paramref name="seconds"/> now (in steps of a frame at most).</summary>
    public void Simulate(float seconds)
    {
        while (seconds > 0)
        {
            float step = Math.Min(seconds, 1f / 30f);
            Step(step);
            seconds -= step;
        }
    }

    void PlayOne()
    {
        if (paused) { paused = false; return; }
        if (playing) return;
        playing = true;
        finished = false;
        time = 0;
        rateCarry = distanceCarry = 0;
        hasLastPosition = false;
        startInclusive = true;
        if (settings.Seed != 0) random = new Random(settings.Seed);
        delayLeft = Math.Max(0, Main.StartDelay.Evaluate(0, Next()));
        if (Main.Loop && Main.Prewarm)
        {
            delayLeft = 0;
            float left = CycleLength;
            while (left > 1e-6f)
            {
                float step = Math.Min(left, 1f / 30f);
                Step(step / Math.Max(1e-6f, Main.SimulationSpeed));
                left -= step;
            }
        }
    }

    float Next() => (float)random.NextDouble();

    /// <summary>The cycle's length, kept above zero whatever code sets, so a cycle always ends.</summary>
    float CycleLength => Main.Duration > 1e-3f ? Main.Duration : 1e-3f;

    /// <summary>One step of <paramref name="seconds"/> of game time (times the simulation speed).</summary>
    internal void Step(float seconds)
    {
        if (paused || (!playing && count == 0)) return;
        float dt = Math.Max(0, seconds) * Math.Max(0, Main.SimulationSpeed);
        if (!(dt > 0) || !float.IsFinite(dt)) return;

        MoveParticles(dt);

        if (playing && !finished)
        {
            if (delayLeft > 0)
            {
                delayLeft -= dt;
                if (delayLeft > 0) return;
                dt = -delayLeft;
                delayLeft = 0;
            }
            EmitOverStep(dt);
        }
        if (playing && finished && count == 0) playing = false;
    }

    void EmitOverStep(float dt)
    {
        float duration = CycleLength;
        float from = time;
        float to = time + dt;
        var world = Transform.Position;
        float moved = hasLastPosition ? Vector3.Distance(world, lastPosition) : 0;
        lastPosition = world;
        hasLastPosition = true;

        bool emission = Emission.Enabled;
        if (emission)
        {
            float rate = Finite(Emission.RateOverTime.Evaluate(Math.Clamp(from / duration, 0, 1), Next()));
            rateCarry += rate * dt;
            float perUnit = Finite(Emission.RateOverDistance.Evaluate(Math.Clamp(from / duration, 0, 1), Next()));
            distanceCarry += perUnit * moved;
            int n = Math.Min(TakeWhole(ref rateCarry) + TakeWhole(ref distanceCarry), Math.Max(0, Main.MaxParticles));
            for (int i = 0; i < n; i++) Spawn(dt * (n - 1 - i) / n);
        }

        while (true)
        {
            float end = Math.Min(to, duration);
            if (emission) FireBursts(from, end, startInclusive, to);
            startInclusive = false;
            if (to < duration) { time = to; break; }
            if (!Main.Loop) { time = duration; finished = true; break; }
            to -= duration;
            from = 0;
            startInclusive = true;
            if (to <= 0) { time = 0; break; }
        }
    }

    /// <summary>A rate or count that can be used: NaN, infinities and negatives count as none.</summary>
    static float Finite(float value) => float.IsFinite(value) && value > 0 ? value : 0;

    static int TakeWhole(ref double carry)
    {
        carry = double.IsFinite(carry) ? Math.Min(carry, 1e6) : 0;
        int n = (int)Math.Floor(carry + 1e-6);
        carry = Math.Max(0, carry - n);
        return n;
    }

    void FireBursts(float from, float to, bool inclusive, float stepEnd)
    {
        foreach (var burst in Emission.Bursts)
        {
            for (int c = 0; burst.Cycles == 0 || c < burst.Cycles; c++)
            {
                float at = burst.Time + c * Math.Max(1e-3f, burst.Interval);
                if (at > to || at > CycleLength) break;
                if (inclusive ? at < from : at <= from) continue;
                if (burst.Probability < 1 && Next() >= burst.Probability) continue;
                int n = (int)Math.Min(Math.Max(0, Main.MaxParticles), MathF.Round(Finite(burst.Count.Evaluate(Math.Clamp(at / CycleLength, 0, 1), Next()))));
                float age = Math.Max(0, stepEnd - at);
                for (int i = 0; i < n; i++) Spawn(age);
            }
        }
    }

    void Spawn(float age)
    {
        if (count >= Main.MaxParticles) return;
        float cycle = Math.Clamp(time / CycleLength, 0, 1);
        float lifetime = Main.StartLifetime.Evaluate(cycle, Next());
        if (!(lifetime > 0)) return;
        var (localPos, localDir) = ShapePoint();
        float speed = Main.StartSpeed.Evaluate(cycle, Next());
        Vector3 position = new(localPos, 0);
        Vector3 velocity = new(localDir * speed, 0);
        if (Main.SimulationSpace == SimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(16, particles.Length * 2), Math.Max(16, Main.MaxParticles)));
        var color = Main.StartColor.Evaluate(cycle, Next());
        float size = Main.StartSize.Evaluate(cycle, Next());
        particles[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Lifetime = lifetime,
            StartSize = size,
            Size = size,
            Rotation = Main.StartRotation.Evaluate(cycle, Next()),
            StartColor = color,
            Color = color,
            R1 = Next(), R2 = Next(), R3 = Next(), R4 = Next(),
        };
        if (RotationOverLifetime.Enabled) particles[count - 1].AngularVelocity = RotationOverLifetime.AngularVelocity.Evaluate(0, particles[count - 1].R4);
        if (age > 0) MoveOne(ref particles[count - 1], age);
        if (particles[count - 1].Age >= lifetime) count--;
    }

    (Vector2 Position, Vector2 Direction) ShapePoint()
    {
        var shape = Shape;
        if (!shape.Enabled) return (Vector2.Zero, new Vector2(0, 1));
        Vector2 p, d;
        switch (shape.Shape)
        {
            case EmitShape.Point:
            {
                float a = Next() * MathF.Tau;
                p = Vector2.Zero;
                d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                break;
            }
            case EmitShape.Circle:
            {
                float arc = Math.Clamp(shape.Arc, 0, 360) * MathX.Deg2Rad;
                float a = Next() * arc;
                float r = shape.Radius * (1 - Math.Clamp(shape.RadiusThickness, 0, 1) * (1 - MathF.Sqrt(Next())));
                d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                p = d * r;
                break;
            }
            case EmitShape.BoxEdge:
            {
                float w = Math.Abs(shape.Box.X), h = Math.Abs(shape.Box.Y);
                float along = Next() * 2 * (w + h);
                if (along < w) p = new Vector2(along - w / 2, h / 2);
                else if (along < w + h) p = new Vector2(w / 2, h / 2 - (along - w));
                else if (along < 2 * w + h) p = new Vector2(w / 2 - (along - w - h), -h / 2);
                else p = new Vector2(-w / 2, -h / 2 + (along - 2 * w - h));
                d = new Vector2(0, 1);
                break;
            }
            default:
            {
                // A cone in the plane: born across its base, each particle leaning outwards by where it was born.
                float u = Next() * 2 - 1;
                float thickness = Math.Clamp(shape.RadiusThickness, 0, 1);
                u = MathF.CopySign(1 - thickness * (1 - Math.Abs(u)), u);
                float half = Math.Clamp(shape.Angle, 0, 90) * MathX.Deg2Rad;
                float turn = shape.Radius > 0 ? half * u : half * (Next() * 2 - 1);
                p = new Vector2(shape.Radius * u, 0);
                d = new Vector2(MathF.Sin(turn), MathF.Cos(turn));
                break;
            }
        }
        if (shape.Rotation != 0)
        {
            float r = shape.Rotation * MathX.Deg2Rad;
            var rot = Matrix3x2.CreateRotation(r);
            p = Vector2.Transform(p, rot);
            d = Vector2.TransformNormal(d, rot);
        }
        return (p + shape.Offset, d);
    }

    void MoveParticles(float dt)
    {
        int write = 0;
        for (int i = 0; i < count; i++)
        {
            MoveOne(ref particles[i], dt);
            if (particles[i].Age < particles[i].Lifetime) particles[write++] = particles[i];
        }
        count = write;
    }

    void MoveOne(ref Particle p, float dt)
    {
        p.Age += dt;
        float life = Math.Clamp(p.Age / p.Lifetime, 0, 1);
        float cycle = Math.Clamp(time / CycleLength, 0, 1);
        bool local = Main.SimulationSpace == SimulationSpace.Local;

        float gravity = Main.GravityModifier.Evaluate(cycle, p.R1);
        if (gravity != 0)
        {
            var down = new Vector3(0, -Gravity * gravity, 0);
            p.Velocity += (local ? Transform.InverseTransformDirection(down) : down) * dt;
        }
        if (ForceOverLifetime.Enabled)
        {
            var force = new Vector3(ForceOverLifetime.X.Evaluate(life, p.R2), ForceOverLifetime.Y.Evaluate(life, p.R3), 0);
            p.Velocity += ToSimulation(force, ForceOverLifetime.Space, local) * dt;
        }
        var move = p.Velocity;
        if (VelocityOverLifetime.Enabled)
        {
            move *= VelocityOverLifetime.SpeedModifier.Evaluate(life, p.R4);
            var extra = new Vector3(VelocityOverLifetime.X.Evaluate(life, p.R2), VelocityOverLifetime.Y.Evaluate(life, p.R3), 0);
            move += ToSimulation(extra, VelocityOverLifetime.Space, local);
        }
        p.Position += move * dt;
        p.Rotation += p.AngularVelocity * dt;
        p.Size = p.StartSize * (SizeOverLifetime.Enabled ? SizeOverLifetime.Size.Evaluate(life, p.R1) : 1);
        p.Color = ColorOverLifetime.Enabled ? p.StartColor * ColorOverLifetime.Color.Evaluate(life) : p.StartColor;
    }

    Vector3 ToSimulation(Vector3 v, SimulationSpace space, bool local)
    {
        if (space == SimulationSpace.Local) return local ? v : Transform.TransformDirection(v);
        return local ? Transform.InverseTransformDirection(v) : v;
    }

    /// <summary>Copies the live particles, in world space, into <paramref name="into"/> (cleared first).</summary>
    public void GetParticles(List<ParticleView> into)
    {
        into.Clear();
        bool local = Main.SimulationSpace == SimulationSpace.Local;
        var matrix = Transform.LocalToWorld;
        float turn = local ? Transform.Angle : 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var position = local ? Vector3.Transform(p.Position, matrix) : p.Position;
            into.Add(new ParticleView(position, p.Size, p.Color, p.Rotation + turn, Math.Clamp(p.Age / p.Lifetime, 0, 1)));
        }
    }

    /// <summary>The live particles in world space.</summary>
    public List<ParticleView> Particles()
    {
        var list = new List<ParticleView>(count);
        GetParticles(list);
        return list;
    }
}
