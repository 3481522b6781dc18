using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Garage;

/// <summary>The upgrade room played with a finger: parts lifted off their stands onto the car or beside it,
/// the stands refilling by their behaviour, and the two-balloon rule.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class UpgradeRoomTests
{
    static GarageRun InUpgradeRoom()
    {
        var run = new GarageRun();
        for (int i = 0; i < 3; i++)
        {
            run.Tap("Right arrow");
            run.Seconds(1.3f);
        }
        Assert.Equal(3, DepartmentsController.instance!.currentDepartmentIndex);
        return run;
    }

    static UpgradePlatform Stand(string type) => Entity.FindAll<UpgradePlatform>().Single(p => p.upgradeType == type);

    /// <summary>The part a stand offers, once it can be taken.</summary>
    static DragableUpgrade Ready(GarageRun run, string type)
    {
        for (int i = 0; i < 240; i++)
        {
            if (Stand(type).Current is { } part && part.Collider!.Enabled) return part;
            run.Host.Step();
        }
        throw new InvalidOperationException("the stand " + type + " offered nothing");
    }

    /// <summary>Carries a part so that its attach point ends at a world point, waits for it, and lets go. A
    /// balloon is taken by its balloon and hangs at its string's length below the finger; any other part is
    /// held <see cref="DragableUpgrade.yOffset"/> above it.</summary>
    static void Carry(GarageRun run, DragableUpgrade part, Vector3 attachAt)
    {
        var grab = part.isBaloon ? part.Transform.Find("Balloon")!.Position : part.Transform.Position;
        var from = GarageRun.OnScreen(grab);
        var rootAt = attachAt + (part.Transform.Position - part.attachPoint!.Position);
        var finger = part.isBaloon ? rootAt + (grab - part.Transform.Position) : rootAt - new Vector3(0, part.yOffset, 0);
        run.Host.Down(from.X, from.Y);
        run.Host.Step();
        for (int k = 1; k <= 20; k++)
        {
            var p = Vector2.Lerp(from, GarageRun.OnScreen(finger), k / 20f);
            run.Host.Move(p.X, p.Y);
            run.Host.Step();
        }
        run.Seconds(0.4f);
        run.Host.Up();
        run.Host.Step();
    }

    [Fact]
    public void A_part_dropped_on_the_car_snaps_its_attach_point_there_and_is_recorded_and_reported_once()
    {
        using var run = InUpgradeRoom();
        var part = Ready(run, "Roof");
        var roof = run.Car.Transform.TransformPoint(new Vector3(-0.4f, 0.5f, 0));
        Carry(run, part, roof);
        run.Seconds(0.4f);
        Assert.Equal(UpgradeState.Attached, part.upgradeState);
        Assert.Single(run.Car.upgrades);
        Assert.Same(part, run.Car.dragableUpgrades.Single());
        Assert.Equal("Upgrades", part.Transform.Parent!.Entity.Name);
        Assert.Equal(part.key, run.Car.upgrades[0].key);
        Assert.Equal(1f, part.Transform.LocalScale.Z); // a scale that can be inverted
        var pasted = run.Events.Single(e => e.Name == "Garage_upgrade_pasted");
        Assert.Equal(("Roof", part.key), (pasted.Parameters["key"], pasted.Parameters["name"]));
        Assert.True(Singleton<UserPreferences>.Instance.tut_Garage_upgrade_pasted);

        // moved on the car it is reported no more; thrown off the car it falls without a report, and its key
        // goes back to the end of its stand's queue
        Carry(run, part, run.Car.Transform.TransformPoint(new Vector3(0.4f, 0.5f, 0)));
        run.Seconds(0.4f);
        Assert.Single(run.Events, e => e.Name == "Garage_upgrade_pasted");
        Carry(run, part, new Vector3(0.2f, 1.8f, 0));
        Assert.Empty(run.Car.upgrades);
        Assert.Equal(part.key, Stand("Roof").Queue.Last());
        Assert.DoesNotContain(run.Events, e => e.Name == "garage_upgrade_dropped");
        run.Seconds(1.4f);
        Assert.True(part.Entity.IsDestroyed);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_part_never_attached_and_dropped_beside_the_car_is_reported_and_comes_back_to_its_stand()
    {
        using var run = InUpgradeRoom();
        var part = Ready(run, "Back");
        string key = part.key;
        Carry(run, part, new Vector3(0.2f, 1.8f, 0));
        var dropped = run.Events.Single(e => e.Name == "garage_upgrade_dropped");
        Assert.Equal(("Back", key), (dropped.Parameters["key"], dropped.Parameters["name"]));
        Assert.Equal(UpgradeState.Falling, part.upgradeState);
        Assert.Contains(key, Stand("Back").Queue);
        Assert.Empty(run.Car.upgrades);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_third_balloon_frees_the_first_which_rises_away_and_its_key_is_offered_again()
    {
        using var run = InUpgradeRoom();
        var balloons = new List<DragableUpgrade>();
        for (int i = 0; i < 3; i++)
        {
            var balloon = Ready(run, "Balloons");
            balloons.Add(balloon);
            Carry(run, balloon, run.Car.Transform.TransformPoint(new Vector3(-0.8f + 0.8f * i, 0.3f, 0)));
            run.Seconds(0.4f);
        }
        Assert.Equal(2, run.Car.upgrades.Count);
        Assert.Equal(new[] { balloons[1].key, balloons[2].key }, run.Car.upgrades.Select(u => u.key));
        Assert.Equal(UpgradeState.FlyingUp, balloons[0].upgradeState);
        Assert.Equal(new[] { balloons[1], balloons[2] }, Stand("Balloons").balloonsList);
        run.Seconds(1.4f);
        Assert.True(balloons[0].Entity.IsDestroyed);
        Assert.Contains(balloons[0].key, Stand("Balloons").Queue.Append(Stand("Balloons").Current?.key ?? ""));
        Assert.Equal(3, run.EventNames.Count(n => n == "Garage_upgrade_pasted"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_one_at_a_time_stand_offers_nothing_while_one_of_its_parts_is_on_the_car()
    {
        using var run = InUpgradeRoom();
        var band = Ready(run, "Bands");
        Carry(run, band, run.Car.Transform.TransformPoint(new Vector3(0, 0.6f, 0)));
        run.Seconds(2f);
        Assert.Null(Stand("Bands").Current);
        Assert.Equal(UpgradePlatformState.Empty, Stand("Bands").platformState);
        Assert.True(Stand("Bands").CheckIsAnyDisposableUpgradeOnCar());
        Assert.Empty(run.Errors);
    }
    /// <summary>The size on screen of what a finger can press of a part, or null while it takes no press.</summary>
    static Rect? Target(DragableUpgrade part) =>
        InputModule.Current!.PressTargets().FirstOrDefault(t => t.Entity == part.Entity)?.ScreenRect;

    [Fact]
    public void Every_part_is_a_target_of_at_least_96_pixels_on_its_stand_and_on_the_car()
    {
        using var run = InUpgradeRoom();
        var small = new List<string>();
        foreach (var type in new[] { "Roof", "Back", "Balloons", "Bands" })
            for (int i = 0; i < Stand(type).upgradesKeys.Length; i++)
            {
                var part = Ready(run, type);
                if (Target(part) is not { } onStand) small.Add($"{part.key} takes no press on its stand");
                else if (onStand.Width < 95.5f || onStand.Height < 95.5f) small.Add($"{part.key} on its stand {onStand.Width:0}x{onStand.Height:0}");
                Carry(run, part, run.Car.Transform.TransformPoint(new Vector3(0, 0.2f, 0)));
                run.Seconds(1.2f); // grown to its size on the car
                if (Target(part) is not { } onCar) small.Add($"{part.key} takes no press on the car");
                else if (onCar.Width < 95.5f || onCar.Height < 95.5f) small.Add($"{part.key} on the car {onCar.Width:0}x{onCar.Height:0}");
                // thrown away, so that its stand offers the next one
                Carry(run, part, new Vector3(0.2f, 2.4f, 0));
                run.Seconds(1.4f);
            }
        Assert.True(small.Count == 0, string.Join("; ", small));
        Assert.Empty(run.Errors);
    }
}
