/*
 * Checks what the physics world tells objects about contacts and triggers, and which pairs it lets
 * through. ContactLog sits on an entity and turns each callback into a line of text, in order,
 * which the tests compare after stepping the host. The tests drive the car from CarRig through a
 * gate, or drop simple shapes on a floor, with pairs ignored, layers parted or a trigger switched
 * on late.
 */
using System.Numerics;
using Trekka.Engine.Physics;

namespace Trekka.Engine.Tests.Physics;

/// <summary>Writes down what its object is told about contacts and triggers.</summary>
public sealed class ContactLog : Behaviour, IContactListener, ITriggerListener
{
    public readonly List<string> Calls = new();
    public readonly List<ContactInfo> Contacts = new();
    /// <summary>
    /// Taken from the first contact alone; both stay zero if that one came without points.
    /// </summary>
    public Vector2 FirstPoint, FirstRelativeVelocity;

    public void OnContactEnter(ContactInfo c)
    {
        Calls.Add("contact-enter " + c.Other.Entity.Name);
        // Runs before the Add below, because an empty Contacts list is what marks the first
        // contact.
        if (Contacts.Count == 0 && c.Points.Count > 0) { FirstPoint = c.Points[0]; FirstRelativeVelocity = c.RelativeVelocity; }
        Contacts.Add(c);
    }
    /// <summary>
    /// Stays with the same object in a row become one line, so sixty steps at rest add one entry.
    /// Stays that alternate between two objects are still written each time.
    /// </summary>
    public void OnContactStay(ContactInfo c) { if (Calls.Count == 0 || Calls[^1] != "contact-stay " + c.Other.Entity.Name) Calls.Add("contact-stay " + c.Other.Entity.Name); }
    public void OnContactExit(ContactInfo c) => Calls.Add("contact-exit " + c.Other.Entity.Name);
    public void OnTriggerEnter(Collider other) => Calls.Add("trigger-enter " + other.Entity.Name);
    public void OnTriggerExit(Collider other) => Calls.Add("trigger-exit " + other.Entity.Name);
}

public class ContactTests
{
    static Body Box(string name, Vector2 at, Vector2 size, BodyKind kind = BodyKind.Dynamic)
    {
        var e = new Entity(name);
        e.Transform.Position = new Vector3(at, 0);
        var body = e.AddComponent<Body>();
        body.Kind = kind;
        e.AddComponent<BoxCollider>().Size = size;
        return body;
    }

    /// <summary>
    /// The car is three bodies, the hull and two wheels. Each hears only its own passage, while the
    /// gate hears all three, hence one pair of calls on the car's side and three on the gate's.
    /// </summary>
    [Fact]
    public void The_car_body_passing_a_trigger_gets_one_enter_and_one_exit_and_the_trigger_hears_of_each_part()
    {
        using var host = CarRig.NewHost();
        var rig = CarRig.Build();
        var gate = new Entity("Finish");
        // The gate is 3 high and centred 1.5 above the road, so it stands from the road height at
        // x = 12 upwards, in the way of hull and wheels.
        gate.Transform.Position = new Vector3(12, CarRig.RoadHeight(12) + 1.5f, 0);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.Size = new Vector2(0.5f, 3f);
        trigger.IsTrigger = true;
        var gateLog = gate.AddComponent<ContactLog>();
        var carLog = rig.Car.Entity.AddComponent<ContactLog>();
        var wheelLog = rig.FrontWheel.Entity.AddComponent<ContactLog>();
        // Lets the car drop and settle on its wheels before the motors start.
        host.Step(30);
        rig.Drive(-900f);
        host.Step(600);
        // Past 20 the rear wheel, 0.85 behind, has also left the gate at 12, so the exits counted
        // below are due.
        Assert.True(rig.Car.Position.X > 20f);

        Assert.Equal(new[] { "trigger-enter Finish", "trigger-exit Finish" }, carLog.Calls.Where(c => c.StartsWith("trigger")));
        Assert.Equal(new[] { "trigger-enter Finish", "trigger-exit Finish" }, wheelLog.Calls.Where(c => c.StartsWith("trigger")));
        Assert.Equal(3, gateLog.Calls.Count(c => c.StartsWith("trigger-enter")));
        Assert.Equal(3, gateLog.Calls.Count(c => c.StartsWith("trigger-exit")));
        // The trigger pushed nothing: the body never touched it as a solid.
        Assert.DoesNotContain(carLog.Calls, c => c.StartsWith("contact") && c.EndsWith("Finish"));
        // The wheels touch the road as solids.
        Assert.Contains("contact-enter Road", wheelLog.Calls);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_ignored_pair_passes_through_each_other_while_others_still_collide(bool ignore, bool staysOnTop)
    {
        using var host = CarRig.NewHost();
        var floor = Box("Floor", new Vector2(0, 0), new Vector2(10, 1), BodyKind.Static);
        var crate = Box("Crate", new Vector2(0, 3), new Vector2(1, 1));
        var other = Box("Other", new Vector2(3, 3), new Vector2(1, 1));
        // The pair is ignored only after the world has stepped with both colliders, while the
        // crate is still in the air above the floor.
        host.Step(2);
        var crateLog = crate.Entity.AddComponent<ContactLog>();
        if (ignore) WorldPhysics.IgnoreCollision(crate.Entity.GetComponent<Collider>()!, floor.Entity.GetComponent<Collider>()!);
        host.Step(120);
        // The floor's top is at 0.5 and the crate is half a unit from centre to edge, so it rests
        // at about 1; 0.9 leaves room for a little sinking.
        Assert.Equal(staysOnTop, crate.Position.Y > 0.9f);
        Assert.True(other.Position.Y > 0.9f, "the pair not ignored still collides");
        Assert.Equal(!ignore, crateLog.Calls.Contains("contact-enter Floor"));
    }

    [Fact]
    public void Ignoring_a_pair_that_already_touches_ends_the_contact_and_lets_it_fall()
    {
        using var host = CarRig.NewHost();
        var floor = Box("Floor", new Vector2(0, 0), new Vector2(10, 1), BodyKind.Static);
        var crate = Box("Crate", new Vector2(0, 1.2f), new Vector2(1, 1));
        var log = crate.Entity.AddComponent<ContactLog>();
        host.Step(60);
        Assert.Contains("contact-enter Floor", log.Calls);
        WorldPhysics.IgnoreCollision(crate.Entity.GetComponent<Collider>()!, floor.Entity.GetComponent<Collider>()!);
        host.Step(60);
        // The exit must be the last line: a stay or a new enter after it would mean that the pair
        // still collides.
        Assert.Equal("contact-exit Floor", log.Calls[^1]);
        // At -1 the crate's top is level with the floor's underside at -0.5, so below that it has
        // passed right through.
        Assert.True(crate.Position.Y < -1f);
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through()
    {
        using var host = CarRig.NewHost();
        var floor = Box("Floor", new Vector2(0, 0), new Vector2(10, 1), BodyKind.Static);
        var crate = Box("Crate", new Vector2(0, 3), new Vector2(1, 1));
        crate.Entity.Layer = 9;
        floor.Entity.Layer = 3;
        // Set as 3 and 9 but read back as 9 and 3: the order of the two layers must not matter.
        WorldPhysics.SetLayerCollision(3, 9, false);
        Assert.False(WorldPhysics.GetLayerCollision(9, 3));
        host.Step(120);
        Assert.True(crate.Position.Y < -1f);
    }

    [Fact]
    public void A_contact_reports_where_the_bodies_touch_and_how_fast_they_met_to_both_sides()
    {
        using var host = CarRig.NewHost();
        var floor = Box("Floor", new Vector2(0, 0), new Vector2(10, 1), BodyKind.Static);
        var ball = new Entity("Ball");
        ball.Transform.Position = new Vector3(1, 3, 0);
        ball.AddComponent<Body>();
        ball.AddComponent<CircleCollider>().Radius = 0.5f;
        var ballLog = ball.AddComponent<ContactLog>();
        var floorLog = floor.Entity.AddComponent<ContactLog>();
        host.Step(90);
        Assert.Equal("contact-enter Floor", ballLog.Calls[0]);
        Assert.Equal("contact-enter Ball", floorLog.Calls[0]);
        // The ball is centred on x = 1 and the floor's top is at 0.5, so they meet at (1, 0.5),
        // compared to one decimal.
        Assert.Equal(1f, ballLog.FirstPoint.X, 1);
        Assert.Equal(0.5f, ballLog.FirstPoint.Y, 1);
        // The floor stands still and the ball fell onto it: seen from the ball the floor comes up at it.
        Assert.True(ballLog.FirstRelativeVelocity.Y > 3f, $"relative velocity {ballLog.FirstRelativeVelocity}");
        Assert.True(floorLog.FirstRelativeVelocity.Y < -3f);
    }
}

public class TriggerOverRestingBodyTests
{
    [Fact]
    public void A_trigger_switched_on_over_a_body_at_rest_hears_it_enter()
    {
        using var host = CarRig.NewHost();
        var floor = new Entity("Floor");
        // The floor has a collider but no Body, and still holds the crate up.
        floor.AddComponent<BoxCollider>().Size = new Vector2(20, 1);
        var crate = new Entity("Crate");
        crate.Transform.Position = new Vector3(0, 1, 0);
        crate.AddComponent<Body>();
        crate.AddComponent<BoxCollider>().Size = Vector2.One;
        host.Step(300);
        Assert.False(crate.GetComponent<Body>()!.IsAwake, "the crate has come to rest and sleeps");

        var zone = new Entity("Zone");
        // The zone stays off until its place, size and trigger flag are set, so the crate never
        // meets it half built. Switching it on is then the event under test.
        zone.SetActive(false);
        zone.Transform.Position = new Vector3(0, 2, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector2(6, 6);
        trigger.IsTrigger = true;
        var log = zone.AddComponent<ContactLog>();
        zone.SetActive(true);
        host.Step(5);
        // The zone reaches from y = -1 to 5 and so covers the floor as well, yet only the crate,
        // which has a Body, is reported. The crate was asleep, so no movement of its own brings
        // the enter about.
        Assert.Equal(new[] { "trigger-enter Crate" }, log.Calls);
    }
}
