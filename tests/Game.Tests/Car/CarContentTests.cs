/*
 * Tests the cars and drivers as they lie on disk, against the real engine and game code. xUnit
 * creates a new instance of the class for each test case, so the constructor and Dispose give the
 * case its own data folder, headless host and list of logged errors. Some tests only load
 * templates and inspect their components; others spawn a driver, call HeroAnimation and step the
 * host to watch the animator; the last builds a whole car and drives it. The car cases come from
 * directory listings, so a new template file is tested without a change here. Log listeners, scene
 * events and entities are static engine state that outlives a case, which is why Dispose has to
 * undo them.
 */
using System.Numerics;
using System.Reflection;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka.Game.Tests.Car;

/// <summary>
/// The cars and drivers of the content folder: every car template under "Rovan" and every driver under "Hero"
/// loads through the resource folders and keeps the shape the car and driver code rely on.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class CarContentTests : IDisposable
{
    /// <summary>
    /// Must stay the first static field: initializers run in textual order, and the two roots below
    /// are built from it. When no content folder is found the throw happens during type
    /// initialization, so none of the tests can run.
    /// </summary>
    static readonly string Content = ContentRoot.Locate() ?? throw new InvalidOperationException("no content folder");
    static readonly string ResourceRoot = Path.Combine(Content, "resources");
    static readonly string ArtRoot = Path.Combine(Content, "art");
    /// <summary>
    /// These names serve as folder names, under "Rovan/HD/" for the cars and under "Hero/" for the
    /// drivers, so they must match the disk exactly, odd spelling included.
    /// </summary>
    static readonly string[] Garages = ["Standart2", "Special2", "City", "Monstertrucks", "Zoo", "Bonus", "Christmas", "Halloween"];
    /// <summary>
    /// Child names that mark a wheel slot on a car. Slots, JointOrder, Position and Driven all
    /// depend on these exact spellings.
    /// </summary>
    static readonly string[] SlotNames = ["FrontWheel", "RearWheel", "MiddleFrontWheel", "MiddleRearWheel"];
    /// <summary>
    /// Names of the child parts found under both "Eyes" and "Mouth" of a driver's head. "Calm" is
    /// the one shown at rest.
    /// </summary>
    static readonly string[] Expressions = ["Calm", "Joy", "Wow", "Scared", "Sneeze"];

    readonly DataFolderScope folder = new();
    readonly HeadlessHost host;
    /// <summary>
    /// Filled by the log listener, under a lock because a log call may come from another thread. A
    /// test that asserts it is empty therefore also fails on problems the engine only logs and does
    /// not throw.
    /// </summary>
    readonly List<LogEntry> faults = new();
    readonly Action<LogEntry> listen;

    /// <summary>
    /// The order matters: the game's component types are registered before anything is loaded, and
    /// the listener is attached before the host exists, so errors logged while the host starts are
    /// caught too. The fixed seed makes the host's random choices repeatable from run to run.
    /// </summary>
    public CarContentTests()
    {
        ContentTypes.AddAssembly(typeof(CarView).Assembly);
        listen = e => { if (e.Level == LogLevel.Error) lock (faults) faults.Add(e); };
        Log.AddListener(listen);
        ScenesManager.ClearEvents();
        host = new HeadlessHost(new RuntimeOptions { Scenes = new ContentSceneSource(Content), Seed = 5 });
    }

    /// <summary>
    /// Undoes the constructor in roughly reverse order. The listener goes first, so errors logged
    /// during teardown are not recorded, and entities are destroyed while the host is still alive.
    /// An entity turns up once per behaviour it carries, hence Distinct; ToArray finishes the
    /// search before the first Destroy changes what it would find.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveListener(listen);
        foreach (var entity in Entity.FindAll<Behaviour>(includeInactive: true).Select(b => b.Entity).Distinct().ToArray())
            Entity.Destroy(entity);
        host.Dispose();
        ScenesManager.ClearEvents();
        folder.Dispose();
    }

    /// <summary>Every car template's resource path ("Rovan/HD/Standart2/19_GreenJeep"), both qualities.</summary>
    public static IEnumerable<object[]> CarPaths() =>
        Directory.EnumerateFiles(Path.Combine(ResourceRoot, "Rovan"), "*.template.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ResourceRoot, f).Replace('\\', '/')[..^".template.json".Length])
            .Order(StringComparer.Ordinal).Select(p => new object[] { p });

    public static IEnumerable<object[]> GarageNames() => Garages.Select(g => new object[] { g });

    /// <summary>
    /// Art names are stored without extension and relative to the art folder: "hero/x" stands for
    /// "art/hero/x.svg".
    /// </summary>
    static bool ArtExists(string art) => File.Exists(Path.Combine(ArtRoot, art + ".svg"));

    /// <summary>
    /// Works as an assertion as much as a getter: many callers drop the result and only want the
    /// picture component, the sprite view and the SVG file checked. It does not draw the picture.
    /// </summary>
    static string ArtOf(Entity entity)
    {
        var picture = entity.GetComponent<ArtPicture>();
        Assert.True(picture != null, $"{entity.Name} shows an SVG picture");
        Assert.NotNull(entity.GetComponent<SpriteView>());
        Assert.True(ArtExists(picture!.art), $"{entity.Name}: the art '{picture.art}' exists under content/art");
        return picture.art;
    }

    /// <summary>
    /// Looks at direct children only and keeps their child order, which need not be the joint
    /// order. Children with other names, such as "Hero", are left out.
    /// </summary>
    static Entity[] Slots(Entity car) =>
        car.Transform.Children.Select(t => t.Entity).Where(e => SlotNames.Contains(e.Name)).ToArray();

    /// <summary>The joint order the driving code expects for a number of wheel slots.</summary>
    static string[] JointOrder(int slots) => slots switch
    {
        2 => ["FrontWheel", "RearWheel"],
        3 => ["FrontWheel", "MiddleFrontWheel", "RearWheel"],
        _ => ["FrontWheel", "RearWheel", "MiddleFrontWheel", "MiddleRearWheel"],
    };

    /// <summary>
    /// Runs once per template file, HD and SD alike. The checks build on each other: the null
    /// checks on view, wheel and slots come before the lines that dereference them, so moving them
    /// up or down can turn a readable failure into a null reference.
    /// </summary>
    [Theory]
    [MemberData(nameof(CarPaths))]
    public void Every_car_template_loads_with_its_body_picture_wheel_slots_joints_and_collider(string path)
    {
        var car = Resources.Load<Entity>(path);
        Assert.True(car != null, $"{path} loads");
        Assert.Empty(faults);
        Assert.Equal(CarLayers.CarTag, car!.Tag);
        Assert.Equal(CarLayers.Cars, car.Layer);

        // The body picture: drawn, transparent outside the body so the painter leaves the background alone.
        var body = car.GetComponent<ArtPicture>()!;
        ArtOf(car);
        var sprite = ArtPicture.Load(body.art, body.width, body.pivot);
        Assert.True(sprite != null, $"{path}: the body picture '{body.art}' draws");
        var texture = sprite!.Texture;
        // Pixels take four bytes with alpha last, so byte 3 is the alpha of the first pixel, a
        // corner of the picture. Zero means the corner is fully transparent.
        Assert.Equal(0, texture.RawBytes[3]);
        var pixels = texture.RawBytes.ToArray();
        // Keeps bytes 3, 7, 11 and so on, the alpha values, and wants at least one fully opaque
        // pixel. Together with the corner check this rules out both an empty picture and a filled
        // rectangle.
        Assert.Contains(pixels.Where((_, i) => i % 4 == 3), a => a == 255);
        Assert.InRange(body.width, 2.9f, 3.9f);

        Assert.NotNull(car.GetComponent<Body>());
        var view = car.GetComponent<CarView>();
        Assert.True(view != null, $"{path} has a car view");
        var wheel = car.GetComponent<CarWheel>();
        Assert.True(wheel != null, $"{path} has a driving controller");
        Assert.NotNull(car.GetComponent<CarSounds>());
        // The garage's drives rock the car: nose up driving on to the next room, nose down driving back.
        var simulator = car.GetComponent<CarMovementSimulator>();
        // The pattern also fails when the simulator is missing, which is why the message reads the
        // torques with a null-conditional access.
        Assert.True(simulator is { garageForwardTorque: > 0, garageBackTorque: < 0 },
            $"{path} rocks on the garage's drives (torques {simulator?.garageForwardTorque}, {simulator?.garageBackTorque})");
        Assert.True(wheel!.centerOfMass != null && wheel.centerOfMass.Parent == car.Transform, $"{path}: the centre of mass is a child of the car");
        Assert.NotNull(car.Transform.Find("Hero"));

        // Wheel slots: at least two, each drawn, with its own body, a collider and the road sensor.
        var slots = Slots(car);
        Assert.True(slots.Length >= 2, $"{path} has {slots.Length} wheel slots");
        foreach (var slot in slots)
        {
            Assert.Equal(CarLayers.Cars, slot.Layer);
            ArtOf(slot);
            Assert.NotNull(slot.GetComponent<Body>());
            Assert.NotNull(slot.GetComponent<GetOnRoad>());
            var circle = slot.GetComponent<CircleCollider>();
            var box = slot.GetComponent<BoxCollider>();
            // A box alone passes only when the view is marked as skiing; any other slot needs a
            // circle. The radius range below is checked only where there is a circle.
            Assert.True(circle != null || (view!.isSkiingCar && box != null), $"{path}/{slot.Name} has a circle collider (a box only on a skiing car)");
            if (circle != null) Assert.InRange(circle.Radius, 0.15f, 0.6f);
        }
        // A ski cannot roll, so a skiing car needs at least one round wheel that its drive unit
        // turns. With a box in front and a circle on "RearWheel", rear or all-wheel drive passes,
        // while front-wheel drive fails because Driven returns false for the rear slot.
        if (view!.isSkiingCar)
            Assert.Contains(slots, s => s.GetComponent<CircleCollider>() != null && Driven(wheel, s.Name));
        Assert.All(slots, s => Assert.False(string.IsNullOrEmpty(view.GetWheelKey(Position(s.Name))), $"{path}/{s.Name} has a wheel key"));

        // One wheel joint per slot, in the order the driving code reads them, anchored where the slot sits.
        var joints = car.Components.OfType<WheelJoint>().ToArray();
        // Compares both names and order. With three slots the middle wheel comes second; with four
        // the two middle wheels come last. An unconnected joint is listed as "none", so it fails
        // here with a readable list, and the loop below can rely on ConnectedBody being set.
        Assert.Equal(JointOrder(slots.Length), joints.Select(j => j.ConnectedBody?.Entity.Name ?? "none").ToArray());
        foreach (var joint in joints)
        {
            var slot = joint.ConnectedBody!.Entity;
            Assert.Same(car.Transform, slot.Transform.Parent);
            var at = slot.Transform.LocalPosition;
            // The anchor is in the car's own space. It can be compared with the slot's local
            // position only because the slot was just shown to be a direct child of the car.
            Assert.True(Vector2.Distance(joint.Anchor, new Vector2(at.X, at.Y)) < 0.002f, $"{path}: the joint of {slot.Name} is anchored at the slot");
            Assert.InRange(joint.Suspension.Frequency, 2f, 5f);
        }

        // The body's outline stays above the wheel centres, so the wheels meet the road.
        var outline = car.GetComponent<PolygonCollider>();
        Assert.True(outline != null && outline.Points.Length >= 3, $"{path} has a polygon collider with its outline");
        // Y points up, so the smallest value is the lowest wheel centre. With wheels at -0.40 and
        // -0.35 the bound is -0.40, and outline points may go down to -0.401.
        float lowestWheel = slots.Min(s => s.Transform.LocalPosition.Y);
        Assert.All(outline!.Points, p => Assert.True(p.Y >= lowestWheel - 0.001f, $"{path}: outline point {p} is below the wheel centres"));
        // Asked a second time because drawing the body picture and the other checks may have
        // logged errors since the check after loading.
        Assert.Empty(faults);
    }

    /// <summary>
    /// "FrontWheel" reaches the default arm, as would an unknown name. Callers pass only names that
    /// Slots let through, so a new slot name needs its own arm here.
    /// </summary>
    static WheelPosition Position(string slot) => slot switch
    {
        "RearWheel" => WheelPosition.Rear,
        "MiddleFrontWheel" => WheelPosition.MiddleFront,
        "MiddleRearWheel" => WheelPosition.MiddleRear,
        _ => WheelPosition.Front,
    };

    /// <summary>
    /// Tells whether the drive unit turns a slot, going by its name. "RearWheel" and
    /// "MiddleRearWheel" count as rear; the default arm, for the remaining drive unit, takes
    /// "FrontWheel" and "MiddleFrontWheel".
    /// </summary>
    static bool Driven(CarWheel wheel, string slot) => wheel.driveUnit switch
    {
        CarWheel.DriveUnit.AllWheelDrive => true,
        CarWheel.DriveUnit.RearWheeDrive => slot.Contains("Rear", StringComparison.Ordinal),
        _ => !slot.Contains("Rear", StringComparison.Ordinal),
    };

    [Fact]
    public void The_low_memory_copies_are_the_same_cars_as_the_high_quality_ones()
    {
        var hd = Path.Combine(ResourceRoot, "Rovan", "HD");
        var sd = Path.Combine(ResourceRoot, "Rovan", "SD");
        // Returns paths relative to the given root in ordinal order, so the HD and SD lists can be
        // compared directly, whatever order the file system reports. Their equality also
        // guarantees that the SD file exists when its text is read below.
        var names = (string root) => Directory.EnumerateFiles(root, "*.template.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(names(hd), names(sd));
        foreach (var file in names(hd))
            Assert.True(File.ReadAllText(Path.Combine(hd, file)) == File.ReadAllText(Path.Combine(sd, file)), $"the SD copy of {file} matches");
    }

    [Fact]
    public void The_garages_hold_three_or_more_cars_each_with_every_kind_of_drive_and_running_gear()
    {
        var cars = Garages.SelectMany(g => Resources.LoadAll<Entity>("Rovan/HD/" + g).Select(c => (Garage: g, Car: c))).ToArray();
        foreach (var garage in Garages)
            Assert.True(cars.Count(c => c.Garage == garage) >= 3, $"{garage} has three cars or more");
        Assert.Contains(cars, c => c.Garage == "Standart2" && c.Car.Name == "19_GreenJeep");
        // Eight garages with three cars each make 24.
        Assert.True(cars.Length >= 24);

        // Each car has a picture of its own.
        var bodies = cars.Where(c => !c.Car.Name.StartsWith("01_", StringComparison.Ordinal)).Select(c => c.Car.GetComponent<ArtPicture>()!.art).ToArray();
        Assert.Equal(bodies.Length, bodies.Distinct().Count());
        Assert.True(bodies.Length >= 24);

        var wheels = cars.Select(c => c.Car.GetComponent<CarWheel>()!).ToArray();
        // Goes through the enum itself, so adding a drive unit makes this fail until some HD car
        // uses it.
        foreach (var drive in Enum.GetValues<CarWheel.DriveUnit>())
            Assert.Contains(wheels, w => w.driveUnit == drive);
        Assert.Contains(cars, c => Slots(c.Car).Any(s => s.Name.StartsWith("Middle", StringComparison.Ordinal)));
        Assert.Contains(cars, c => c.Garage == "Christmas" && c.Car.GetComponent<CarView>()!.isSkiingCar
            && c.Car.Transform.Find("FrontWheel")!.Entity.GetComponent<BoxCollider>() != null);
        // A car on treads: four small road wheels in a row, all driven.
        Assert.Contains(cars, c => Slots(c.Car).Length >= 4
            && Slots(c.Car).All(s => s.GetComponent<CircleCollider>()!.Radius <= 0.3f)
            && c.Car.GetComponent<CarWheel>()!.driveUnit == CarWheel.DriveUnit.AllWheelDrive);
    }

    [Theory]
    [MemberData(nameof(GarageNames))]
    public void Every_garage_has_a_driver_with_the_five_expressions_a_hat_and_jointed_parts(string garage)
    {
        var hero = Resources.Load<Entity>("Hero/" + garage + "/HeroCar");
        Assert.True(hero != null, $"the driver of {garage} loads");
        Assert.Empty(faults);
        Assert.Equal(CarLayers.HeroTag, hero!.Tag);
        Assert.Equal("Hero/HeroCar", hero.GetComponent<StateAnimator>()!.GraphPath);
        Assert.NotNull(hero.GetComponent<HeroAnimation>());
        Assert.NotNull(hero.GetComponent<HeroSound>());
        Assert.NotNull(hero.GetComponent<HeroHeadAnimation>());
        Assert.NotNull(hero.GetComponent<SortingGroup>());

        var head = hero.Transform.Find("Rig/Head")!;
        Assert.NotNull(head);
        foreach (var group in new[] { "Eyes", "Mouth" })
            foreach (var expression in Expressions)
            {
                var part = head.Find(group + "/" + expression);
                Assert.True(part != null, $"{garage}: {group}/{expression}");
                ArtOf(part!.Entity);
                // Of the ten parts, two groups of five, only the two "Calm" ones may be active in
                // the template. Otherwise a fresh driver would show several faces on top of each
                // other.
                Assert.Equal(expression == "Calm", part.Entity.ActiveSelf);
            }
        ArtOf(head.Find("HeadArt")!.Entity);
        Assert.StartsWith("hero/hat-", ArtOf(head.Find("Hat")!.Entity));
        foreach (var limb in new[] { "ArmBack/ArmArt", "ArmFront/ArmArt", "Tail/TailArt", "Torso" })
            ArtOf(hero.Transform.Find("Rig/" + limb)!.Entity);

        // Head over half the driver's height: its picture is taller than the body below the neck.
        float headHeight = PictureHeight(head.Find("HeadArt")!.Entity);
        float neck = head.LocalPosition.Y;
        var torso = hero.Transform.Find("Rig/Torso")!;
        // The neck height minus the bottom edge of the torso, both measured in the space of "Rig",
        // with the torso picture taken as centred on its position. A neck at 1.0 and a torso 0.8
        // tall at 0.6 give a bottom of 0.2 and a body of 0.8, so the head picture must be taller
        // than 0.8.
        float below = neck - (torso.LocalPosition.Y - PictureHeight(torso.Entity) / 2);
        Assert.True(headHeight > below, $"{garage}: the head ({headHeight:0.00}) is over half the driver's height (body {below:0.00})");

        // The head a finger taps and a cake meets: a trigger on the driver itself, round the middle of his face.
        var touch = hero.GetComponent<CircleCollider>();
        Assert.True(touch is { IsTrigger: true }, $"{garage}: the driver has a head collider that pushes nothing");
        // Adds up the positions from "Rig" downwards, while the collider offset counts from the
        // driver itself. The comparison relies on "Rig" resting at the driver's origin.
        var face = head.LocalPosition + head.Find("HeadArt")!.LocalPosition;
        Assert.True(Vector2.Distance(touch!.Offset, new Vector2(face.X, face.Y)) < touch.Radius / 2, $"{garage}: the head collider sits on the face");
        // The collider's diameter may be 60 to 120 percent of the head's height: for a head 1.0
        // tall, a radius from 0.3 to 0.6.
        Assert.InRange(touch.Radius * 2, headHeight * 0.6f, headHeight * 1.2f);
    }

    [Fact]
    public void The_drivers_of_the_garages_wear_different_hats()
    {
        var hats = Garages.Select(g => Resources.Load<Entity>("Hero/" + g + "/HeroCar")!.Transform.Find("Rig/Head/Hat")!.Entity.GetComponent<ArtPicture>()!.art).ToArray();
        Assert.Equal(Garages.Length, hats.Distinct().Count());
    }

    /// <summary>
    /// Draws the picture at the width and pivot stored in the template and returns the resulting
    /// sprite's height, since the template holds a width but no height. The part must have an
    /// ArtPicture whose art can be loaded.
    /// </summary>
    static float PictureHeight(Entity part)
    {
        var picture = part.GetComponent<ArtPicture>()!;
        var sprite = ArtPicture.Load(picture.art, picture.width, picture.pivot)!;
        return sprite.Size.Y;
    }

    /// <summary>
    /// A minimum, not the full list: the graph may hold more states, and the tests below also meet
    /// "SpeedRide" and the "Final" states with a number.
    /// </summary>
    static readonly string[] PlayedStates =
    [
        "Idle", "Hello", "BreathShort", "StopEnter", "StopInside", "Stun", "Smile", "Wow", "Cough", "Sneeze", "Cake", "Whistles",
        "Yawns", "Scary1", "Scary2", "BadRoad", "JumpOut", "Speed0", "Speed1", "HighSpeed", "LookBack", "FrontJoy",
        "LookUp4x3", "Laughing", "LookUp3", "LookUp", "Jump", "No",
    ];

    [Fact]
    public void The_driver_graph_holds_every_state_and_parameter_the_driver_is_played_by()
    {
        var graph = Resources.Load<AnimationGraph>("Hero/HeroCar");
        Assert.True(graph != null, "the driver's graph loads");
        var layer = graph!.Layers[0];
        var states = layer.States.Select(s => s.Name).ToHashSet();
        foreach (var name in PlayedStates)
            Assert.True(states.Contains(name), $"the state '{name}'");
        Assert.Equal("Idle", layer.DefaultState);
        Assert.Equal("Idle", layer.States.Single(s => s.Name == "Idle").Tag);
        Assert.All(layer.States, s => Assert.True(s.Motion != null, $"the state '{s.Name}' has its clip"));

        // Building the dictionary throws on a duplicate parameter name, and the lookups below
        // throw on a missing one, so both cases fail the test.
        var parameters = graph.Parameters.ToDictionary(p => p.Name, p => p.Type);
        Assert.Equal(ParameterKind.Bool, parameters["Speed"]);
        Assert.Equal(ParameterKind.Int, parameters["SpeedId"]);
        Assert.Equal(ParameterKind.Int, parameters["Final"]);
        Assert.Equal(ParameterKind.Bool, parameters["StopExit"]);
        Assert.Equal(ParameterKind.Bool, parameters["SpeedRear"]);
        Assert.Equal(ParameterKind.Bool, parameters["HighSpeed"]);
        Assert.Equal(ParameterKind.Trigger, parameters["FrontJoy"]);

        // Every one-off returns to rest at its end; the stop waits for its release; the finish picks a jump.
        foreach (var once in new[] { "Hello", "Stun", "Smile", "Wow", "Cough", "Sneeze", "Cake", "Whistles", "Yawns", "Scary1", "Scary2", "BadRoad" })
            Assert.Contains(layer.Transitions, t => t.From == once && t.To == "Idle" && t.ExitTime == 1);
        Assert.Contains(layer.Transitions, t => t.From == "StopEnter" && t.To == "StopInside" && t.ExitTime == 1);
        Assert.Contains(layer.Transitions, t => t.From == "StopInside" && t.To == "Idle" && t.Conditions.Any(c => c.Parameter == "StopExit"));
        // Leaving "JumpOut" needs a transition for each value of "Final" from 0 to 3; without one
        // the driver could be stuck in the jump for that number.
        for (int i = 0; i < 4; i++)
            Assert.Contains(layer.Transitions, t => t.From == "JumpOut" && t.Conditions.Any(c => c.Parameter == "Final" && c.Value == i));
        // A parameter that no condition reads would have no effect when set. "Final" is left out
        // because the loop above has covered it.
        foreach (var p in parameters.Keys.Where(p => p != "Final"))
            Assert.Contains(layer.Transitions, t => t.Conditions.Any(c => c.Parameter == p));
    }

    [Fact]
    public void The_driver_clips_move_parts_that_exist_and_call_voice_operations_that_exist()
    {
        var graph = Resources.Load<AnimationGraph>("Hero/HeroCar")!;
        // Clip events name their method as text in the content, so the compiler does not notice
        // when a HeroSound method is renamed. Only public instance methods count as targets.
        var voice = typeof(HeroSound).GetMethods(BindingFlags.Public | BindingFlags.Instance);
        foreach (var garage in Garages)
        {
            var hero = Resources.Load<Entity>("Hero/" + garage + "/HeroCar")!;
            foreach (var state in graph.Layers[0].States)
            {
                var clip = state.Motion!;
                // An empty path means the curve moves the driver itself. The graph is shared by
                // the garages, so the paths must resolve on each garage's own driver, and a part
                // renamed on one of them fails here.
                foreach (var curve in clip.Curves)
                    Assert.True(curve.Path.Length == 0 || hero.Transform.Find(curve.Path) != null, $"{garage}: {state.Name} moves '{curve.Path}'");
                // Matches name and parameter count: an event without an argument needs a
                // parameterless method, one with an argument needs a method taking exactly one.
                // Parameter types are not compared.
                foreach (var e in clip.Events)
                    Assert.True(voice.Any(m => m.Name == e.Function && m.GetParameters().Length == (e.Argument == null ? 0 : 1)),
                        $"{state.Name} calls HeroSound.{e.Function}");
            }
        }
        Assert.Contains(graph.Layers[0].States, s => s.Name == "Hello" && s.Motion!.Events.Any(e => e.Function == "PlayRandomHi"));
        Assert.Contains(graph.Layers[0].States, s => s.Name == "Scary1" && s.Motion!.Events.Any(e => e.Function == "PlayRandomScare"));
    }

    /// <summary>A driver of the garage, spawned and woken, with its animator.</summary>
    (HeroAnimation Hero, StateAnimator Animator) SpawnDriver(string garage = "Standart2")
    {
        var hero = Spawn.Copy(Resources.Load<Entity>("Hero/" + garage + "/HeroCar")!);
        host.Step(2);
        return (hero.GetComponent<HeroAnimation>()!, hero.GetComponent<StateAnimator>()!);
    }

    /// <summary>
    /// Converts to whole steps at 60 per second: 0.5 becomes 30 and 1.2 becomes 72. Rounding keeps
    /// a product just below a whole number from losing a step in the cast.
    /// </summary>
    void Seconds(float seconds) => host.Step((int)MathF.Round(seconds * 60));

    /// <summary>
    /// Reads the part's own active flag, not that of its parents. The part is a path below
    /// "Rig/Head", and a missing one throws.
    /// </summary>
    static bool Shown(HeroAnimation hero, string part) => hero.Transform.Find("Rig/Head/" + part)!.Entity.ActiveSelf;

    [Fact]
    public void The_driver_greets_with_a_happy_face_and_comes_back_to_rest()
    {
        var (hero, animator) = SpawnDriver();
        Assert.Equal("Idle", animator.CurrentState().Name);
        Assert.True(Shown(hero, "Eyes/Calm"));
        hero.PlayHello();
        Seconds(0.5f);
        Assert.Equal("Hello", animator.CurrentState().Name);
        Assert.True(Shown(hero, "Eyes/Joy") && Shown(hero, "Mouth/Joy"), "the greeting smiles");
        Assert.False(Shown(hero, "Eyes/Calm") || Shown(hero, "Mouth/Calm"), "one face at a time");
        // The swing is measured from 22 degrees, so the arm must be above 82 or below -38 at this
        // moment.
        Assert.True(MathF.Abs(hero.Transform.Find("Rig/ArmFront")!.LocalAngle - 22) > 60, "the front arm waves at its shoulder");
        // By now 2.5 seconds have passed since the greeting began, long enough for its clip to end
        // and the exit transition to lead back to "Idle".
        Seconds(2);
        Assert.Equal("Idle", animator.CurrentState().Name);
        Assert.True(Shown(hero, "Mouth/Calm") && !Shown(hero, "Mouth/Joy"));
        Assert.Empty(faults);
    }

    [Fact]
    public void The_driver_cheers_at_speed_holds_on_at_high_speed_and_rests_when_the_car_slows()
    {
        var (hero, animator) = SpawnDriver("Monstertrucks");
        hero.SpeedUp = true;
        Seconds(0.3f);
        // The number comes from the animator's own "SpeedId", so the test holds whichever cheer
        // was picked: 1 expects "Speed1".
        Assert.Equal("Speed" + animator.GetInt("SpeedId"), animator.CurrentState().Name);
        Seconds(1.2f);
        Assert.Equal("SpeedRide", animator.CurrentState().Name);
        hero.PlayHighSpeed(true);
        Seconds(0.4f);
        Assert.Equal("HighSpeed", animator.CurrentState().Name);
        hero.PlayHighSpeed(false);
        Seconds(0.4f);
        // Ending high speed returns to the ride and not to rest, because SpeedUp is still true.
        // Only clearing it below brings back "Idle".
        Assert.Equal("SpeedRide", animator.CurrentState().Name);
        hero.SpeedUp = false;
        Seconds(0.4f);
        Assert.Equal("Idle", animator.CurrentState().Name);
    }

    [Fact]
    public void The_driver_is_scared_when_dragged_stops_at_a_brake_and_jumps_out_at_the_finish()
    {
        var (hero, animator) = SpawnDriver("Halloween");
        hero.PlayScary(0);
        Seconds(0.3f);
        Assert.Equal("Scary1", animator.CurrentState().Name);
        Assert.True(Shown(hero, "Eyes/Scared") && Shown(hero, "Drops"));
        Seconds(1.2f);
        Assert.Equal("Idle", animator.CurrentState().Name);
        Assert.False(Shown(hero, "Drops"));

        hero.PlayStopEnter();
        Seconds(0.6f);
        Assert.Equal("StopInside", animator.CurrentState().Name);
        // A greeting during a stop must not break the stop; the driver stays in "StopInside" until
        // StopExitAnim is set.
        hero.PlayHello();
        Seconds(0.2f);
        Assert.Equal("StopInside", animator.CurrentState().Name);
        hero.StopExitAnim = true;
        Seconds(0.4f);
        Assert.Equal("Idle", animator.CurrentState().Name);

        hero.Final();
        Seconds(0.3f);
        Assert.Equal("JumpOut", animator.CurrentState().Name);
        Assert.True(hero.Transform.Find("Rig")!.LocalPosition.Y > 0.2f, "the driver jumps up");
        Seconds(1.2f);
        // The jump ends in the state whose number matches the "Final" parameter, read back from
        // the animator so that any of the picks passes.
        Assert.Equal("Final" + animator.GetInt("Final"), animator.CurrentState().Name);
        Assert.Empty(faults);
    }

    /// <summary>
    /// Yields the parent folder and the bare file name, such as "Standart2" and "19_GreenJeep". The
    /// folder name is later parsed as a GarageNameEnum, so a folder without a matching member makes
    /// its cases throw. HD alone is enough, as another test holds the SD copies to the same text.
    /// </summary>
    public static IEnumerable<object[]> DrawnCars() =>
        Directory.EnumerateFiles(Path.Combine(ResourceRoot, "Rovan", "HD"), "*.template.json", SearchOption.AllDirectories)
            .Select(f => (Garage: Path.GetFileName(Path.GetDirectoryName(f)!), Key: Path.GetFileName(f)[..^".template.json".Length]))
            .Where(c => !c.Key.StartsWith("01_", StringComparison.Ordinal))
            .OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => new object[] { c.Garage, c.Key });

    [Theory]
    [MemberData(nameof(DrawnCars))]
    public void Every_car_drives_off_along_the_development_track_on_its_wheels_with_its_driver(string garage, string key)
    {
        var keeper = new Entity("CarManager").AddComponent<CarManager>();
        var car = TestRaceCar.Build(key, Enum.Parse<GarageNameEnum>(garage), keeper);
        Assert.True(car != null, $"{key} builds");
        // The car is built before the track is loaded, and the checks below confirm that the
        // instance on the track is that same car, with a driver seated.
        host.Runtime.Scenes.Load("TestRace");
        host.Step(1);
        var wheel = CarWheel.instance!;
        Assert.Same(car, wheel.Entity);
        Assert.NotNull(wheel.heroAnimation);
        var sounds = wheel.GetComponent<CarSounds>()!;
        // Waits at most 600 steps, ten seconds of game time, and stops as soon as the engine has
        // started. The assertion below turns a timeout into a failure.
        for (int i = 0; i < 600 && !sounds._startedEngine; i++) host.Step();
        Assert.True(sounds._startedEngine, "the engine started");

        var body = wheel.rb2d!;
        float startX = body.Position.X;
        // The pointer stays down for the whole run of 300 steps, five seconds, and is released
        // only after the measuring.
        host.Down(1200, 600);
        float maxTilt = 0;
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            // Brings the angle into -180 to 180, so that a small backward tilt or a full turn is
            // not read as a large one: 350 becomes -10, -350 becomes 10 and 725 becomes 5.
            float a = body.Rotation % 360;
            if (a > 180) a -= 360;
            if (a < -180) a += 360;
            // Keeps the worst tilt of the run, so a car that tips over and lands on its wheels
            // again still fails.
            maxTilt = Math.Max(maxTilt, MathF.Abs(a));
        }
        host.Up();
        Assert.True(body.Position.X > startX + 15, $"{key} rolled on ({body.Position.X - startX:0.0} units in 5 s)");
        Assert.True(maxTilt < 50, $"{key} stayed on its wheels (largest tilt {maxTilt:0} degrees)");
        Assert.Empty(faults);
    }
}
