/*
 * Checks how Spawn copies entities, both live ones and templates loaded from content: which
 * references move to the copy, when its components wake, and what is refused. Each test gets its
 * own ContentHost, but Recorder.Calls is a static list, so tests clear it just before the calls
 * they want to observe. Its entries have the form label.event, which lets a test compare the exact
 * order of waking.
 */
using System.Numerics;
using Trekka.Engine.Content;
using Trekka.Engine.Tests.Core;

namespace Trekka.Engine.Tests.Content;

public class CopyTests : IDisposable
{
    readonly ContentHost content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_copy_of_a_live_object_points_at_its_own_parts_and_keeps_outside_references()
    {
        var outside = new Entity("Outside");
        var root = new Entity("Car") { Tag = "Car", Layer = 3 };
        var wheel = new Entity("Wheel");
        wheel.Transform.SetParent(root.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 0);
        var wheelSampler = wheel.AddComponent<Sampler>();
        wheelSampler.Title = "wheel";
        var car = root.AddComponent<Sampler>();
        // These three references point inside the copied tree and must move to the copy's own
        // parts. Model points outside it and must stay as it is.
        car.Target = wheel;
        car.TargetTransform = wheel.Transform;
        car.Partner = wheelSampler;
        car.Model = outside;
        car.Numbers = new List<int> { 4, 5 };
        car.Stops = new List<Stop> { new() { Label = "a", Point = new Vector2(1, 2) } };
        car.Scratch = 42;
        car.Enabled = false;
        root.Transform.Position = new Vector3(10, 0, 0);

        // The given position replaces the root's (10, 0, 0), while the wheel keeps its local (1,
        // 0, 0) and so ends at (1, 5, 0).
        var copy = Spawn.Copy(root, new Vector3(0, 5, 0), Quaternion.Identity);
        var copied = copy.GetComponent<Sampler>()!;
        var copyWheel = copy.Transform.Find("Wheel")!.Entity;

        Assert.NotSame(root, copy);
        Assert.Equal(("Car", "Car", 3), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(0, 5, 0), copy.Transform.Position);
        Assert.Equal(new Vector3(1, 5, 0), copyWheel.Transform.Position);
        Assert.Same(copyWheel, copied.Target);
        Assert.Same(copyWheel.Transform, copied.TargetTransform);
        Assert.Same(copyWheel.GetComponent<Sampler>(), copied.Partner);
        Assert.Equal("wheel", copied.Partner!.Title);
        Assert.Same(outside, copied.Model);
        Assert.Equal(new[] { 4, 5 }, copied.Numbers);
        // The list is a new one, and so are the Stop objects inside it, so changing the copy's
        // settings cannot alter the original's.
        Assert.NotSame(car.Numbers, copied.Numbers);
        Assert.NotSame(car.Stops[0], copied.Stops[0]);
        Assert.Equal(new Vector2(1, 2), copied.Stops[0].Point);
        // Scratch is marked [NotContent], so the original's 42 is left behind.
        Assert.Equal(0, copied.Scratch);
        Assert.False(copied.Enabled);

        // The original is untouched.
        Assert.Same(wheel, car.Target);
        Assert.Equal(new Vector3(10, 0, 0), root.Transform.Position);
    }

    [Fact]
    public void Copies_wake_in_creation_order_parents_first_and_under_the_parent_given()
    {
        var holder = new Entity("Holder");
        holder.Transform.Position = new Vector3(3, 0, 0);
        var template = Resources.Load<Entity>("Props/Recorded")!;
        // Cleared after the load, so that only calls caused by the copy are compared.
        Recorder.Calls.Clear();
        Assert.Empty(Recorder.Calls);

        var copy = Spawn.Copy(template, holder.Transform);
        // The parent is both woken and enabled before its child wakes, so a child's wake can count
        // on a parent that is ready.
        Assert.Equal(new[] { "placed.wake", "placed.enabled", "placed child.wake", "placed child.enabled" }, Recorder.Calls);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        // The template's root adds no offset of its own, so the copy lands on the holder.
        Assert.Equal(new Vector3(3, 0, 0), copy.Transform.Position);
        // Being a template does not carry over: the copy is a live object.
        Assert.False(copy.IsTemplate);
    }

    [Fact]
    public void A_template_never_wakes_and_a_key_stamped_on_it_reaches_every_later_copy()
    {
        // Cleared before the load this time, so the check below covers loading as well as
        // switching and stepping.
        Recorder.Calls.Clear();
        var template = Resources.Load<Entity>("Props/Recorded")!;
        template.SetActive(false);
        template.SetActive(true);
        content.Host.Step(2);
        Assert.Empty(Recorder.Calls);
        // A loaded template is not among the objects that Find sees.
        Assert.Null(Entity.Find("Recorded"));

        var cone = Resources.Load<Sampler>("Props/Cone")!;
        Assert.True(cone.Entity.IsTemplate);
        // Writes to the shared template itself. Spawn.Template, given only the path, sees the
        // change, so a field set here reaches later copies however they are made.
        cone.Title = "stamped";
        var first = Spawn.Template("Props/Cone")!;
        // Copying a component copies its whole entity and returns the matching component of the
        // copy.
        var second = Spawn.Copy(cone);
        Assert.Equal("stamped", first.GetComponent<Sampler>()!.Title);
        Assert.Equal("stamped", second.Title);
        Assert.Same(second.Entity.Transform.Find("Tip")!.Entity, second.Target);
    }

    [Fact]
    public void A_copy_of_an_inactive_object_is_inactive_and_wakes_when_switched_on()
    {
        var original = new Entity("Sleeper");
        original.AddComponent<Recorder>().Label = "sleeper";
        original.SetActive(false);
        // Drops whatever the original logged while it was active.
        Recorder.Calls.Clear();

        var copy = Spawn.Copy(original);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(Recorder.Calls);
        // Waking was only put off: the first switch-on brings wake and then enabled, in the usual
        // order.
        copy.SetActive(true);
        Assert.Equal(new[] { "sleeper.wake", "sleeper.enabled" }, Recorder.Calls);
    }

    [Fact]
    public void An_object_made_at_the_root_and_then_parented_is_no_longer_a_root()
    {
        var parent = new Entity("Parent");
        var child = new Entity("Child");
        child.Transform.SetParent(parent.Transform);
        Assert.Equal(new[] { "Parent" }, content.Runtime.Scenes.Active.RootObjects.Select(e => e.Name));
        // The child has left the root list but is still reached through its parent.
        Assert.Equal(new[] { "Parent", "Child" }, content.Runtime.Scenes.AllEntities().Select(e => e.Name));
        child.Transform.SetParent(null);
        Assert.Equal(new[] { "Parent", "Child" }, content.Runtime.Scenes.Active.RootObjects.Select(e => e.Name));
    }

    [Fact]
    public void Copying_a_destroyed_object_is_refused()
    {
        var gone = new Entity("Gone");
        Entity.Destroy(gone);
        // No step runs after Destroy, so the refusal holds from that call on, not from the end of
        // a frame.
        Assert.Throws<ArgumentException>(() => Spawn.Copy(gone));
        // A missing template does not throw: the result is null and the log gets an error naming
        // the path.
        Assert.Null(Spawn.Template("Props/Nothing"));
        Assert.Contains(content.Errors, e => e.Contains("'Props/Nothing'"));
    }
}
