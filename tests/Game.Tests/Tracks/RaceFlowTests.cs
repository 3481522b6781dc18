using Trekka.Engine;
using Trekka.Engine.Rendering;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The journey of one race, as a child plays it: the map, a location tapped, its track laid, the drive,
/// the finish with its fireworks and photo, and the way back to the garage.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class RaceFlowTests
{
    static void Tap(RaceRun run, string piece)
    {
        var entity = Entity.Find(piece)!;
        var p = Camera.Main!.WorldToScreen(entity.Transform.Position);
        run.Host.Down(p.X, p.Y);
        run.Host.Step(3);
        run.Host.Up();
        run.Host.Step(1);
    }

    static List<string> Sounds(RaceRun run) =>
        run.Host.Runtime.Module<Trekka.Engine.Audio.AudioModule>()!.Output is Trekka.Engine.Audio.RecordingSoundOutput r ? r.History.Select(c => c.Clip).ToList() : new();

    static List<string> Events() => Singleton<AnalyticsManager>.Instance.RecentEvents.Select(e => e.Name).ToList();

    [Fact]
    public void From_the_map_through_the_city_to_the_photo_and_back()
    {
        using var run = new RaceRun(load: false);
        var car = CarManager.instance!.CarInMemory;
        string paint = PlayerCar.PaintHash(CarView.mainTexture);
        var driver = CarWheel.instance!.heroAnimation;
        run.Host.Runtime.Scenes.Load("Map");
        run.Host.Step(30);
        Tap(run, "MapPiece Japan");
        for (int i = 0; i < 600 && CarScene.Name != "City"; i++) run.Host.Step();
        Assert.Equal("City", CarScene.Name);
        run.WaitForTrack();
        run.Seconds(3);
        run.DriveToFinish();
        var finish = EndOfRace.instance!;
        for (int i = 0; i < 1200 && finish.Photo == null; i++) run.Host.Step();
        Assert.NotNull(finish.Photo);
        var sounds = Sounds(run);
        Assert.Contains("finish-fanfare", sounds);
        Assert.Contains("children-cheer", sounds);
        Assert.Contains(sounds, s => s.StartsWith("firework-", StringComparison.Ordinal));
        // 5.5 s after the photo, then the switch's 1 s and its cover: the same car is back in its garage.
        for (int i = 0; i < 480 && CarScene.Name != "Garage_Standart2"; i++) run.Host.Step();
        Assert.Equal("Garage_Standart2", CarScene.Name);
        Assert.Same(car, CarManager.instance!.CarInMemory);
        Assert.Equal(paint, PlayerCar.PaintHash(CarView.mainTexture));
        Assert.Same(driver, CarWheel.instance!.heroAnimation);
        var events = Events();
        string[] order = { "map_tapon_location", "road_progress", "city_completeroad", "city_completefinal" };
        Assert.Equal(new[] { "map_tapon_location", "city_completeroad", "road_progress", "city_completefinal" }, events.Where(order.Contains));
        Assert.Contains("garage_painting_afterplace", events.SkipWhile(e => e != "city_completefinal"));
        var progress = Singleton<AnalyticsManager>.Instance.RecentEvents.Single(e => e.Name == "road_progress");
        Assert.Equal("100", progress.Parameters["part"]);
        Assert.Equal("japan", progress.Parameters["map"]);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Theory]
    [InlineData("City", "Japan", false)]
    [InlineData("City_Xmas", "Xmas", false)]
    [InlineData("City_Halloween", "Halloween", true)]
    public void The_start_sign_goes_as_the_finger_goes_down_and_the_held_finger_drives(string scene, string location, bool onTheSign)
    {
        using var run = new RaceRun(scene, location);
        run.WaitForTrack();
        run.Seconds(2.5f);
        var input = run.Host.Runtime.Module<Trekka.Engine.Input.InputModule>()!;
        var sign = input.PressTargets().Single(t => t.Entity.Name == "Start sign");
        Assert.Contains("StartButton.StartButtonFade", sign.BoundCalls);
        float x0 = run.CarX;
        // Where a child holds to drive: beside the sign, or on it.
        run.Host.Down(onTheSign ? sign.TapPoint.X : 1200, onTheSign ? sign.TapPoint.Y : 400);
        run.Seconds(1);
        // Still held: the sign has faded and removed itself, and the car drives.
        Assert.Null(Entity.Find("Start sign"));
        Assert.DoesNotContain(input.PressTargets(), t => t.Entity.Name == "Start sign");
        run.Seconds(1);
        Assert.True(run.CarX > x0 + 1, $"the held finger drives the car ({x0:0.0} to {run.CarX:0.0})");
        run.Host.Up();
        run.Host.Step(2);
        Assert.Single(Events(), e => e == "tut_start_road");
        Assert.Empty(run.Faults.Select(f => f.Message));
    }
    /// <summary>The home button part way along: the report says how far the car got, though the switch to the
    /// garage puts the kept car back on its map spot before the track goes.</summary>
    [Fact]
    public void Home_part_way_along_the_road_reports_how_far_the_car_got()
    {
        using var run = new RaceRun(load: false);
        // To the map as the garage's race button goes: the keeper takes the car's map spot as the map loads.
        ScenesManager.instance!.SwitchScene("Map", 0);
        for (int i = 0; i < 600 && CarScene.Name != "Map"; i++) run.Host.Step();
        run.Host.Step(30);
        Assert.NotNull(CarManager.instance!.CarSnapshot);
        Tap(run, "MapPiece Japan");
        for (int i = 0; i < 600 && CarScene.Name != "City"; i++) run.Host.Step();
        run.WaitForTrack();
        run.Seconds(1);
        // A 260-unit road (six pieces of 40 and half one), a tenth 26: 73 along is past the second tenth.
        var body = CarWheel.instance!.rb2d!;
        float along = run.Generator.currentCarPos - body.Position.X;
        body.Position = new System.Numerics.Vector2(73 - along, body.Position.Y + 3);
        body.Velocity = System.Numerics.Vector2.Zero;
        run.Host.Step(2);
        Assert.InRange(run.Generator.currentCarPos, 72.5f, 73.5f);
        var input = run.Host.Runtime.Module<Trekka.Engine.Input.InputModule>()!;
        var home = input.PressTargets().Single(t => t.Entity.Name == "Home");
        run.Host.Down(home.TapPoint.X, home.TapPoint.Y);
        run.Host.Step(2);
        run.Host.Up();
        for (int i = 0; i < 600 && CarScene.Name != "Garage_Standart2"; i++) run.Host.Step();
        Assert.Equal("Garage_Standart2", CarScene.Name);
        var progress = Singleton<AnalyticsManager>.Instance.RecentEvents.Single(e => e.Name == "road_progress");
        Assert.Equal("30", progress.Parameters["part"]);
    }
}
