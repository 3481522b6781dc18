using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Content;
using Trekka.Engine.Physics;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The animated things by the road as shipped (flowers, flags, pebbles, the frog, thin ice, the pudding
/// fir, the lonely ghost, the pumpkin box and the tipping sign), set along the real road ahead of the real car and driven past:
/// each does its trick, with its sound, and what should stay as the car left it stays so when its piece is
/// switched off and on again.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class AnimatedRoadsideTests
{
    static Entity Place(string template, float ahead)
    {
        var item = Spawn.Copy(Resources.Load<Entity>("Tracks/Level/" + template)!);
        float x = CarWheel.instance!.rb2d!.Position.X + ahead;
        float y = WorldPhysics.RaycastAll(new Vector2(x, 60), new Vector2(0, -1), 200).Where(h => h.Collider.Entity.CompareTag("Road"))
            .Select(h => (float?)h.Point.Y).FirstOrDefault() ?? CarWheel.instance.rb2d.Position.Y - 0.9f;
        item.Transform.Position = new Vector3(x, y, 0);
        return item;
    }

    static List<string> Sounds(RaceRun run) =>
        run.Host.Runtime.Module<Trekka.Engine.Audio.AudioModule>()!.Output is Trekka.Engine.Audio.RecordingSoundOutput r ? r.History.Select(c => c.Clip).ToList() : new();

    static string State(Entity item) => item.GetComponent<StateAnimator>()!.CurrentState().Name;

    static bool Shown(Entity item, string path) => item.Transform.Find(path)!.Entity.ActiveSelf;

    /// <summary>Switches an object off and on, as the road's window does with the piece it stands on, and lets a frame pass.</summary>
    static void OffAndOn(RaceRun run, Entity item)
    {
        item.SetActive(false);
        run.Host.Step(2);
        item.SetActive(true);
        run.Host.Step(2);
    }

    [Fact]
    public void Each_animated_thing_by_the_road_plays_its_trick_with_its_sound_as_the_car_drives_past()
    {
        // The plain test road, so that nothing of a laid track's own throws the car over them.
        using var run = new RaceRun("TestRace", "Japan");
        // A clip that animates a missing child, an unknown parameter or a call with no receiver is only warned of.
        var wiring = new List<string>();
        Action<LogEntry> warned = e => { if (e.Level == LogLevel.Warning && (e.Message.Contains("Animator on") || e.Message.Contains("bound call"))) lock (wiring) wiring.Add(e.Message); };
        Log.AddListener(warned);
        run.Seconds(4);
        var bud = Place("Bud", 8);
        var flags = Place("Bunting", 18);
        var pebbles = Place("Pebbles", 28);
        var frog = Place("Frog", 38);
        var ice = Place("ThinIce", 50);
        var fir = Place("PuddingTree", 62);
        var ghost = Place("LonelyGhost", 74);
        var pumpkin = Place("PumpkinBox", 86);
        var sign = Place("TiltSign", 92);
        run.Host.Step(40);
        Assert.Equal("Sad", State(ghost));
        Assert.Same(pebbles.GetComponent<StateAnimator>(), pebbles.GetComponent<StoneLandAnimation>()!.stoneland);
        Assert.False(pumpkin.GetComponent<StateAnimator>()!.Enabled, "the pumpkin waits, its animator off");

        var seen = new HashSet<string>();
        float start = run.CarX;
        run.Host.Down(1200, 400);
        for (int i = 0; i < 60 * 40 && run.CarX < start + 95; i++)
        {
            run.Host.Step();
            seen.Add("flags " + State(flags));
            seen.Add("frog " + State(frog));
            seen.Add("ghost " + State(ghost));
            if (Shown(pebbles, "Pebble 2/Awake")) seen.Add("pebbles awake");
            if (Shown(pumpkin, "Bat")) seen.Add("bat out");
            if (HeroAnimation.instance?.CurrentStateName == "Cake") seen.Add("cake face");
            // The sign tips before the car's body reaches it, while a child can still see it.
            if (sign.Transform.LocalAngle > 5 && run.CarX < sign.Transform.Position.X - 1.7f) seen.Add("sign tips ahead");
        }
        run.Host.Up();
        run.Seconds(3);

        Assert.Contains("flags Right2", seen);
        Assert.Equal("Still", State(flags));
        Assert.Contains("pebbles awake", seen);
        Assert.False(Shown(pebbles, "Pebble 2/Awake"), "the pebbles doze off once the car has gone");
        Assert.True(seen.Overlaps(["frog Hop", "frog Flip", "frog Croak"]), "the frog did a trick");
        Assert.True(seen.Overlaps(["ghost Bounce", "ghost Twirl"]), "the ghost cheered up beside the car");
        Assert.Equal("Sad", State(ghost));
        Assert.Contains("bat out", seen);
        Assert.False(pumpkin.GetComponent<PlayAnimation>()!.Enabled, "the pumpkin's surprise rests once played");
        Assert.Equal(0.86f, pumpkin.Transform.Find("Lid")!.LocalPosition.Y, 3);
        Assert.Contains("cake face", seen);
        Assert.Contains("sign tips ahead", seen);
        Assert.False(Shown(fir, "Pudding"), "the pudding left its branch");

        // What the car left behind stays so when the road's window switches it off and on.
        Assert.Equal("Open", State(bud));
        Assert.Equal("Cracked 3", State(ice));
        OffAndOn(run, bud);
        OffAndOn(run, ice);
        Assert.Equal("Open", State(bud));
        Assert.True(Shown(bud, "Bloom") && !Shown(bud, "Bud"));
        Assert.Equal("Cracked 3", State(ice));
        Assert.True(Shown(ice, "Crack 1") && Shown(ice, "Crack 3"));

        var heard = Sounds(run);
        foreach (var clip in new[] { "level-bloom", "level-flutter", "level-pebbles", "level-ghost-giggle", "level-bat-squeak", "level-cake-splat" })
            Assert.Contains(clip, heard);
        Assert.Equal(1, heard.Count(c => c == "level-bloom"));
        Assert.Equal(3, heard.Count(c => c == "level-ice-crack"));
        Assert.True(heard.Intersect(["level-frog-hop", "level-whoosh", "level-frog-croak"]).Any());
        Log.RemoveListener(warned);
        Assert.Empty(wiring);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }
}
