/*
 * Tests the roadside characters without a track: each test builds its entities by hand on a bare
 * headless host, wakes a character by a call or by a passing car, and steps the host at 60 steps a
 * second. Car, Santa, Graph and Point build the shared parts, and timings are checked by counting
 * steps. The log listener gathers errors in faults, which tests check at their end. EndOfRace
 * keeps its handlers in static state, so they are cleared before and after each test.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Hosting;
using Trekka.Engine.Physics;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The characters by the road, each met by a stand-in car on a bare host: a body that moves at the speed
/// a test gives it, with the car's tag, layer and controller.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class RoadsideCharacterTests : IDisposable
{
    /// <summary>
    /// The fixed seed makes random choices the same on each run. The host exists before the
    /// constructor's body runs, so entities can be made from the first line of a test.
    /// </summary>
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 5 });
    readonly List<LogEntry> faults = new();
    readonly Action<LogEntry> listen;

    public RoadsideCharacterTests()
    {
        // The list is locked while an error is added, so errors logged on different threads cannot
        // spoil it.
        listen = e => { if (e.Level >= LogLevel.Error) lock (faults) faults.Add(e); };
        Log.AddListener(listen);
        EndOfRace.ClearHandlers();
    }

    /// <summary>
    /// The listener goes first, so errors logged during the clean-up are not gathered, and the
    /// objects are destroyed while their host still exists.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveListener(listen);
        EndOfRace.ClearHandlers();
        RunObjects.DestroyAll();
        host.Dispose();
    }

    /// <summary>A car that glides at a set velocity, ignoring gravity.</summary>
    static Body Car(Vector2 at, Vector2 velocity)
    {
        // Tag, layer and CarWheel are what make this plain box pass for the car. Being 2 long, its
        // front is 1 ahead of its position, which matters for when it reaches a trigger.
        var car = new Entity("Car") { Tag = CarLayers.CarTag, Layer = CarLayers.Cars };
        car.Transform.Position = new Vector3(at, 0);
        var body = car.AddComponent<Body>();
        body.GravityScale = 0;
        car.AddComponent<BoxCollider>().Size = new Vector2(2, 1);
        car.AddComponent<CarWheel>();
        body.Velocity = velocity;
        return body;
    }

    /// <summary>
    /// His animator is off and has no graph, so only the controller moves him. He waits until a
    /// test calls EnableSanta.
    /// </summary>
    static SantaController Santa(Vector3 at, float speed = 6)
    {
        var santa = new Entity("Santa");
        santa.Transform.Position = at;
        santa.AddComponent<StateAnimator>().Enabled = false;
        var controller = santa.AddComponent<SantaController>();
        controller.speed = speed;
        return controller;
    }

    /// <summary>
    /// Two bare states, the first being the default, and a Happy trigger. No transitions are
    /// declared, so none can use the trigger up and a test can still see it set. In this raw string
    /// double braces insert a value and single ones are plain JSON.
    /// </summary>
    static AnimationGraph Graph(string first, string second) => AnimationGraph.Parse(
        $$"""{ "parameters": [ { "name": "Happy", "type": "trigger" } ], "layers": [ { "name": "Base", "defaultState": "{{first}}", "states": [ { "name": "{{first}}" }, { "name": "{{second}}" } ] } ] }""", "", "test");

    static FollowPoint Point(Vector3 at)
    {
        var point = new Entity("Follow point");
        point.Transform.Position = at;
        return point.AddComponent<FollowPoint>();
    }

    [Theory]
    [InlineData(6f, false)]
    [InlineData(1f, false)]
    [InlineData(0f, false)]
    [InlineData(6f, true)]
    public void Santa_flies_on_and_is_gone_in_the_end_whatever_his_speed_and_without_a_follow_point(float speed, bool slowCar)
    {
        // No follow point at all, or a car too slow to follow: Santa flies on by himself.
        Car(Vector2.Zero, new Vector2(slowCar ? SantaController.FollowCarSpeed : 12, 0));
        // The slow car moves at exactly FollowCarSpeed, so this case also fixes the limit:
        // following needs more than that speed, not just as much.
        if (slowCar) Point(new Vector3(-2, 3, 0));
        var santa = Santa(new Vector3(10, 6, 0), speed);
        host.Step(2);
        santa.EnableSanta();
        // Asked for an animation while the animator is off and without a graph, which must pass
        // without an error.
        santa.PlayRandomAnim();
        host.Step(2);
        Assert.True(santa.IsFlyingOn);
        Assert.False(santa.IsFollowing);
        if (slowCar) Assert.False(FollowPoint.Instance!.isTaken, "a slow car's point is left alone");
        // Up to 9000 steps, 150 seconds, since a Santa with speed 0 must leave in the end too.
        for (int i = 0; i < 60 * 150 && !santa.IsDestroyed; i++) host.Step();
        Assert.True(santa.IsDestroyed, $"Santa left (x {santa.Transform.Position.X:0}, y {santa.Transform.Position.Y:0})");
        Assert.Empty(faults);
    }

    [Fact]
    public void Santa_beside_a_fast_car_takes_the_point_and_the_race_end_sends_him_gliding_off()
    {
        var car = Car(Vector2.Zero, new Vector2(10, 0));
        var point = Point(new Vector3(-2, 3, 0));
        var santa = Santa(new Vector3(8, 6, 0));
        // Made beforehand but not woken until the first Santa holds the point.
        var second = Santa(new Vector3(12, 6, 0));
        host.Step(2);
        santa.EnableSanta();
        santa.EnableSanta();
        host.Step(30);
        Assert.True(point.isTaken);
        Assert.True(santa.IsFollowing);
        Assert.True(santa.Entity.ActiveSelf, "a second wake call of the same Santa changes nothing");
        host.Step(60 * 4);
        // He eases toward a point that runs on at the car's speed: he keeps close behind it.
        Assert.InRange(Vector3.Distance(santa.Transform.Position, point.Transform.Position), 0, 8);

        second.EnableSanta();
        // Checked without a step in between: he is switched off within the call itself.
        Assert.False(second.Entity.ActiveSelf, "a second Santa finds the point taken and goes");

        // Taken before the race end, as the glide is measured from here.
        var from = santa.Transform.Position;
        InvokeRaceEnd();
        Assert.False(point.isTaken);
        Assert.False(santa.IsFollowing);
        host.Step(60 * 3 + 5);
        // With the car at 10 the glide of two seconds covers 20. After 185 steps he must be
        // between 19.5 and 32 further on; the room above is for the flight that follows the glide.
        var expected = from.X + car.Velocity.X * 2;
        Assert.InRange(santa.Transform.Position.X, expected - 0.5f, expected + 12);
        Assert.True(santa.IsFlyingOn, "after the glide he flies on");
        Assert.Empty(faults);
    }

    /// <summary>
    /// Raises the race end without a race: the non-public static field is found by its name and its
    /// handlers are called. Nothing happens when there are none, but a renamed field would make
    /// this throw.
    /// </summary>
    static void InvokeRaceEnd()
    {
        var field = typeof(EndOfRace).GetField("DisableComponents", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
        ((EndOfRace.MultiDelegate?)field!.GetValue(null))?.Invoke();
    }

    [Fact]
    public void Santa_lets_go_after_twelve_seconds_and_at_once_when_the_car_slows()
    {
        var car = Car(Vector2.Zero, new Vector2(8, 0));
        var point = Point(new Vector3(-2, 3, 0));
        var santa = Santa(new Vector3(6, 6, 0));
        host.Step(2);
        santa.EnableSanta();
        host.Step(60 * 11);
        Assert.True(santa.IsFollowing);
        // With the 11 seconds before it this makes 730 steps since the wake call, ten more than
        // twelve seconds.
        host.Step(60 * 1 + 10);
        Assert.False(santa.IsFollowing, "twelve seconds of following are enough");
        Assert.False(point.isTaken);

        // Placed from the car's present position, because at speed 8 the car is about 97 along by
        // now. That he can follow shows the point was really given back.
        var again = Santa(car.Position.X * Vector3.UnitX + new Vector3(4, 6, 0));
        host.Step(2);
        again.EnableSanta();
        host.Step(10);
        Assert.True(again.IsFollowing);
        // Slowing to exactly the limit is enough to end the following, the same edge as for
        // starting it.
        car.Velocity = new Vector2(SantaController.FollowCarSpeed, 0);
        host.Step(2);
        Assert.False(again.IsFollowing);
        Assert.False(point.isTaken);
        Assert.Empty(faults);
    }

    [Fact]
    public void An_elf_walks_off_when_woken_and_cheers_when_the_car_comes()
    {
        var elf = new Entity("Elf");
        var parent = new Entity("Piece");
        // With false the elf keeps his local values under the piece; the world position is set
        // after that. Waking him must take him off the piece.
        elf.Transform.SetParent(parent.Transform, false);
        elf.Transform.Position = new Vector3(10, 0, 0);
        var collider = elf.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Size = new Vector2(1, 3);
        var animator = elf.AddComponent<StateAnimator>();
        animator.Graph = Graph("Walk", "Happy");
        animator.Enabled = false;
        var controller = elf.AddComponent<ElfController>();
        controller.speed = 1.5f;
        host.Step(1);
        // Before he is woken he stays where he was put, though his speed is already set.
        Assert.Equal(10, elf.Transform.Position.X, 3);
        controller.Enable();
        Assert.Null(elf.Transform.Parent);
        Assert.True(animator.Enabled);
        host.Step(60);
        // One second at 1.5 brings him from 10 to 11.5.
        Assert.InRange(elf.Transform.Position.X, 11.4f, 11.6f);
        // The car's front starts at 6 and the elf's trigger at about 11. Closing at 8.5 a second
        // they meet after some 35 steps, well within the 60 allowed below.
        Car(new Vector2(5, 0), new Vector2(10, 0));
        Assert.False(animator.IsTriggerSet("Happy"));
        for (int i = 0; i < 60 && !animator.IsTriggerSet("Happy"); i++) host.Step();
        Assert.True(animator.IsTriggerSet("Happy"), "the elf cheers as the car comes by");
        Assert.Empty(faults);
    }

    [Fact]
    public void A_stalker_chases_the_car_at_its_pace_for_its_time_then_hides_where_it_stopped()
    {
        var stalker = new Entity("Stalker");
        // Starts at a depth of 0.5, so the check for 0 further down shows that the chase brings
        // him to the car's depth.
        stalker.Transform.Position = new Vector3(4, 0, 0.5f);
        var collider = stalker.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Size = new Vector2(3, 3);
        var animator = stalker.AddComponent<StateAnimator>();
        animator.Graph = Graph("Lurk", "Hide");
        var hunter = stalker.AddComponent<Stalker>();
        hunter._hideAnimation = "Hide";
        // The car's front is at -2 and the trigger begins at 2.5, so at speed 30 the chase starts
        // after about 9 steps. The 360 steps below then hold the whole chase and the hiding.
        Car(new Vector2(-3, 0), new Vector2(30, 0));
        var last = stalker.Transform.Position;
        float longest = 0;
        int frames = 0;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Step();
            var now = stalker.Transform.Position;
            if (hunter.IsHunting) frames++;
            // Only x and y are measured; the change of depth from 0.5 to 0 would otherwise count
            // as part of a step.
            longest = MathF.Max(longest, Vector2.Distance(new(now.X, now.Y), new(last.X, last.Y)));
            last = now;
        }
        Assert.False(collider.Enabled, "the chase switched its trigger off");
        // Four seconds are 240 frames, with three to spare either way for the frame in which the
        // chase starts or ends.
        Assert.InRange(frames, 4 * 60 - 3, 4 * 60 + 3);
        // One physics step at most in a frame of 1/60 s: the car, faster than the stalker, is never caught.
        Assert.Equal(0.4f, longest, 3);
        Assert.Equal(0, stalker.Transform.Position.Z);
        Assert.True(animator.CurrentState(0).IsName("Hide"));
        var hidden = stalker.Transform.Position;
        host.Step(30);
        // Once hidden he stays put, though the car has driven on.
        Assert.Equal(hidden, stalker.Transform.Position);
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(-20f, 0f)]
    [InlineData(0f, 15f)]
    [InlineData(3f, -4f)]
    public void A_pupil_far_from_the_car_sits_on_its_rim_toward_the_car(float carX, float carY)
    {
        Car(new Vector2(carX, carY), Vector2.Zero);
        var eyes = new Entity("Eyes");
        var socket = new Entity("Socket");
        var pupil = new Entity("Pupil");
        socket.Transform.Position = pupil.Transform.Position = new Vector3(0, 0, 0.6f);
        // The pupil may move 0.2 from its socket. For a car at (3, -4), 5 away, the direction is
        // (0.6, -0.8) and the pupil belongs at (0.12, -0.16).
        eyes.AddComponent<StalkingEye>().eyes = [new StalkingEye.Eye { eyeParent = socket.Transform, eye = pupil.Transform, radiusOfMovement = 0.2f }];
        host.Step(20);
        var p = pupil.Transform.Position;
        var toward = Vector2.Normalize(new Vector2(carX, carY));
        Assert.Equal(0.2f, new Vector2(p.X, p.Y).Length(), 3);
        // A dot product over 0.99 allows about 8 degrees between the pupil's direction and the
        // car's.
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(p.X, p.Y)), toward) > 0.99f);
        // The pupil moves in the plane only; its depth of 0.6 has to survive, or it could be drawn
        // behind the eye.
        Assert.Equal(0.6f, p.Z, 3);
    }

    [Theory]
    [InlineData(20f, 1f)]
    [InlineData(-20f, -1f)]
    public void A_penguin_flies_the_way_the_car_goes_spinning_against_it(float carVx, float way)
    {
        var car = Car(new Vector2(-5, 0), new Vector2(carVx, 0));
        var penguin = new Entity("Penguin");
        penguin.Transform.Position = new Vector3(0, 0.5f, 0);
        var body = penguin.AddComponent<Body>();
        // Without gravity the penguin rests in the air, so the speed after take-off comes from the
        // push alone.
        body.GravityScale = 0;
        penguin.AddComponent<PolygonCollider>().Points = [new(-0.3f, -0.4f), new(0.3f, -0.4f), new(0, 0.4f)];
        var bird = penguin.AddComponent<Penguin>();
        var voice = penguin.AddComponent<PenguinSounds>();
        host.Step(2);
        Assert.True(body.FreezeRotation);
        // Read before the flight, because taking off removes the solid shape that the mass belongs
        // to.
        float mass = body.Mass;
        bird.PenguinFly();
        Assert.True(bird.IsFlying);
        // The spin runs against the car's direction: -40 for a car going right, +40 for one going
        // left.
        Assert.Equal(-way * 40, body.AngularVelocity, 2);
        Assert.Equal(0.2f, penguin.Transform.Position.Z, 3);
        // Speed times mass gives back the push, as the penguin was at rest and no step has run
        // since. For a car at 20 it must lie between 20 and 29.01 in the car's direction, with 15
        // upward.
        float push = body.Velocity.X * mass;
        Assert.InRange(push * way, MathF.Abs(car.Velocity.X), MathF.Abs(car.Velocity.X) + 9.01f);
        Assert.Equal(15, body.Velocity.Y * mass, 2);
        // The solid shape is looked for only after a step, which gives its removal time to take
        // effect.
        host.Step(1);
        Assert.True(penguin.GetComponent<PolygonCollider>() == null, "its solid shape is gone, so the car drives through");
        Assert.False(voice.Source!.Enabled, "a penguin whose sound was never switched on flies silently");
        Assert.Empty(faults);
    }

    [Fact]
    public void A_penguin_lands_on_the_road_and_stays_and_one_lost_below_the_world_is_gone()
    {
        var road = new Entity("Road") { Tag = "Road" };
        road.AddComponent<EdgeCollider>().Points = [new(-50, 0), new(50, 0)];
        Car(new Vector2(-5, 0.5f), new Vector2(6, 0));
        var penguin = new Entity("Penguin");
        penguin.Transform.Position = new Vector3(0, 0.05f, 0);
        penguin.AddComponent<Body>();
        var shape = penguin.AddComponent<PolygonCollider>();
        shape.Points = [new(-0.3f, 0), new(0.3f, 0), new(0, 0.8f)];
        shape.Density = 10;
        var feel = penguin.AddComponent<CircleCollider>();
        feel.IsTrigger = true;
        // The circle's lowest point is 0.25 above the penguin's origin, so while he stands on his
        // solid shape it is clear of the road and cannot count as a landing.
        feel.Radius = 0.25f;
        feel.Offset = new Vector2(0, 0.5f);
        var group = penguin.AddComponent<Trekka.Engine.Rendering.SortingGroup>();
        var bird = penguin.AddComponent<Penguin>();
        host.Step(30);
        bird.PenguinFly();
        // The drawing order changes at take-off, not at landing.
        Assert.Equal(Penguin.BehindRoadOrder, group.SortingOrder);
        for (int i = 0; i < 60 * 5 && !bird.HasLanded; i++) host.Step();
        Assert.True(bird.HasLanded);
        // With the body gone no physics moves him any more, which is why his position is the same
        // a second later.
        Assert.Null(penguin.GetComponent<Body>());
        var landed = penguin.Transform.Position;
        host.Step(60);
        Assert.Equal(landed, penguin.Transform.Position);

        var lost = new Entity("Lost penguin");
        // At x 200 he is far beyond the road's end at 50 and has nothing under him, so he falls
        // until he is removed.
        lost.Transform.Position = new Vector3(200, -90, 0);
        lost.AddComponent<Body>();
        var falling = lost.AddComponent<Penguin>();
        host.Step(2);
        falling.PenguinFly();
        for (int i = 0; i < 60 * 10 && !lost.IsDestroyed; i++) host.Step();
        Assert.True(lost.IsDestroyed);
        Assert.Empty(faults);
    }

    /// <summary>
    /// Two clips are given, so 1 is the last valid index, while 5 and -1 must be passed over
    /// without a sound or an error.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 1, 1)]
    [InlineData(true, 5, 0)]
    [InlineData(true, -1, 0)]
    public void A_penguin_plays_a_clip_only_once_its_voice_is_on_and_only_one_it_has(bool enabled, int index, int played)
    {
        var penguin = new Entity("Penguin");
        var voice = penguin.AddComponent<PenguinSounds>();
        voice.clips = [Trekka.Engine.Audio.Synth.FromRecipe("synth:tone?freq=400&seconds=0.1"), Trekka.Engine.Audio.Synth.FromRecipe("synth:tone?freq=800&seconds=0.1")];
        // Switched on twice, to show that a second call neither plays anything nor turns the voice
        // off again.
        if (enabled) { voice.EnableSound(); voice.EnableSound(); }
        voice.PlaySoundClip(index);
        host.Step(1);
        var output = (Trekka.Engine.Audio.RecordingSoundOutput)host.Runtime.Module<Trekka.Engine.Audio.AudioModule>()!.Output;
        Assert.Equal(played, output.History.Count);
        // A voice that was given no clips is asked for its first one; this too must not log an
        // error.
        var empty = new Entity("Quiet penguin").AddComponent<PenguinSounds>();
        empty.EnableSound();
        empty.PlaySoundClip(0);
        Assert.Empty(faults);
    }

    [Fact]
    public void A_snow_child_runs_off_and_shrinks_away_once_however_often_it_is_told()
    {
        var kid = new Entity("Snow kid");
        var parent = new Entity("Scenery");
        parent.Transform.Position = new Vector3(50, 0, 0);
        // With false the child takes its place relative to the scenery, so it stands at 50 in the
        // world while its local position stays at zero.
        kid.Transform.SetParent(parent.Transform, false);
        var run = kid.AddComponent<SnowKidsAnimation>();
        run.movePoint = new Vector2(8, 1);
        run.Move();
        host.Step(60 * 5);
        // Told again halfway through the ten seconds, when the child must be partly shrunk.
        run.Move();
        float half = kid.Transform.LocalScale.X;
        Assert.InRange(half, 0.05f, 0.95f);
        // 610 steps in all since the first call, ten more than the ten seconds. Had the second
        // call started them again, the child would last until step 900.
        host.Step(60 * 5 + 10);
        Assert.True(kid.IsDestroyed, "a second call did not start the ten seconds again");
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pulling_containers_get_skis_for_a_car_on_skis_and_wheels_otherwise(bool skiing)
    {
        var car = new Entity("Car view");
        car.AddComponent<CarView>().isSkiingCar = skiing;
        var wheel = new Entity("Wheel template");
        // This offset is looked for again below: a copied wheel keeps the template's position as
        // its local position in the container.
        wheel.Transform.Position = new Vector3(0.5f, -0.3f, 0);
        wheel.SetActive(false);
        var skis = new Entity("Ski template");
        skis.SetActive(false);
        var containers = Enumerable.Range(0, 2).Select(i => new Entity("Container " + i).Transform).ToArray();
        var loader = new Entity("Loader");
        // Switched off before the component is added, so the loader does not start until its list
        // is filled.
        loader.SetActive(false);
        loader.AddComponent<SkiingOrWheelLoader>().loadObjects = containers.Select(c => new SkiingOrWheelLoader.Loader { pullingContainer = c, wheel = wheel, skiing = skis }).ToArray();
        loader.SetActive(true);
        host.Step(1);
        foreach (var c in containers)
        {
            // Exactly one child in each container: the wheel or the ski, not both. The copy also
            // bears its template's name, which tells them apart.
            var made = Assert.Single(c.Children);
            Assert.Equal(skiing ? "Ski template" : "Wheel template", made.Entity.Name);
            Assert.Equal(skiing ? SkiingOrWheelLoader.SkiPosition : wheel.Transform.Position, made.LocalPosition);
            // Skis are set to a scale of 60 and turned by 30 degrees, while wheels keep a scale of
            // 1.
            Assert.Equal(skiing ? new Vector3(60) : Vector3.One, made.LocalScale);
            if (skiing) Assert.Equal(30, made.Angle, 2);
        }
        Assert.Empty(faults);
    }
}
