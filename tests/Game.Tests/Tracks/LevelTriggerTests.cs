/*
 * Builds each small track component from bare entities on a headless host, with no scene loaded,
 * and checks what it does when it becomes active or is touched. Entities are usually set up while
 * inactive, then switched on, so the component under test finds its fields already filled in.
 * Every test shares one host and one list of logged errors, and several tests end by checking that
 * list. Disposal unhooks the log listener, destroys the run's objects and then the host, so
 * nothing carries over to the next test.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Hosting;
using Trekka.Engine.Physics;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The small pieces a track's content is wired from: triggers that call the scene's objects, the
/// animation switches and the tree planter, on a bare host.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class LevelTriggerTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 3 });
    readonly List<LogEntry> faults = new();
    readonly Action<LogEntry> listen;

    public LevelTriggerTests()
    {
        // Keeps errors and anything graver, so a warning alone fails no test. The lock guards the
        // list in case an entry is logged from another thread.
        listen = e => { if (e.Level >= LogLevel.Error) lock (faults) faults.Add(e); };
        Log.AddListener(listen);
    }

    public void Dispose()
    {
        // Unhooked first, so whatever is logged while the objects and host are torn down does not
        // reach the list.
        Log.RemoveListener(listen);
        RunObjects.DestroyAll();
        host.Dispose();
    }

    /// <summary>What a trigger's calls reach.</summary>
    public sealed class Tally : Behaviour
    {
        public int hits;

        public void Hit() => hits++;
    }

    static Entity Faller(string name, float x)
    {
        // Starts three units up with a small round collider, so it has to fall into the gate
        // rather than begin inside it.
        var item = new Entity(name);
        item.Transform.Position = new Vector3(x, 3, 0);
        item.AddComponent<Body>();
        item.AddComponent<CircleCollider>().Radius = 0.2f;
        return item;
    }

    /// <summary>
    /// A name matches on a part of it: "Wheel" fits both FrontWheel and RearWheel, giving 2. A tag
    /// picks out the one faller tagged "Car", giving 1, and "Cloud" fits nothing, giving 0.
    /// </summary>
    [Theory]
    [InlineData(TypeCheck.Name, "Wheel", 2)]
    [InlineData(TypeCheck.Tag, "Car", 1)]
    [InlineData(TypeCheck.Name, "Cloud", 0)]
    public void A_trigger_calls_the_scene_once_for_each_thing_that_matches(TypeCheck check, string target, int calls)
    {
        var tally = new Entity("Tally").AddComponent<Tally>();
        var gate = new Entity("Gate");
        // Off while it is wired, so the trigger has its check, target and calls before anything
        // can touch it. The box spans x from -3 to 3, wide enough for fallers at -1, 0 and 1.
        gate.SetActive(false);
        gate.AddComponent<BoxCollider>().Size = new Vector2(6, 1);
        gate.GetComponent<BoxCollider>()!.IsTrigger = true;
        var trigger = gate.AddComponent<TriggerEventController>();
        trigger.typeCheck = check;
        trigger.targetObject = target;
        trigger.colliderEnter = [new SceneCall { target = tally.Entity, method = "Hit" }];
        gate.SetActive(true);
        Faller("FrontWheel", -1);
        Faller("RearWheel", 1);
        Faller("Car body", 0).Tag = "Car";
        host.Step(120);
        Assert.Equal(calls, tally.hits);
        Assert.Empty(faults);
    }

    [Fact]
    public void A_contact_animation_with_nothing_to_play_switches_itself_off()
    {
        // Bare has no animator and Idle has one with nothing set to play. Both are active already,
        // so the component judges itself as it is added, and no host step is needed before the
        // asserts.
        var bare = new Entity("Bare").AddComponent<OnColliderPlayAnimation>();
        var idle = new Entity("Idle");
        idle.AddComponent<StateAnimator>();
        var unset = idle.AddComponent<OnColliderPlayAnimation>();
        var once = new Entity("Once");
        // Inactive until isPlayOnce is set, because the flag decides what happens on activation:
        // the component stays enabled and it is the animator that is switched off.
        once.SetActive(false);
        var animator = once.AddComponent<StateAnimator>();
        once.AddComponent<OnColliderPlayAnimation>().isPlayOnce = true;
        once.SetActive(true);
        Assert.False(bare.Enabled);
        Assert.False(unset.Enabled);
        Assert.True(once.GetComponent<OnColliderPlayAnimation>()!.Enabled);
        Assert.False(animator.Enabled, "a play-once animation waits for the car");
    }

    [Fact]
    public void The_rolling_road_hum_stays_silent_away_from_the_city()
    {
        var wheel = new Entity("RearWheel");
        wheel.SetActive(false);
        // The wheel counts as on the road and the hum has a clip, so neither of those can be the
        // reason for the silence. No sound source is even added.
        wheel.AddComponent<GetOnRoad>().onRoad = true;
        var hum = wheel.AddComponent<SoundOnRoad>();
        hum._clip = Trekka.Engine.Audio.Synth.FromRecipe("synth:hum?freq=60&seconds=1");
        wheel.SetActive(true);
        host.Step(30);
        Assert.False(hum.Sounds);
        Assert.Null(wheel.GetComponent<Trekka.Engine.Audio.SoundSource>());
    }

    static (PlaceAtRoad planter, Entity piece) Planter(bool withTree = true)
    {
        var piece = new Entity("Piece");
        piece.Transform.Position = new Vector3(100, 2, 0);
        var ground = new Entity("Ground");
        // False keeps the local position, so the ground moves with the piece to (100, 2). Road
        // point (0, 0) is therefore where the first tree is expected.
        ground.Transform.SetParent(piece.Transform, false);
        ground.SetActive(false);
        var road = ground.AddComponent<TrackGround>();
        road.points = [new Vector2(0, 0), new Vector2(6, 0.5f)];
        // The ground goes live before the trees do, since the planter reads the road's line when
        // it is activated at the end.
        ground.SetActive(true);
        var tree = new Entity("Tree template");
        tree.SetActive(false);
        var trees = new Entity("Trees");
        trees.SetActive(false);
        trees.Transform.SetParent(piece.Transform, false);
        var planter = trees.AddComponent<PlaceAtRoad>();
        planter.f2D = road;
        planter.tree1 = withTree ? tree : null;
        trees.SetActive(true);
        return (planter, piece);
    }

    [Fact]
    public void Trees_are_planted_along_the_road_once_however_often_the_piece_comes_back()
    {
        var (planter, piece) = Planter();
        // With 25 points, indices 0 to 24, draws ten or eleven apart land at 10 or 11 and then at
        // 20 to 22. The next would be 30 or more, past the end, so three trees is the ceiling.
        Assert.Equal(25, planter.f2D!.Line.Length);
        int planted = planter.Trees.Count;
        // The first point always gets a tree; the draws after it come ten or eleven points apart.
        Assert.InRange(planted, 2, 3);
        Assert.Equal(new Vector2(100, 2), new Vector2(planter.Trees[0].Transform.Position.X, planter.Trees[0].Transform.Position.Y));
        // Counts the piece's grandchildren, so a tree planted again under any child would show
        // even if the planter's own list did not grow.
        int objects = piece.Transform.Children.Sum(c => c.Children.Count);
        for (int i = 0; i < 2; i++)
        {
            piece.SetActive(false);
            host.Step(1);
            piece.SetActive(true);
            host.Step(1);
        }
        Assert.Equal(planted, planter.Trees.Count);
        Assert.Equal(objects, piece.Transform.Children.Sum(c => c.Children.Count));
    }

    [Fact]
    public void A_planter_without_a_tree_says_so_and_plants_nothing()
    {
        // Planting is tried inside Planter, when the trees entity is switched on, so the one error
        // is already logged by the time the asserts run.
        var (planter, _) = Planter(withTree: false);
        Assert.Empty(planter.Trees);
        Assert.Single(faults);
    }
}
