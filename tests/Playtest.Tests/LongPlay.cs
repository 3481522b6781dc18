using System.Text;
using System.Text.Json;

namespace Trekka.Playtest.Tests;

/// <summary>
/// A long sitting of the shipped game, played from launch as a small child plays it: a car picked from the car
/// list, then again and again the garage's race button, the map's location and a race to the finish, and back to
/// the garage. For the first minute of each race the finger holds, lets go, taps, scribbles, drags the car and
/// holds the far left; then it holds the driving side until the finish. Everything the finger does comes from the
/// seed, so a failure replays. It watches what a child would notice and says the first thing that went wrong.
/// </summary>
public sealed class LongPlay : IDisposable
{
    /// <summary>How long (game time) a race may take, and the wild first part of it.</summary>
    public const int RaceFrames = 180 * 60, WildFrames = 60 * 60;

    /// <summary>How long the car may be off the screen or below the road before it counts.</summary>
    const int GraceFrames = 60;

    const int Width = 1280, Height = 720;

    readonly PlaytestClient tool;
    readonly Random random;
    readonly string location;
    readonly StringBuilder story = new();
    JsonElement state;
    int frame;

    public LongPlay(string location, int seed)
    {
        this.location = location;
        random = new Random(seed * 7919 + location.Length * 104729 + location[0]);
        tool = new PlaytestClient(null, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>What happened, trip by trip.</summary>
    public string Story => story.ToString();

    public void Dispose() => tool.Dispose();

    sealed class Failure(string message) : Exception(message);

    /// <summary>Plays the trips; the first fault found, with the trip it came in, or null.</summary>
    public string? Play(int trips)
    {
        int trip = 0;
        try
        {
            Launch();
            var first = AtRest();
            story.AppendLine($"garage: {first.Key}, pose {Pose(first.Pose)}, paint {first.Paint}, {first.Objects} objects");
            int? objects = null;
            for (trip = 1; trip <= trips; trip++)
            {
                ToTrack();
                Race(trip);
                BackInGarage();
                var now = AtRest();
                story.AppendLine($"trip {trip}: back in the garage, pose {Pose(now.Pose)}, paint {now.Paint}, {now.Objects} objects");
                foreach (var (wheel, at) in first.Pose)
                {
                    if (!now.Pose.TryGetValue(wheel, out var back)) throw new Failure($"the {wheel} is gone");
                    float off = MathF.Max(MathF.Abs(back.X - at.X), MathF.Abs(back.Y - at.Y));
                    if (off > 0.01f) throw new Failure($"the {wheel} sits {off:0.000} from where it sat first ({at.X:0.000}, {at.Y:0.000} then, {back.X:0.000}, {back.Y:0.000} now)");
                }
                if (now.Paint != first.Paint) throw new Failure($"the paint changed ({first.Paint} to {now.Paint})");
                objects ??= now.Objects;
                if (now.Objects != objects) throw new Failure($"{now.Objects} objects in the garage, {objects} after the first trip");
            }
            return null;
        }
        catch (Failure failure)
        {
            return $"{location}, trip {trip} (frame {frame}): {failure.Message}\n{story}";
        }
    }

    // Moving about the game.

    JsonElement Step(int frames)
    {
        state = tool.Step(frames);
        frame += frames;
        var errors = state.GetProperty("errors").EnumerateArray().Select(e => e.GetString()).ToList();
        if (errors.Count > 0) throw new Failure($"an error was logged: {string.Join(" | ", errors)}");
        if (state.TryGetProperty("quit", out _)) throw new Failure("the game quit");
        return state;
    }

    string Scene => state.GetProperty("scene").GetString()!;
    bool Loading => state.GetProperty("loading").GetBoolean();

    void WaitFor(Func<string, bool> scene, string what, int frames = 3600)
    {
        for (int waited = 0; waited < frames; waited += 10)
        {
            Step(10);
            if (scene(Scene) && !Loading) return;
        }
        throw new Failure($"{what} did not come (still in {Scene})");
    }

    JsonElement Target(Func<JsonElement, bool> which, string what)
    {
        for (int tries = 0; tries < 30; tries++)
        {
            foreach (var t in tool.Targets().EnumerateArray())
                if (which(t)) return t;
            Step(10);
        }
        throw new Failure($"no {what} to press in {Scene}");
    }

    static bool Calls(JsonElement target, string call) =>
        target.GetProperty("calls").EnumerateArray().Any(c => c.GetString() == call);

    void Tap(JsonElement target)
    {
        tool.Send($"down {target.GetProperty("x").GetInt32()} {target.GetProperty("y").GetInt32()}");
        Step(3);
        tool.Send("up");
        Step(1);
    }

    void Launch()
    {
        WaitFor(s => s == "Start", "the main menu");
        Step(60);
        Tap(Target(t => Calls(t, "StartScreen.Play"), "play button"));
        WaitFor(s => s.StartsWith("OutDoor", StringComparison.Ordinal), "the car list");
        Step(240);
        for (int i = random.Next(4); i > 0; i--)
        {
            Tap(Target(t => t.GetProperty("name").GetString() == "Next", "next arrow"));
            Step(90);
        }
        Tap(Target(t => t.TryGetProperty("car", out var car) && car.ValueKind == JsonValueKind.String, "car page"));
        WaitFor(s => s.StartsWith("Garage_", StringComparison.Ordinal), "the garage");
    }

    void ToTrack()
    {
        Tap(Target(t => Calls(t, "UIGarage.GoMap"), "race button"));
        WaitFor(s => s == "Map", "the map");
        Step(60);
        Tap(Target(t => t.GetProperty("name").GetString() == "MapPiece " + location, "map piece of " + location));
        WaitFor(s => s.StartsWith("City", StringComparison.Ordinal), "the track");
    }

    void BackInGarage() => WaitFor(s => s.StartsWith("Garage_", StringComparison.Ordinal), "the garage after the finish", 60 * 60);

    sealed record Rest(string Key, Dictionary<string, (float X, float Y)> Pose, string Paint, int Objects);

    /// <summary>The car in the garage once it has stood still for two seconds.</summary>
    Rest AtRest()
    {
        Step(120);
        var car = state.GetProperty("car");
        if (car.ValueKind != JsonValueKind.Object) throw new Failure("no car in the garage");
        var pose = car.GetProperty("pose").EnumerateObject().ToDictionary(p => p.Name, p =>
        {
            var xy = p.Value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
            return (xy[0], xy[1]);
        });
        if (pose.Count == 0) throw new Failure("the car in the garage has no wheels");
        return new Rest(car.GetProperty("key").GetString()!, pose, car.GetProperty("paint").GetString() ?? "", state.GetProperty("objects").GetInt32());
    }

    static string Pose(Dictionary<string, (float X, float Y)> pose) =>
        string.Join(" ", pose.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value.X:0.000},{p.Value.Y:0.000}"));

    // The race.

    int raceFrame, offScreen, belowRoad;
    float farthest;

    void Race(int trip)
    {
        raceFrame = offScreen = belowRoad = 0;
        farthest = float.MinValue;
        Watch(1);
        while (raceFrame < WildFrames) Wild();
        var (x, y) = (random.Next(1000, Width - 10), random.Next(150, Height - 60));
        tool.Send($"down {x} {y}");
        var trace = new StringBuilder();
        while (!Finished)
        {
            if (raceFrame >= RaceFrames)
                throw new Failure($"the race did not finish in {RaceFrames / 3600} minutes (the car at x {Car("x")}, y {Car("y")}, angle {Car("angle")}, farthest {farthest:0.0}; held at {x}, {y}, over {Under(x, y)}; every 5 s: {trace})");
            Watch(6);
            if (raceFrame % 300 < 6) trace.Append($"{Car("x")},{Car("y")},{Car("angle")} ");
            // A finger put down on the driving side while the car rolled back brakes it, and a braking finger
            // never turns into a driving one: a child whose car stands still lifts it and presses again.
            if (raceFrame % 180 < 6 && Number("vx") is > -0.1f and < 0.1f)
            {
                tool.Send("up");
                Watch(6);
                (x, y) = (random.Next(1000, Width - 10), random.Next(150, Height - 60));
                tool.Send($"down {x} {y}");
            }
        }
        tool.Send("up");
        story.AppendLine($"trip {trip}: finished after {raceFrame / 60f:0.0} s");
    }

    /// <summary>The targets whose box holds a point.</summary>
    string Under(int x, int y) => string.Join(", ", tool.Targets().EnumerateArray()
        .Where(t => Math.Abs(t.GetProperty("x").GetInt32() - x) * 2 <= t.GetProperty("w").GetInt32() && Math.Abs(t.GetProperty("y").GetInt32() - y) * 2 <= t.GetProperty("h").GetInt32())
        .Select(t => t.GetProperty("name").GetString()));

    float? Number(string name) => state.GetProperty("car") is { ValueKind: JsonValueKind.Object } car && car.GetProperty(name).ValueKind == JsonValueKind.Number ? car.GetProperty(name).GetSingle() : null;

    bool Finished => state.GetProperty("car") is { ValueKind: JsonValueKind.Object } car && car.GetProperty("finished").GetBoolean();

    string Car(string field) => state.GetProperty("car") is { ValueKind: JsonValueKind.Object } car ? car.GetProperty(field).ToString() : "none";

    /// <summary>Steps and looks: the car on the screen and not under the road, each for all but a second.</summary>
    void Watch(int frames)
    {
        Step(frames);
        raceFrame += frames;
        var car = state.GetProperty("car");
        if (car.ValueKind != JsonValueKind.Object) throw new Failure("the race has no car");
        float? Number(string name) => car.GetProperty(name).ValueKind == JsonValueKind.Number ? car.GetProperty(name).GetSingle() : null;
        float? sx = Number("screenX"), sy = Number("screenY"), cy = Number("y"), road = Number("roadY");
        farthest = MathF.Max(farthest, Number("x") ?? farthest);
        bool seen = sx is >= 0 and <= Width && sy is >= 0 and <= Height;
        offScreen = seen ? 0 : offScreen + frames;
        if (offScreen > GraceFrames) throw new Failure($"the car was off the screen for over a second (at {Car("x")}, {Car("y")}, on screen {sx}, {sy})");
        // No road under the car on a track: it has fallen through the road or off the world.
        bool under = cy != null && road == null;
        belowRoad = under ? belowRoad + frames : 0;
        if (belowRoad > GraceFrames) throw new Failure($"the car was below the road for over a second (at {Car("x")}, {Car("y")}, no road under it)");
    }

    /// <summary>One thing a small child's finger does.</summary>
    void Wild()
    {
        int Hold(int min, int max) => random.Next(min, max);
        switch (random.Next(6))
        {
            case 0: // holds somewhere
            {
                var (x, y) = Anywhere();
                tool.Send($"down {x} {y}");
                Watch(Hold(30, 240));
                tool.Send("up");
                Watch(1);
                break;
            }
            case 1: // lets go a while
                Watch(Hold(20, 120));
                break;
            case 2: // taps
                for (int i = random.Next(1, 6); i > 0; i--)
                {
                    var (x, y) = Anywhere();
                    tool.Send($"down {x} {y}");
                    Watch(3);
                    tool.Send("up");
                    Watch(Hold(3, 20));
                }
                break;
            case 3: // scribbles
            {
                var (x, y) = Anywhere();
                tool.Send($"down {x} {y}");
                for (int i = random.Next(10, 40); i > 0; i--)
                {
                    (x, y) = (Math.Clamp(x + random.Next(-120, 121), 0, Width - 1), Math.Clamp(y + random.Next(-90, 91), 180, Height - 1));
                    tool.Send($"move {x} {y}");
                    Watch(2);
                }
                tool.Send("up");
                Watch(1);
                break;
            }
            case 4: // drags the car about
            {
                var car = state.GetProperty("car");
                if (car.GetProperty("screenX").ValueKind != JsonValueKind.Number) { Watch(10); break; }
                int x = (int)car.GetProperty("screenX").GetSingle(), y = (int)car.GetProperty("screenY").GetSingle();
                tool.Send($"down {Math.Clamp(x, 0, Width - 1)} {Math.Clamp(y, 0, Height - 1)}");
                for (int i = random.Next(10, 60); i > 0; i--)
                {
                    (x, y) = (Math.Clamp(x + random.Next(-60, 61), 0, Width - 1), Math.Clamp(y + random.Next(-60, 41), 0, Height - 1));
                    tool.Send($"move {x} {y}");
                    Watch(3);
                }
                tool.Send("up");
                Watch(1);
                break;
            }
            default: // holds the far left
                tool.Send($"down {random.Next(0, 40)} {random.Next(200, Height - 20)}");
                Watch(Hold(180, 600));
                tool.Send("up");
                Watch(1);
                break;
        }
    }

    /// <summary>A point anywhere a finger lands, but on the home button (that ends the race on purpose).</summary>
    (int X, int Y) Anywhere()
    {
        while (true)
        {
            int x = random.Next(0, Width), y = random.Next(0, Height);
            if (x > 180 || y > 180) return (x, y);
        }
    }
}
