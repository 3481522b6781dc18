using System.Text.Json;
using Trekka.Engine;

namespace Trekka.Playtest.Tests;

[Collection("in-process")]
public class CarFieldTests
{
    [Fact]
    public void The_state_reports_the_players_car_on_the_development_track()
    {
        var (options, _) = Options.Parse(Array.Empty<string>());
        using var session = new Session(options!, TextWriter.Null);
        var first = PlaytestProcess.Parse(session.Execute("step 1")!);
        Assert.Equal(JsonValueKind.Null, first.GetProperty("car").ValueKind);

        Assert.NotNull(Runtime.Require().Scenes.Load("TestRace"));
        var state = PlaytestProcess.Parse(session.Execute("step 180")!);
        var car = state.GetProperty("car");
        Assert.Equal(JsonValueKind.Object, car.ValueKind);
        Assert.Equal(new[] { "key", "x", "y", "vx", "vy", "angle", "screenX", "screenY", "paint", "upgrades", "finished", "wheels", "pose", "roadY" },
            car.EnumerateObject().Select(p => p.Name));
        Assert.False(string.IsNullOrEmpty(car.GetProperty("key").GetString()));
        Assert.Matches("^[0-9a-f]{8}$", car.GetProperty("paint").GetString());
        Assert.False(car.GetProperty("finished").GetBoolean());
        // each slot the car has, by its name, with the key of its wheel
        var wheels = car.GetProperty("wheels").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
        Assert.Contains("FrontWheel", wheels.Keys);
        Assert.Contains("RearWheel", wheels.Keys);
        Assert.All(wheels.Values, key => Assert.False(string.IsNullOrEmpty(key)));
        Assert.InRange(car.GetProperty("screenX").GetDouble(), 0, 1280);
        // each wheel body where it sits in the car body's frame: the front one ahead of the rear one, both below
        var pose = car.GetProperty("pose").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.EnumerateArray().Select(v => v.GetDouble()).ToArray());
        Assert.True(pose["FrontWheel"][0] > pose["RearWheel"][0], "the front wheel is ahead of the rear one");
        Assert.All(pose.Values, at => Assert.True(at[1] < 0, "a wheel hangs below the body's centre"));
        // the road under the car, a little below it
        double road = car.GetProperty("roadY").GetDouble();
        Assert.InRange(car.GetProperty("y").GetDouble() - road, 0.2, 3);
    }
}
