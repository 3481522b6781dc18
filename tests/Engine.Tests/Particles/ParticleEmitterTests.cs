/*
 * Runs particle emitters on a headless host and checks how many particles live, where they are and
 * what state the emitter reports. xUnit makes a new instance of the test class for each test, so
 * every test has its own host, which Dispose ends. Most tests build an emitter through Emitter,
 * advance time in steps of 1/60 s with Seconds or host.Step, then compare exact counts worked out
 * from rate, burst and lifetime. The later classes check that a settings copy is complete and that
 * extreme values set from code stay within the particle cap.
 */
using System.Numerics;
using Trekka.Engine.Hosting;
using Trekka.Engine.Particles;

namespace Trekka.Engine.Tests.Particles;

public class ParticleEmitterTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 5 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The defaults make counts predictable: a lifetime of 10 outlasts the runs here, so the live
    /// count equals the number emitted, and a rate of 0 leaves only what setUp asks for. setUp runs
    /// after them and can override both.
    /// </summary>
    ParticleEmitter Emitter(Action<ParticleSettings> setUp, string name = "sparks")
    {
        var settings = new ParticleSettings();
        settings.Main.StartLifetime = 10;
        settings.Emission.RateOverTime = 0;
        setUp(settings);
        ParticleEmitter emitter = null!;
        // Construct has to run the callback before it returns, or the null placeholder would be
        // handed back. Component and settings are put together in one call, and the prewarm test
        // counts particles right afterwards without a step.
        host.Runtime.Construct(() =>
        {
            emitter = new Entity(name).AddComponent<ParticleEmitter>();
            emitter.Settings = settings;
        });
        return emitter;
    }

    /// <summary>
    /// Rounds rather than truncates, because a product such as 0.15 * 60 may come out just under 9
    /// in floating point and would lose a frame.
    /// </summary>
    void Seconds(float s) => host.Step((int)MathF.Round(s * 60));

    /// <summary>
    /// With count 5, three cycles and interval 0.1 the bursts fall at 0, 0.1 and 0.2 s. After 0.5 s
    /// all three have fired, giving 15; after 0.15 s only two have, giving 10.
    /// </summary>
    [Theory]
    [InlineData(25, 1, 0.1f, 0.05f, 25)]
    [InlineData(5, 3, 0.1f, 0.5f, 15)]
    [InlineData(5, 3, 0.1f, 0.15f, 10)]
    [InlineData(4, 0, 0.25f, 1.05f, 20)] // cycles 0: every interval until the cycle ends (t = 0, 0.25 ... 1.0)
    public void Bursts_emit_their_count_each_cycle(int count, int cycles, float interval, float after, int expected)
    {
        var e = Emitter(s =>
        {
            // The last case runs to 1.05 s, just past the duration of 1. A looping emitter would
            // start a new cycle there and add bursts to the count.
            s.Main.Loop = false;
            s.Main.Duration = 1;
            s.Emission.Bursts.Add(new Burst { Time = 0, Count = count, Cycles = cycles, Interval = interval });
        });
        Seconds(after);
        Assert.Equal(expected, e.ParticleCount);
    }

    [Fact]
    public void A_looping_burst_fires_again_every_cycle()
    {
        // Loop and the burst's Cycles are left at their defaults, so the result of 9 also depends
        // on an emitter looping and a burst firing once per cycle unless told otherwise.
        var e = Emitter(s =>
        {
            s.Main.Duration = 0.5f;
            s.Emission.Bursts.Add(new Burst { Time = 0, Count = 3 });
        });
        Seconds(1.2f); // cycles starting at 0, 0.5 and 1.0
        Assert.Equal(9, e.ParticleCount);
    }

    [Theory]
    [InlineData(30f, 1f, 30)]
    [InlineData(10f, 1f, 10)]
    [InlineData(7.5f, 2f, 15)]
    public void The_rate_over_time_gives_that_many_particles_a_second(float rate, float seconds, int expected)
    {
        // The counts are exact, so a particle too many on the first frame or one lost to rounding
        // on the last fails the test: 7.5 a second for 2 s must be 15.
        var e = Emitter(s => s.Emission.RateOverTime = rate);
        Seconds(seconds);
        Assert.Equal(expected, e.ParticleCount);
        Assert.True(e.IsEmitting);
    }

    [Fact]
    public void The_rate_over_distance_follows_how_far_the_emitter_moves()
    {
        var e = Emitter(s => s.Emission.RateOverDistance = 5);
        // One step at rest comes first, so only the loop's movement counts: 20 moves of 0.1 make 2
        // units, and 5 per unit gives 10.
        host.Step();
        for (int i = 0; i < 20; i++)
        {
            e.Transform.Position += new Vector3(0.1f, 0, 0);
            host.Step();
        }
        Assert.Equal(10, e.ParticleCount);
        Seconds(1);
        Assert.Equal(10, e.ParticleCount); // standing still makes none
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_life_and_a_finished_emitter_stops()
    {
        // Emission ends at 0.2 s, but particles born at the start live until 0.5 s. At 0.45 s the
        // emitter therefore still plays without emitting, and at 0.55 s it has nothing left and
        // counts as stopped.
        var e = Emitter(s =>
        {
            s.Main.Loop = false;
            s.Main.Duration = 0.2f;
            s.Main.StartLifetime = 0.5f;
            s.Emission.Bursts.Add(new Burst { Count = 8 });
        });
        Seconds(0.45f);
        Assert.Equal(8, e.ParticleCount);
        Assert.True(e.IsPlaying);
        Assert.False(e.IsEmitting);
        Seconds(0.1f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
        Assert.True(e.IsStopped);

        // Play on a finished emitter has to begin the cycle again. If the time carried on from
        // where it ended, a non-looping emitter would be past its burst and emit nothing.
        e.Play();
        host.Step();
        Assert.Equal(8, e.ParticleCount);
    }

    [Fact]
    public void Stop_lets_particles_live_out_while_clear_and_restart_remove_them()
    {
        var e = Emitter(s => s.Emission.RateOverTime = 60);
        Seconds(0.5f);
        int live = e.ParticleCount;
        e.Stop();
        // Neither playing nor stopped: emission has ended, but live particles remain. IsStopped
        // turns true only once they are gone, here through Clear.
        Assert.False(e.IsPlaying);
        Assert.False(e.IsStopped);
        Seconds(0.5f);
        // No particle reaches its lifetime of 10 in this half second, so an equal count shows both
        // that none was added and that none was removed.
        Assert.Equal(live, e.ParticleCount);
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
        Assert.True(e.IsStopped);

        e.Play();
        Seconds(0.5f);
        // The half second played before Stop is not carried over; otherwise the time would not
        // read about 0.5 here.
        Assert.InRange(e.Time, 0.49f, 0.51f);
        // Count and time are read with no step in between, so Restart must take effect at once.
        e.Restart();
        Assert.Equal(0, e.ParticleCount);
        Assert.Equal(0, e.Time);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_does_not()
    {
        // Each run removes its emitter before the next one starts, while the host and its own
        // random numbers move on. Equal results therefore show that the draws depend on the
        // emitter's seed alone. Speed, size, colour, shape and burst count all involve a random
        // draw, so a stray source in any of them would show.
        List<ParticleView> Run(int seed)
        {
            var e = Emitter(s =>
            {
                s.Seed = seed;
                s.Main.StartSpeed = ValueRange.Between(1, 5);
                s.Main.StartSize = ValueRange.Between(0.2f, 0.6f);
                s.Main.StartColor = ColorRange.Between(Color.White, new Color(1, 0, 0));
                s.Main.GravityModifier = 0.5f;
                s.Shape.Shape = EmitShape.Circle;
                s.Emission.RateOverTime = 40;
                s.Emission.Bursts.Add(new Burst { Count = ValueRange.Between(5, 15) });
            });
            Seconds(1);
            var list = e.Particles();
            Entity.Destroy(e.Entity);
            host.Step();
            return list;
        }
        var first = Run(42);
        Assert.Equal(first, Run(42));
        // Also guards the check above: if the lists came back empty, two runs with equal seeds
        // would match without proving anything.
        Assert.NotEqual(first, Run(43));
    }

    [Fact]
    public void Emitters_without_a_seed_draw_one_from_the_game_random_numbers()
    {
        ParticleEmitter Make() => Emitter(s => { s.Main.StartSpeed = ValueRange.Between(1, 5); s.Emission.Bursts.Add(new Burst { Count = 5 }); });
        // Seeded again directly before each Make, so that both emitters find the game's random
        // numbers in the same state when they draw their seed. Any other draw in between would
        // shift the second result.
        Rng.Seed(9);
        var a = Make();
        host.Step();
        var first = a.Particles();
        Entity.Destroy(a.Entity);
        Rng.Seed(9);
        var b = Make();
        host.Step();
        Assert.Equal(first, b.Particles());
    }

    [Fact]
    public void Start_values_modules_and_simulation_speed_shape_the_particles()
    {
        var e = Emitter(s =>
        {
            s.Main.StartSpeed = 2;
            s.Main.StartSize = 1;
            s.Main.SimulationSpace = SimulationSpace.World;
            // A cone with angle 0 and radius 0 leaves no spread: the particle starts exactly at
            // the emitter and flies straight along plus Y, which makes its path computable.
            s.Shape.Shape = EmitShape.Cone;
            s.Shape.Angle = 0;
            s.Shape.Radius = 0;
            s.SizeOverLifetime.Enabled = true;
            s.SizeOverLifetime.Size = ValueRange.Over(Trekka.Engine.Animation.Curve.Line(0, 1, 1, 0));
            s.VelocityOverLifetime.Enabled = true;
            s.VelocityOverLifetime.X = 3;
            s.Emission.Bursts.Add(new Burst { Count = 1 });
        });
        // Moved before the first step, because the burst fires in that step and world-space
        // particles keep the place where they were born.
        e.Transform.Position = new Vector3(10, 0, 0);
        host.Step();
        Seconds(1);
        var p = Assert.Single(e.Particles());
        // One step plus 60 makes 61 frames. That gives x = 10 + 3.05, y = 2.03 and, a tenth of the
        // way through life, a size of about 0.90.
        float age = 61 / 60f;
        Assert.Equal(10 + 3 * age, p.Position.X, 2);
        Assert.Equal(2 * age, p.Position.Y, 2);
        Assert.Equal(1 - age / 10, p.Size, 2);

        e.Main.SimulationSpeed = 2;
        float y = p.Position.Y;
        // Half a second at double speed is one second of particle time, and at 2 units a second
        // that adds 2 to the height.
        Seconds(0.5f);
        Assert.Equal(y + 2, e.Particles()[0].Position.Y, 2);
    }

    [Fact]
    public void Local_particles_move_with_the_emitter_and_world_ones_stay_behind()
    {
        ParticleEmitter Make(SimulationSpace space) => Emitter(s =>
        {
            // No speed and no shape put the particle on the emitter's origin, so any later offset
            // comes from the simulation space alone. Positions are reported in world space for
            // both kinds, hence 5 for the local one.
            s.Main.StartSpeed = 0;
            s.Shape.Enabled = false;
            s.Main.SimulationSpace = space;
            s.Emission.Bursts.Add(new Burst { Count = 1 });
        });
        var local = Make(SimulationSpace.Local);
        var world = Make(SimulationSpace.World);
        host.Step();
        local.Transform.Position = world.Transform.Position = new Vector3(5, 0, 0);
        host.Step();
        Assert.Equal(5f, local.Particles()[0].Position.X, 3);
        Assert.Equal(0f, world.Particles()[0].Position.X, 3);
    }

    [Fact]
    public void The_particle_cap_holds_and_a_disabled_emitter_loses_its_particles()
    {
        // The rate asks for 100 in the second. With a lifetime of 10 none dies to free a place, so
        // the count must stand exactly at the cap.
        var e = Emitter(s => { s.Main.MaxParticles = 12; s.Emission.RateOverTime = 100; });
        Seconds(1);
        Assert.Equal(12, e.ParticleCount);
        e.Entity.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
        e.Entity.SetActive(true);
        Assert.True(e.IsPlaying); // plays again on enable
    }

    [Fact]
    public void Prewarm_starts_a_looping_emitter_full()
    {
        var e = Emitter(s => { s.Main.Prewarm = true; s.Main.Duration = 2; s.Emission.RateOverTime = 10; });
        // Read without a step: one whole cycle of 2 s at 10 a second is already there.
        Assert.Equal(20, e.ParticleCount);
    }

    [Fact]
    public void Settings_read_from_json()
    {
        // The text covers the forms a value may take: a plain number, a pair for a range, a curve
        // with a multiplier, and a colour with or without alpha.
        var s = ParticleSettings.Parse("""
        {
          "main": { "duration": 2, "loop": false, "startLifetime": [0.5, 1.5], "startColor": "#FF000080", "startSize": { "curve": [ { "t": 0, "v": 1 }, { "t": 1, "v": 3 } ], "multiplier": 2 } },
          "emission": { "rateOverTime": 0, "bursts": [ { "time": 0.5, "count": 12 } ] },
          "shape": { "shape": "boxEdge", "box": [2, 1] },
          "colorOverLifetime": { "enabled": true, "color": ["#FFFFFF", "#FFFFFF00"] },
          "sprite": "fx/spark",
          "seed": 7
        }
        """);
        Assert.False(s.Main.Loop);
        Assert.Equal(RangeMode.Between, s.Main.StartLifetime.Mode);
        Assert.Equal(1.5f, s.Main.StartLifetime.Max);
        // Hex 80 is 128 of 255, about 0.502, which rounds to 0.5 at two places.
        Assert.Equal(0.5f, s.Main.StartColor.Color.A, 2);
        // Halfway along the curve from 1 to 3 lies 2, and the multiplier 2 makes it 4.
        Assert.Equal(4f, s.Main.StartSize.Evaluate(0.5f, 0), 3);
        Assert.Equal(12, (int)s.Emission.Bursts[0].Count.Max);
        Assert.Equal(EmitShape.BoxEdge, s.Shape.Shape);
        Assert.Equal(0.5f, s.ColorOverLifetime.Color.Evaluate(0.5f).A, 3);
        Assert.Equal("fx/spark", s.Sprite);
        // Parsed text with a zero duration is refused, whereas the same value set from code is
        // tolerated, as ParticleSettingsFromCodeTests checks.
        Assert.Throws<FormatException>(() => ParticleSettings.Parse("""{ "main": { "duration": 0 } }"""));
        Assert.Throws<FormatException>(() => ParticleSettings.Parse("""{ "main": { "startSize": "big" } }"""));
    }

    [Fact]
    public void Multipliers_set_constants_as_the_game_code_does()
    {
        var e = Emitter(s => s.Emission.RateOverTime = 10);
        e.Emission.RateOverTime.Multiplier = 0;
        Seconds(1);
        Assert.Equal(0, e.ParticleCount);
        // Assigning a number replaces the whole value, so the multiplier of 0 set before does not
        // linger: one second gives 20.
        e.Emission.RateOverTime = 20;
        Seconds(1);
        Assert.Equal(20, e.ParticleCount);
        e.Emission.Enabled = false;
        Seconds(1);
        Assert.Equal(20, e.ParticleCount);
    }
}

/// <summary>
/// Fills the settings with values that differ from one another, so a field that is dropped or
/// swapped while copying shows up in a comparison.
/// </summary>
public class ParticleSettingsCopyTests
{
    [Fact]
    public void Every_form_of_setting_survives_the_copy_an_emitter_takes()
    {
        var s = new ParticleSettings { Sprite = "fx/star", Seed = 3 };
        s.Main.StartColor = ColorRange.Between(new Color(0.3f, 0.2f, 0.1f), new Color(0.9f, 0.8f, 0.7f, 0.5f));
        s.Main.StartSize = ValueRange.Between(1, 2);
        s.Main.StartSize.Multiplier = 3;
        s.Main.StartSpeed = ValueRange.Over(Trekka.Engine.Animation.Curve.Line(0, 1, 1, 5), 2);
        s.ColorOverLifetime.Color = Trekka.Engine.Animation.Gradient.Between(Color.White, new Color(0.25f, 0.5f, 0.75f, 0));
        s.Emission.Bursts.Add(new Burst { Time = 0.5f, Count = ValueRange.Between(2, 4), Cycles = 0, Interval = 0.2f, Probability = 0.5f });
        s.Shape.Box = new System.Numerics.Vector2(3, 4);

        var copy = Trekka.Engine.Particles.ParticleContent.Copy(s);
        // The nested modules must be new objects too; a shared Main would let a change on one
        // emitter reach the settings it was copied from.
        Assert.NotSame(s.Main, copy.Main);
        Assert.Equal(new Color(0.3f, 0.2f, 0.1f), copy.Main.StartColor.Min);
        Assert.Equal(s.Main.StartSize.Evaluate(0, 0.5f), copy.Main.StartSize.Evaluate(0, 0.5f));
        // Halfway from 1 to 5 is 3, and the factor 2 given to Over makes 6, so both curve and
        // multiplier must have been copied.
        Assert.Equal(6f, copy.Main.StartSpeed.Evaluate(0.5f, 0), 4);
        Assert.Equal(s.ColorOverLifetime.Color.Evaluate(0.5f), copy.ColorOverLifetime.Color.Evaluate(0.5f));
        var burst = Assert.Single(copy.Emission.Bursts);
        // Cycles 0 has a meaning of its own, repeating until the cycle ends, so it must arrive as
        // 0 and not as a default.
        Assert.Equal((0.5f, 0, 0.2f, 0.5f, 4f), (burst.Time, burst.Cycles, burst.Interval, burst.Probability, burst.Count.Max));
        Assert.Equal(s.Shape.Box, copy.Shape.Box);
        Assert.Equal(("fx/star", 3), (copy.Sprite, copy.Seed));
    }
}

public class ParticleSettingsFromCodeTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 2 });

    public void Dispose() => host.Dispose();

    [Fact]
    public void Settings_that_code_leaves_at_zero_or_nonsense_neither_hang_nor_flood()
    {
        var e = new Entity("odd").AddComponent<ParticleEmitter>();
        e.Main.Duration = 0;
        e.Main.MaxParticles = 50;
        // The worst mix for a loop over bursts: no limit on repeats and an interval that never
        // advances the time, with an infinite count each time.
        e.Emission.Bursts.Add(new Burst { Count = float.PositiveInfinity, Cycles = 0, Interval = 0 });
        e.Emission.RateOverTime = float.NaN;
        // Every ordered comparison with NaN is false, so a plain check for values below or equal
        // to zero does not catch it.
        e.Main.SimulationSpeed = float.NaN;
        host.Step(3);
        e.Main.SimulationSpeed = 1;
        host.Step(3);
        Assert.InRange(e.ParticleCount, 0, 50);
        // One step at this rate asks for far more particles than an int can hold, so the amount
        // has to be limited before it is converted or looped over. The cap of 50 must then be
        // filled exactly.
        e.Emission.RateOverTime = 1e30f;
        host.Step(3);
        Assert.Equal(50, e.ParticleCount);
    }
}
