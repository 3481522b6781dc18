using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The joined goo band of the tracks on its own: two bands joined in the middle, held at both outer
/// ends, torn past 20 units, and joined again when either half goes back to its layout.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class GooConnectorTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Scenes = new ContentSceneSource(ContentRoot.Locate()), Seed = 2 });
    readonly Entity band;
    readonly GooConnector joint;
    readonly GooSegment a, b;

    public GooConnectorTests()
    {
        band = Spawn.Copy(Resources.Load<Entity>("Tracks/Level/JoinedGoo")!);
        band.Transform.Position = new Vector3(1.1f, 2, 0);
        host.Step(1);
        joint = band.GetComponentInChildren<GooConnector>()!;
        a = joint._SegmentA!;
        b = joint._SegmentB!;
    }

    public void Dispose()
    {
        RunObjects.DestroyAll();
        host.Dispose();
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");

    int Splats() => Entity.FindAll<GooParticleDestroy>().Count(p => p.Entity.ActiveInHierarchy);

    /// <summary>Pulls the band's catching end (A's start) this far from its anchor (B's end), level with it.</summary>
    void Stretch(float distance)
    {
        var anchor = b.EndPoint!.Position;
        a.StartPoint!.Position = anchor + new Vector3(distance, 0, 0);
        host.Step(1);
    }

    [Fact]
    public void The_joint_stays_halfway_between_the_outer_ends_with_both_inner_ends_on_it()
    {
        Stretch(7);
        var middle = (a.StartPoint!.Position + b.EndPoint!.Position) / 2;
        Near(middle, joint.Transform.Position);
        Near(middle, a.EndPoint!.Position);
        Near(middle, b.StartPoint!.Position);
        Assert.Equal(7, joint.distance, 3);
        // Connected, the band stretches by its own curve and never lets go by distance: well past 5 it holds.
        Assert.True(a.IsConnected && b.IsConnected);
        Assert.True(a.isUnstickComplete && b.isUnstickComplete);
        Assert.Same(a.Transform, a.EndPoint.Parent);
        Assert.False(joint.isBreaked);
    }

    [Theory]
    [InlineData(19.9f, false)]
    [InlineData(20f, true)]
    [InlineData(26f, true)]
    public void The_band_tears_when_its_outer_ends_are_twenty_apart(float distance, bool tears)
    {
        Stretch(distance);
        Assert.Equal(tears, joint.isBreaked);
        Assert.Equal(tears ? 1 : 0, Splats());
        Assert.Equal(tears ? 0.15f : 0.3f, a.Width, 4);
        Assert.Equal(tears ? 0.15f : 0.3f, b.Width, 4);
    }

    [Fact]
    public void A_torn_band_leaves_its_front_half_catching_the_rear_wheel_and_its_back_half_the_road()
    {
        Stretch(20);
        var tornAt = joint.Transform.Position;
        var splat = Entity.FindAll<GooParticleDestroy>().Single(p => p.Entity.ActiveInHierarchy);
        Near(tornAt, splat.Transform.Position);
        // Each inner end now hangs from its outer end's parent and shrinks onto it in 0.1 s.
        Assert.Same(a.StartPoint!.Parent, a.EndPoint!.Parent);
        Assert.Same(b.EndPoint!.Parent, b.StartPoint!.Parent);
        host.Step(8);
        Near(a.StartPoint.LocalPosition, a.EndPoint.LocalPosition);
        Near(b.EndPoint.LocalPosition, b.StartPoint.LocalPosition);
        Assert.False(a.IsConnected);
        Assert.Same(a._endStickTrigger, a.stickTrigger);
        Assert.True(a.EndStickTriggerActive);
        Assert.False(a.StartStickTriggerActive);
        Assert.Equal(GooStickTrigger.StickToObjects.RearWheel, a.StickToObject);
        Assert.False(b.IsConnected);
        Assert.Same(b._endStickTrigger, b.stickTrigger);
        Assert.True(b.EndStickTriggerActive);
        Assert.False(b.StartStickTriggerActive);
        Assert.Equal(GooStickTrigger.StickToObjects.Road, b.StickToObject);
        // Torn, the joint no longer follows the ends, and each half lets go by distance as a band of its own:
        // the front half's ends pulled apart past 5, it lets go with a splat of its own.
        Stretch(30);
        Near(tornAt, joint.Transform.Position);
        Assert.False(a.isUnstickComplete);
        Assert.Equal(2, Splats());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Either_half_going_back_puts_the_whole_band_back_together(bool frontHalf)
    {
        var aStart = a.StartPoint!.LocalPosition;
        var bEnd = b.EndPoint!.LocalPosition;
        Stretch(20);
        host.Step(8);
        (frontHalf ? a : b).ReturnYourGooSegmants();
        Assert.False(joint.isBreaked);
        foreach (var half in new[] { a, b })
        {
            Assert.True(half.IsConnected);
            Assert.Equal(0.3f, half.Width, 4);
            Assert.Same(half.Transform, half.StartPoint!.Parent);
            Assert.Same(half.Transform, half.EndPoint!.Parent);
        }
        Near(aStart, a.StartPoint!.LocalPosition);
        Near(bEnd, b.EndPoint!.LocalPosition);
        Assert.Same(a._startStickTrigger, a.stickTrigger);
        Assert.True(a.StartStickTriggerActive);
        Assert.False(a.EndStickTriggerActive);
        Assert.Equal(GooStickTrigger.StickToObjects.FrontWheel, a.StickToObject);
        Assert.Null(b.stickTrigger);
        Assert.False(b.StartStickTriggerActive || b.EndStickTriggerActive);
        // Joined again: stretched once more, it tears once more.
        host.Step(1);
        Stretch(21);
        Assert.True(joint.isBreaked);
    }

    /// <summary>Arming an end makes it the catching end; disarming one leaves the catching end as it was; the
    /// target read and written is the catching end's.</summary>
    [Theory]
    [InlineData("start", true, "start", true, false)]
    [InlineData("end", true, "end", false, true)]
    [InlineData("start", false, "start", false, false)]
    [InlineData("end", false, "start", true, false)]
    public void Arming_an_end_makes_it_the_catching_end(string end, bool armed, string catching, bool startArmed, bool endArmed)
    {
        // A's start is armed as laid out; its end is not.
        if (end == "start") a.StartStickTriggerActive = armed;
        else
        {
            a.EndStickTriggerActive = armed;
            if (armed) a.StartStickTriggerActive = false;
        }
        Assert.Same(catching == "start" ? a._startStickTrigger : a._endStickTrigger, a.stickTrigger);
        Assert.Equal(startArmed, a.StartStickTriggerActive);
        Assert.Equal(endArmed, a.EndStickTriggerActive);
        Assert.Equal(startArmed, a._startStickTrigger!._collider!.Enabled);
        a.StickToObject = GooStickTrigger.StickToObjects.MiddleRearWheel;
        Assert.Equal(GooStickTrigger.StickToObjects.MiddleRearWheel, a.stickTrigger!.StickToObject);
    }

    [Fact]
    public void A_band_without_a_catching_end_reads_and_keeps_no_target()
    {
        Assert.Null(b.stickTrigger);
        b.StickToObject = GooStickTrigger.StickToObjects.RearWheel;
        Assert.Equal(GooStickTrigger.StickToObjects.FrontWheel, b.StickToObject);
        Assert.Equal(GooStickTrigger.StickToObjects.Road, b._endStickTrigger!.StickToObject);
        b.Break(); // nothing to take a new home
    }
}
