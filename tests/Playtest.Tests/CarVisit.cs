using System.Text.Json;

namespace Trekka.Playtest.Tests;

/// <summary>
/// The shipped game played from launch to one car after another: the car picked from the car list, a part
/// fitted in its garage's upgrade room, a race on a location, home to the garage and back to the car list.
/// Along the way it gathers what the tool's census lists and the sounds that start; an error logged fails it.
/// </summary>
public sealed class CarVisit : IDisposable
{
    readonly PlaytestClient tool = new(null, "--seed", "1");
    JsonElement state;

    /// <summary>Every component type the census listed since the last <see cref="Forget"/>.</summary>
    public HashSet<string> Seen { get; } = new(StringComparer.Ordinal);

    /// <summary>Every clip started since the last <see cref="Forget"/>.</summary>
    public List<string> Sounds { get; } = new();

    public void Dispose() => tool.Dispose();

    public void Forget()
    {
        Seen.Clear();
        Sounds.Clear();
    }

    public JsonElement Step(int frames)
    {
        state = tool.Step(frames);
        var errors = state.GetProperty("errors").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.True(errors.Count == 0, $"an error was logged in {Scene}: {string.Join(" | ", errors)}");
        Sounds.AddRange(state.GetProperty("sounds").EnumerateArray().Select(s => s.GetString()!));
        return state;
    }

    public string Scene => state.GetProperty("scene").GetString()!;

    public string? CarKey => state.GetProperty("car") is { ValueKind: JsonValueKind.Object } car ? car.GetProperty("key").GetString() : null;

    public void Census() => Seen.UnionWith(tool.Send("census").GetProperty("components").EnumerateArray().Select(c => c.GetString()!));

    void WaitFor(Func<string, bool> scene, string what, int frames = 3600)
    {
        for (int waited = 0; waited < frames; waited += 10)
        {
            Step(10);
            if (scene(Scene) && !state.GetProperty("loading").GetBoolean()) return;
        }
        Assert.Fail($"{what} did not come (still in {Scene})");
    }

    JsonElement Target(Func<JsonElement, bool> which, string what)
    {
        for (int tries = 0; tries < 30; tries++)
        {
            foreach (var t in tool.Targets().EnumerateArray())
                if (which(t)) return t;
            Step(10);
        }
        Assert.Fail($"no {what} to press in {Scene}");
        return default;
    }

    static bool Calls(JsonElement target, string call) => target.GetProperty("calls").EnumerateArray().Any(c => c.GetString() == call);

    static (int X, int Y) At(JsonElement target) => (target.GetProperty("x").GetInt32(), target.GetProperty("y").GetInt32());

    void Tap(JsonElement target)
    {
        var (x, y) = At(target);
        tool.Send($"down {x} {y}");
        Step(3);
        tool.Send("up");
        Step(1);
    }

    /// <summary>From the title card to the car list.</summary>
    public void Launch()
    {
        WaitFor(s => s == "Start", "the main menu");
        Step(60);
        Tap(Target(t => Calls(t, "StartScreen.Play"), "play button"));
        WaitFor(s => s.StartsWith("OutDoor", StringComparison.Ordinal), "the car list");
        Step(240);
    }

    /// <summary>Pages on through the car list to the car, and back if need be, and taps it: its garage.</summary>
    public void PickCar(string key)
    {
        for (int page = 0; page < 120; page++)
        {
            foreach (var t in tool.Targets().EnumerateArray())
                if (t.TryGetProperty("car", out var car) && car.GetString() == key)
                {
                    Tap(t);
                    WaitFor(s => s.StartsWith("Garage_", StringComparison.Ordinal), "the garage of " + key);
                    Step(120);
                    Assert.Equal(key, CarKey);
                    return;
                }
            string arrow = page < 40 ? "Next" : "Previous";
            Tap(Target(t => t.GetProperty("name").GetString() == arrow, arrow + " arrow"));
            Step(40);
        }
        Assert.Fail($"{key} is not in the car list");
    }

    /// <summary>Into the upgrade room, and the roof parts the stand offers taken from it until the part named
    /// comes, which is dragged onto the car.</summary>
    public void FitRoofPart(string part)
    {
        static bool IsPart(JsonElement t) => t.GetProperty("components").EnumerateArray().Any(c => c.GetString() == "DragableUpgrade");
        for (int room = 0; room < 4 && !tool.Targets().EnumerateArray().Any(IsPart); room++)
        {
            Tap(Target(t => t.GetProperty("name").GetString() == "Right arrow", "next room arrow"));
            Step(200);
        }
        var car = Target(t => t.GetProperty("name").GetString() == CarKey, "the car");
        var (cx, cy) = At(car);
        for (int offered = 0; offered < 6; offered++)
        {
            // The roof stand stands at the top left.
            var roof = Target(t => IsPart(t) && At(t).X < 400 && At(t).Y < 300, "a roof part");
            string name = roof.GetProperty("name").GetString()!;
            var (x, y) = At(roof);
            // The part wanted goes onto the roof; any other is dropped on the floor, and the stand brings the next.
            var (tx, ty) = name == part ? (cx, cy - 110) : (640, 690);
            tool.Send($"down {x} {y}");
            Step(3);
            for (int i = 1; i <= 20; i++)
            {
                tool.Send($"move {x + (tx - x) * i / 20} {y + (ty - y) * i / 20}");
                Step(2);
            }
            tool.Send("up");
            Step(150);
            if (name == part) return;
        }
        Assert.Fail($"the roof stand never offered the {part}");
    }

    /// <summary>The race button, the map, the location and its track, laid and with the engine started.</summary>
    public void ToTrack(string location)
    {
        Tap(Target(t => Calls(t, "UIGarage.GoMap"), "race button"));
        WaitFor(s => s == "Map", "the map");
        Step(60);
        Tap(Target(t => t.GetProperty("name").GetString() == "MapPiece " + location, "map piece of " + location));
        WaitFor(s => s.StartsWith("City", StringComparison.Ordinal), "the track");
        Step(300);
    }

    /// <summary>The finger held on the driving half, the census taken every few seconds.</summary>
    public void Drive(int seconds)
    {
        tool.Send("down 1200 400");
        for (int s = 0; s < seconds; s += 3)
        {
            Step(180);
            Census();
        }
        tool.Send("up");
        Step(1);
    }

    /// <summary>The track's home button to the garage, and the garage's to the car list.</summary>
    public void BackToCarList()
    {
        Tap(Target(t => t.GetProperty("name").GetString() == "Home", "home button"));
        WaitFor(s => s.StartsWith("Garage_", StringComparison.Ordinal), "the garage after the track");
        Step(60);
        Census();
        Tap(Target(t => Calls(t, "UIGarage.GoOutDoor"), "the garage's home button"));
        WaitFor(s => s.StartsWith("OutDoor", StringComparison.Ordinal), "the car list");
        Step(240);
    }
}
