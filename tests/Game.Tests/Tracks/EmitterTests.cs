/*
 * Runs sound and particle props inside a live race and checks what is heard and how many particles
 * or trees result. Each test starts with Ready, which must come first because the wheel lookup
 * reads the car's static instance. Most then call the trigger callbacks by hand with the car's own
 * colliders, so the number and order of contacts are exact, and step the host so that time-based
 * fades and delays can run. Sounds are counted cumulatively over the run, so later expectations
 * include earlier plays. Every test ends by requiring that the run collected no faults.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Content;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;
using static Trekka.Game.Tests.Tracks.PropTests;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The sounds and splashes along the road, met by the real car.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class EmitterTests
{
    /// <summary>
    /// Matches a case-sensitive part of the wheel entity's name and takes the first hit in joint
    /// order; it throws when no wheel matches or a joint has no connected body.
    /// </summary>
    static Collider Wheel(string name) =>
        CarWheel.instance!.wheels.Select(j => j.ConnectedBody!.GetComponent<Collider>()!).First(c => c.Entity.Name.Contains(name, StringComparison.Ordinal));

    [Fact]
    public void An_ambience_keeps_sounding_while_any_of_the_car_is_inside_and_stops_once_all_of_it_has_left()
    {
        using var run = Ready();
        var area = Place("Ambience", 100).GetComponent<SoundLoopInTrigger>()!;
        run.Host.Step(2);
        var source = area.Source!;
        Assert.False(source.Enabled);
        var body = CarCollider;
        var rear = Wheel("Rear");
        // Two colliders enter, so the area has to cope with one leaving while the other remains; a
        // plain on/off flag cleared by the first exit would fail below.
        area.OnTriggerEnter(rear);
        area.OnTriggerEnter(body);
        // Stay is called once a frame for 90 frames, about 1.5 s, long enough for the volume to
        // settle at 0.7.
        for (int i = 0; i < 90; i++) { area.OnTriggerStay(body); run.Host.Step(1); }
        Assert.True(source.Enabled);
        Assert.Equal(0.7f, source.Volume, 2);
        // The rear wheel leaves first: the body is still inside, so the sound goes on.
        area.OnTriggerExit(rear);
        for (int i = 0; i < 90; i++) { area.OnTriggerStay(body); run.Host.Step(1); }
        Assert.True(source.Enabled);
        Assert.Equal(0.7f, source.Volume, 2);
        area.OnTriggerExit(body);
        // No stay calls follow the last exit, so the fade must finish by itself and also disable
        // the source, within 1.2 s.
        run.Seconds(1.2f);
        Assert.Equal(0, source.Volume, 2);
        Assert.False(source.Enabled);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_bridge_rumbles_up_while_the_car_is_on_it_dies_away_in_steps_and_picks_up_again_on_a_second_crossing()
    {
        using var run = Ready();
        var bridge = Place("BridgeRumble", 100).GetComponent<BridgeParticlesController>()!;
        run.Host.Step(2);
        var rumble = bridge.Source!;
        var dust = bridge._particles[0];
        bridge.OnTriggerEnter(CarCollider);
        // No frame passes between these calls, so the volume grows per stay call and not with
        // time: 20 calls from silence give 0.2, or 0.01 a call.
        for (int i = 0; i < 20; i++) bridge.OnTriggerStay(CarCollider);
        Assert.Equal(0.2f, rumble.Volume, 3);
        for (int i = 0; i < 60; i++) bridge.OnTriggerStay(CarCollider);
        // 80 calls at 0.01 would reach 0.8 without a cap. The upper bound leaves room for one last
        // increment past the maximum, plus float rounding.
        Assert.InRange(rumble.Volume, bridge._soundMax, bridge._soundMax + bridge._soundIncreaseDeltaTime + 1e-4f);
        Assert.True(rumble.IsPlaying);
        run.Seconds(0.5f);
        Assert.True(dust.ParticleCount > 0, "dust falls while the car is on the bridge");
        bridge.OnTriggerExit(CarCollider);
        Assert.False(dust.Emission.Enabled);
        run.Seconds(0.25f);
        float fading = rumble.Volume;
        Assert.InRange(fading, 0.34f, 0.41f);
        // Re-entering partway through the fade must stop it: the volume holds for half a second
        // without stay calls, then one stay adds 0.01 to the held level instead of starting again
        // from zero.
        bridge.OnTriggerEnter(CarCollider);
        run.Seconds(0.5f);
        Assert.Equal(fading, rumble.Volume, 3);
        bridge.OnTriggerStay(CarCollider);
        Assert.Equal(fading + 0.01f, rumble.Volume, 3);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void Splashes_come_only_at_speed_and_at_most_one_a_delay()
    {
        using var run = Ready();
        var puddle = Place("Puddle", 100).GetComponent<WaterParticles>()!;
        run.Host.Step(2);
        var wheel = Wheel("Front");
        // The speed needed lies between the two values tried: 5 gives no splash and 8 does. The
        // two stays at 8 share a frame, so the second falls within the delay.
        CarBody.Velocity = new Vector2(5, 0);
        puddle.OnTriggerStay(wheel);
        Assert.Equal(0, Count(run, "level-splash"));
        CarBody.Velocity = new Vector2(8, 0);
        puddle.OnTriggerStay(wheel);
        puddle.OnTriggerStay(wheel);
        run.Host.Step(1);
        Assert.Equal(1, Count(run, "level-splash"));
        Assert.Equal(new Color(96 / 255f, 182 / 255f, 1f, 1f), puddle.splash!.Main.StartColor.Evaluate(0, 0));
        run.Seconds(0.3f);
        // The speed is set again because the car has been simulated for 0.3 s since and may have
        // slowed below the threshold.
        CarBody.Velocity = new Vector2(8, 0);
        puddle.OnTriggerStay(wheel);
        run.Host.Step(1);
        Assert.Equal(2, Count(run, "level-splash"));
        // The mud's squelch goes through the scene's splash player: two asked for within 0.2 s give one.
        var mud = Place("Mud", 120);
        run.Host.Step(1);
        var player = SoundMudWater.instance!;
        var squelch = GameSounds.Get("Sounds/level-mud");
        player.PlaySplash(squelch);
        run.Seconds(0.1f);
        player.PlaySplash(squelch);
        run.Seconds(0.15f);
        // The requests come at about 0, 0.1 and 0.25 s. The third is only 0.15 s after the refused
        // second, so a count of two also shows that a refused request does not restart the wait.
        player.PlaySplash(squelch);
        run.Host.Step(1);
        Assert.Equal(2, Count(run, "level-mud"));
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void The_contact_sounds_play_as_their_pieces_say()
    {
        using var run = Ready();
        var rough = Place("RoughPatch", 8);
        var bell = Place("Bell", 110).GetComponent<SoundOnCollider>()!;
        var owl = Place("OwlTree", 120);
        run.Host.Step(2);
        // The rough ground rattles from the very first wheel contact, at most once in 0.4 s.
        int Rattles() => Count(run, "level-rattle1") + Count(run, "level-rattle2");
        float start = Clock.Time, end = start;
        DriveUntil(run, () =>
        {
            // Start keeps moving until a rattle has been counted, so the measured span begins just
            // before the first one. A span of 1.0 s allows 1 + (int)2.5 = 3 rattles.
            if (Rattles() == 0) start = Clock.Time;
            end = Clock.Time;
            return CarBody.Position.X > rough.Transform.Position.X + 5;
        }, 20);
        Assert.InRange(Rattles(), 1, 1 + (int)((end - start) / 0.4f));
        bell.OnTriggerEnter(Wheel("Front"));
        bell.OnTriggerEnter(CarCollider);
        run.Host.Step(1);
        Assert.Equal(1, Count(run, "level-bell"));
        // A chosen clip plays at the sound's own volume, a random one at full volume.
        var flutter = owl.GetComponentInChildren<SoundWithVolume>()!;
        flutter.volume = 0.3f;
        flutter.PlaySoundClip(0);
        // Index 5 must add no flutter and no fault: of the three calls only two are counted.
        flutter.PlaySoundClip(5);
        flutter.PlayRandomSoundClip();
        run.Host.Step(1);
        var played = Sounds(run).Where(s => s.Clip == "level-owl-flutter").Select(s => s.Volume).ToList();
        Assert.Equal(2, played.Count);
        // The ratio of the chosen clip to the random one is compared, so any volume factor common
        // to both cancels out.
        Assert.Equal(0.3f, played[0] / played[1], 3);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void Particle_sounds_follow_their_bursts_and_stay_quiet_without_particles_or_clips()
    {
        using var run = Ready();
        var holder = new Entity("Fountain");
        // The entity stays inactive while it is assembled, so its components first become active
        // with their settings path, clips and marks already in place.
        holder.SetActive(false);
        var fountain = holder.AddComponent<ParticleEmitter>();
        fountain.SettingsPath = "Tracks/Level/ConeSparks";
        var sound = holder.AddComponent<ParticlesSound>();
        sound.audioClip = new[] { GameSounds.Get("Sounds/level-cone-crackle")! };
        sound.particlesNeedForPlaySound = 10;
        sound.particlesCountForNextStep = 20;
        var silent = new Entity("No clips");
        silent.SetActive(false);
        silent.AddComponent<ParticleEmitter>().SettingsPath = "Tracks/Level/ConeSparks";
        silent.AddComponent<ParticlesSound>();
        // Has no emitter beside it; it takes part only through the fault check at the end.
        var bare = new Entity("No particles").AddComponent<ParticlesSound>();
        // The sparks are drawn at random: seeded here, the bursts are the same whatever the road laid before.
        Rng.Seed(1);
        holder.SetActive(true);
        silent.SetActive(true);
        run.Host.Step(1);
        // One at 10 alive, then each time the count passes the next mark: 10, 30, 50 and so on.
        int Expected(int peak) => peak < 10 ? 0 : 1 + (int)Math.Ceiling((peak - 10) / 20.0);
        // Plays both emitters for 180 frames and derives the expected sounds from the highest
        // count seen after a step. The peak must pass 50 so that several marks are really crossed.
        int Burst()
        {
            int peak = 0;
            fountain.Play();
            silent.GetComponent<ParticleEmitter>()!.Play();
            for (int i = 0; i < 180; i++) { run.Host.Step(1); peak = Math.Max(peak, fountain.ParticleCount); }
            Assert.True(peak > 50, $"a thick fountain ({peak})");
            return Expected(peak);
        }
        int first = Burst();
        Assert.Equal(first, Count(run, "level-cone-crackle"));
        int second = Burst();
        // The total covers both bursts, so it matches only if the marks start over from 10 for the
        // second one.
        Assert.Equal(first + second, Count(run, "level-cone-crackle"));
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_tree_piece_driven_past_and_back_twice_plants_its_trees_once()
    {
        using var run = Ready();
        var generator = run.Generator;
        // A tree piece of this track, laid behind the start, switched off and on as the window does.
        var hills = Spawn.Copy(Resources.Load<Entity>("Tracks/Japan/Pieces/Hills")!);
        hills.Transform.Position = new Vector3(-400, 0, 0);
        run.Host.Step(2);
        var planter = hills.GetComponentInChildren<PlaceAtRoad>()!;
        int trees = planter.Trees.Count;
        Assert.True(trees >= 3, $"trees along the road ({trees})");
        int pieces = generator.TrackPieces.Count;
        // Counts behaviours by type and entity name, inactive ones included, so a tree planted
        // twice shows up even while its piece is switched off.
        Dictionary<string, int> Census() => Entity.FindAll<Behaviour>(includeInactive: true)
            .GroupBy(b => b.GetType().Name + "@" + b.Entity.Name).ToDictionary(g => g.Key, g => g.Count());
        // The window moves with the car half a piece at a time: out to the far end and back, twice.
        var laps = new List<Dictionary<string, int>>();
        for (int lap = 0; lap < 2; lap++)
        {
            hills.SetActive(false);
            // With 10 pieces this visits halves 1 to 19 and then 18 back to 1, so both laps end at
            // the same window position and can be compared.
            for (int h = 1; h < 2 * pieces; h++) { generator.OnHalfTrackEntered(h); run.Host.Step(1); }
            for (int h = 2 * pieces - 2; h >= 1; h--) { generator.OnHalfTrackEntered(h); run.Host.Step(1); }
            hills.SetActive(true);
            run.Host.Step(1);
            laps.Add(Census());
        }
        Assert.Equal(trees, planter.Trees.Count);
        Assert.All(Entity.FindAll<PlaceAtRoad>(includeInactive: true), p => Assert.InRange(p.Trees.Count, 0, trees + 3));
        // The laps are compared with each other, not with the state before them, so objects
        // created on a piece's first visit do not count as duplicates.
        Assert.Equal(laps[0], laps[1]);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }
}
