/*
 * Plays the same seeded, scripted run twice and demands identical results. Run fills a scene with
 * five wanderers, feeds a fixed finger script for 600 frames and returns their traces plus the
 * number of entities left. Sparks are born and die by random draws, so a change in callback order
 * or in the number of draws can show up in the string.
 */
using System.Numerics;
using System.Text;
using Trekka.Engine.Hosting;

namespace Trekka.Engine.Tests.Core;

public class DeterminismTests
{
    /// <summary>Wanders randomly, remembers what the finger did, and turns with time.</summary>
    sealed class Wanderer : Behaviour
    {
        public readonly StringBuilder Trace = new();
        protected override void OnFrame()
        {
            Transform.LocalPosition += new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), 0) * Clock.Delta;
            Transform.RotateZ(90 * Clock.Delta);
            // The R and O formats write values in full and the invariant culture fixes the
            // separators, so even tiny drift changes the text.
            if (Clock.FrameCount % 50 == 0)
                Trace.Append(FormattableString.Invariant($"{Clock.FrameCount}:{Transform.Position.X:R},{Transform.Angle:R},{Clock.Now:O};"));
        }
        protected override void OnPhysicsStep()
        {
            if (Rng.Chance(0.01f)) new Entity("spark").AddComponent<Spark>();
        }
    }

    sealed class Spark : Behaviour
    {
        protected override void OnStart() => Destroy(Entity, Rng.Range(0.1f, 1f));
    }

    static string Run()
    {
        var source = new CodeSceneSource().Add("Field", _ =>
        {
            for (int i = 0; i < 5; i++) new Entity("w" + i).AddComponent<Wanderer>();
        });
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = source, Seed = 42, StartUtc = new DateTime(2027, 3, 1, 10, 0, 0, DateTimeKind.Utc) });
        host.Runtime.Scenes.Load("Field");
        for (int frame = 0; frame < 600; frame++)
        {
            // Input goes in before Step: down at frame 100, moves for 101 to 199 ending at x =
            // 839, up at 200.
            if (frame == 100) host.Down(640, 360);
            if (frame > 100 && frame < 200) host.Move(640 + frame, 360);
            if (frame == 200) host.Up();
            host.Step();
        }
        var all = host.Runtime.Scenes.AllEntities().ToList();
        return string.Join("|", Entity.FindAll<Wanderer>().Select(w => w.Trace.ToString())) + "#" + all.Count;
    }

    [Fact]
    public void Two_headless_runs_of_the_same_input_end_in_the_same_state()
    {
        string first = Run();
        string second = Run();
        Assert.Equal(first, second);
        // Guards against two runs that match only because nothing was traced; this entry needs a
        // wanderer alive at frame 600.
        Assert.Contains("600:", first);
    }
}
