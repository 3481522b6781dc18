/*
 * Drives a real race past roadside templates set on the road, then checks what each one did, which
 * sounds were played and that no faults were logged. Each test waits for the track first, because
 * Place measures from the car's body and looks for road that is already laid. It then holds a
 * finger down and steps the host frame by frame, latching states that may be over before the drive
 * ends. The snow test also loads its scene twice from one seed and compares counts, to show that
 * nothing survives a race.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Physics;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The roadside characters as shipped, set along the real road ahead of the real car and driven past.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class RoadsideOnTrackTests
{
    /// <summary>A shipped template stood on the road at a distance ahead of the car (raised by a height).</summary>
    static Entity Place(string template, float ahead, float raised = 0)
    {
        var item = Spawn.Copy(Resources.Load<Entity>("Tracks/Level/" + template)!);
        // The ray below starts at height 60 and reaches 200 down. The cast to float? makes an
        // empty result null instead of 0, so the fallback under the car is used only when no road
        // was hit.
        float x = CarWheel.instance!.rb2d!.Position.X + ahead;
        // Where the road ahead is not laid out yet, at the car's own height.
        float y = WorldPhysics.RaycastAll(new Vector2(x, 60), new Vector2(0, -1), 200).Where(h => h.Collider.Entity.CompareTag("Road"))
            .Select(h => (float?)h.Point.Y).FirstOrDefault() ?? CarWheel.instance.rb2d.Position.Y - 0.9f;
        item.Transform.Position = new Vector3(x, y + raised, 0);
        return item;
    }

    /// <summary>
    /// An output that does not record gives an empty list, so a check for a clip then fails on its
    /// assertion and not on a cast.
    /// </summary>
    static List<string> Sounds(RaceRun run) =>
        run.Host.Runtime.Module<Trekka.Engine.Audio.AudioModule>()!.Output is Trekka.Engine.Audio.RecordingSoundOutput r ? r.History.Select(c => c.Clip).ToList() : new();

    /// <summary>
    /// Inactive behaviours count too, so one that was switched off but never removed still shows in
    /// the comparison.
    /// </summary>
    static int Roadside() =>
        Entity.FindAll<Behaviour>(includeInactive: true).Count(b => b is SantaController or ElfController or Stalker or StalkingEye or Penguin or SleighMovement);

    static int RaceEndCalls()
    {
        // A field-like event keeps its handlers in a private static field of the same name, hence
        // the reflection. No handlers gives a null delegate, counted as 0.
        var field = typeof(EndOfRace).GetField(nameof(EndOfRace.DisableComponents), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
        return (field?.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;
    }

    [Fact]
    public void On_the_snow_Santa_the_elf_the_penguin_and_the_sled_all_play_as_the_car_drives_by_and_leave_nothing_behind()
    {
        using var run = new RaceRun("City_Xmas", "Xmas", load: false);
        (int roadside, int endCalls) Start()
        {
            // Seeding comes before the load, so both calls build the scene from the same random
            // numbers and their counts can be compared.
            Rng.Seed(7);
            run.Host.Runtime.Scenes.Load("City_Xmas");
            run.WaitForTrack();
            run.Seconds(3);
            return (Roadside(), RaceEndCalls());
        }
        var first = Start();
        var sled = Place("Sled", 8, 0.05f).GetComponent<SleighMovement>()!;
        var penguin = Place("Penguin", 20, 0.05f).GetComponent<Penguin>()!;
        var santa = Place("Santa", 35, 5).GetComponentInChildren<SantaController>()!;
        var elf = Place("Elf", 50).GetComponentInChildren<ElfController>()!;
        float start = run.CarX;
        bool pushed = false, taken = false;
        run.Host.Down(1200, 400);
        // Ends 75 units on, which is 25 past the elf at 50, or after 2400 steps if the car gets
        // stuck.
        for (int i = 0; i < 60 * 40 && run.CarX < start + 75; i++)
        {
            run.Host.Step();
            // The sled may be destroyed on the way, so that is asked before its state is read.
            pushed |= !sled.IsDestroyed && sled.isAccelerate;
            taken |= FollowPoint.Instance is { isTaken: true };
        }
        Assert.True(pushed, "the finger on the driving half pushes the sled on too");
        // The penguin may be in the air, down or already removed when the drive ends; each of
        // these shows that it was hit.
        Assert.True(penguin.IsDestroyed || penguin.IsFlying || penguin.HasLanded, "the car sent the penguin flying");
        Assert.True(taken, "Santa flew beside the fast car");
        Assert.True(elf.IsWalking);
        var heard = Sounds(run);
        Assert.Contains("level-penguin-wee", heard);
        Assert.Contains("level-santa-bells", heard);
        Assert.Contains("level-elf-cheer", heard);
        run.DriveToFinish();
        Assert.False(FollowPoint.Instance?.isTaken ?? false, "the race end let go of the point");
        run.Seconds(1);

        // The tuples compare both counts at once: a leftover roadside object or a handler still
        // subscribed to the race end would make the second start differ.
        Assert.Equal(first, Start());
        Assert.False(FollowPoint.Instance!.isTaken);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void On_the_spooky_road_the_spook_gives_chase_and_the_eyes_watch_the_car_go_by()
    {
        using var run = new RaceRun("City_Halloween", "Halloween");
        run.WaitForTrack();
        run.Seconds(3);
        var stalker = Place("Stalker", 15).GetComponent<Stalker>()!;
        var eyes = Place("Eyes", 22).GetComponent<StalkingEye>()!;
        var pupil = eyes.eyes[0];
        float start = run.CarX;
        bool hunted = false;
        run.Host.Down(1200, 400);
        // Thirty units on puts the car 8 past the eyes at 22, which the check of the pupil below
        // relies on.
        for (int i = 0; i < 60 * 30 && run.CarX < start + 30; i++)
        {
            run.Host.Step();
            hunted |= stalker.IsHunting;
        }
        Assert.True(hunted);
        // The car is past the eyes and to their right: the pupils look right.
        Assert.True(pupil.eye!.Position.X > pupil.eyeParent!.Position.X + pupil.radiusOfMovement * 0.5f);
        var heard = Sounds(run);
        Assert.Contains("level-stalker-boo", heard);
        Assert.Contains("level-eyes-peek", heard);
        run.DriveToFinish();
        Assert.Empty(run.Faults.Select(f => f.Message));
    }
}
