using System.Collections;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Trekka.Playtest.Tests;

/// <summary>
/// A child's fingers on the parents' side, played through the tool from launch the way a player does it:
/// taps on what takes a press, double and triple taps 1 to 5 frames apart, back keys, pauses and rests,
/// over the consent card, the parental gate, the parents' settings and their tabs, the exit pop-up, the rate
/// button's gate and the car list's gear. Two things must hold: nothing leaves the game without a right
/// answer at a gate in the same sequence, and the pop-up count never exceeds the pop-ups drawn (equal once
/// nothing moves). TREKKA_FUZZ_SEQUENCES sets how many sequences (a small seeded number by default).
/// </summary>
public sealed class GateFuzzTests : IDisposable
{
    /// <summary>Calls that take the child off the parents' side: the play button, the car list's cars and
    /// arrows, the driver, and leaving the game.</summary>
    static readonly string[] ChildsSide = { "StartScreen.", "SwipeScroll.", "CarView.", "WheelDropCell.", "Hero", "OutDoorCars.", "ExitPopup.Quit" };

    static readonly Regex Question = new(@"^(\d+)\+(\d+)=$");

    readonly ITestOutputHelper output;
    readonly LoopbackSite site = new();
    readonly string data = Path.Combine(Path.GetTempPath(), "trekka-fuzz-" + Guid.NewGuid().ToString("N"));
    readonly Random random = new(Seed);
    readonly List<string> steps = new();
    PlaytestClient? game;
    JsonElement state;
    bool right;
    int sequence, rests, rightAnswers, openedTotal, doubleTaps;

    public GateFuzzTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(data);
    }

    public void Dispose()
    {
        game?.Dispose();
        site.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    static int Seed => int.TryParse(Environment.GetEnvironmentVariable("TREKKA_FUZZ_SEED"), out int s) ? s : 1;

    static int Sequences => int.TryParse(Environment.GetEnvironmentVariable("TREKKA_FUZZ_SEQUENCES"), out int n) && n > 0 ? n : 80;

    PlaytestClient Game => game!;

    string Scene => state.GetProperty("scene").GetString()!;
    int Popups => state.GetProperty("popups").GetInt32();
    int Drawn => state.GetProperty("drawn").GetInt32();

    string Trail => $"sequence {sequence}: {string.Join(" > ", steps.TakeLast(40))}";

    /// <summary>Steps and checks what must hold at every frame the tool answers.</summary>
    void Step(int frames)
    {
        state = Game.Step(frames);
        Assert.False(state.TryGetProperty("quit", out _), "the game quit: " + Trail);
        var opened = state.GetProperty("opened").EnumerateArray().Select(e => e.GetString()!).ToList();
        if (opened.Count > 0)
        {
            Assert.True(right, $"opened {string.Join(", ", opened)} without a right answer; {Trail}");
            openedTotal += opened.Count;
        }
        Assert.True(Popups <= Drawn, $"{Popups} pop-ups counted, {Drawn} drawn; {Trail}");
        var errors = state.GetProperty("errors");
        Assert.True(errors.GetArrayLength() == 0, $"errors {errors}; {Trail}");
    }

    /// <summary>Lets everything settle: then the count is what is on screen.</summary>
    void Rest()
    {
        Step(40);
        rests++;
        Assert.True(Popups == Drawn, $"at rest {Popups} pop-ups counted, {Drawn} drawn; {Trail}");
    }

    static bool OnParentsSide(JsonElement target) =>
        !target.TryGetProperty("car", out _)
        && !target.GetProperty("calls").EnumerateArray().Any(c => ChildsSide.Any(s => c.GetString()!.StartsWith(s, StringComparison.Ordinal)));

    List<JsonElement> ParentsTargets() => Game.Targets().EnumerateArray().Where(OnParentsSide).ToList();

    /// <summary>True when a press at the point answers the gate on screen rightly.</summary>
    bool AnswersRight(float x, float y)
    {
        int? sum = null;
        foreach (var text in state.GetProperty("texts").EnumerateArray())
            if (Question.Match(text.GetString()!) is { Success: true } m) sum = int.Parse(m.Groups[1].Value) + int.Parse(m.Groups[2].Value);
        if (sum == null) return false;
        foreach (var t in Game.Targets().EnumerateArray())
        {
            float tx = t.GetProperty("x").GetSingle(), ty = t.GetProperty("y").GetSingle();
            float w = t.GetProperty("w").GetSingle(), h = t.GetProperty("h").GetSingle();
            bool under = MathF.Abs(tx - x) <= w / 2 && MathF.Abs(ty - y) <= h / 2;
            if (under && t.GetProperty("calls").EnumerateArray().Any(c => c.GetString()!.Contains("CheckAnswer"))
                && t.TryGetProperty("text", out var label) && label.GetString() == sum.ToString())
                return true;
        }
        return false;
    }

    /// <summary>One to three presses at a target, each held 1 to 3 frames, 1 to 5 frames apart.</summary>
    void TapTarget(JsonElement target, int presses)
    {
        float x = target.GetProperty("x").GetSingle(), y = target.GetProperty("y").GetSingle();
        steps.Add($"{target.GetProperty("name").GetString()}x{presses}");
        if (presses > 1) doubleTaps++;
        for (int i = 0; i < presses; i++)
        {
            if (AnswersRight(x, y))
            {
                right = true;
                rightAnswers++;
            }
            Game.Send($"down {x} {y}");
            Step(random.Next(1, 4));
            Game.Send("up");
            Step(random.Next(1, 6));
        }
    }

    void Back()
    {
        steps.Add("back");
        Game.Send("back");
        Step(random.Next(1, 6));
    }

    /// <summary>Closes what is open with the back key, as a parent would.</summary>
    void CloseAll()
    {
        for (int i = 0; i < 12 && (Popups > 0 || Drawn > 0); i++)
        {
            if (Popups > 0) Back();
            Step(30);
        }
        Assert.True(Popups == 0 && Drawn == 0, $"the back key leaves {Popups} pop-ups counted and {Drawn} drawn; {Trail}");
    }

    void Sequence(string scene)
    {
        sequence++;
        CloseAll();
        steps.Clear();
        right = false;
        // The first press opens a screen of the parents' side: the gear, the rate button, or the back key
        // (on the main menu, the exit pop-up).
        var openers = ParentsTargets();
        if (scene == "Start" && random.Next(4) == 0 || openers.Count == 0) Back();
        else TapTarget(openers[random.Next(openers.Count)], random.Next(5) == 0 ? 2 : 1);
        Step(25);
        int actions = random.Next(1, 9);
        for (int i = 0; i < actions; i++)
        {
            double roll = random.NextDouble();
            if (roll < 0.1)
            {
                // The back key with nothing open leaves the car list.
                if (scene == "Start" || Popups > 0) Back();
            }
            else if (roll < 0.15)
            {
                steps.Add("pause");
                Game.Send("pause");
                Step(random.Next(1, 30));
                Game.Send("resume");
                Step(random.Next(1, 6));
            }
            else if (roll < 0.25)
            {
                steps.Add("rest");
                Rest();
            }
            else
            {
                var targets = ParentsTargets();
                if (targets.Count == 0) { Step(5); continue; }
                double presses = random.NextDouble();
                TapTarget(targets[random.Next(targets.Count)], presses < 0.6 ? 1 : presses < 0.85 ? 2 : 3);
            }
            Assert.Equal(scene, Scene);
        }
        Rest();
    }

    void Launch()
    {
        game?.Dispose();
        game = new PlaytestClient(site.Environment(), "--data", data, "--seed", "7");
        Step(400);
        Assert.Equal("Start", Scene);
    }

    void ToCarList()
    {
        CloseAll();
        var play = Game.Targets().EnumerateArray().First(t => t.GetProperty("name").GetString() == "Play");
        Game.Send($"down {play.GetProperty("x")} {play.GetProperty("y")}");
        Step(3);
        Game.Send("up");
        for (int i = 0; i < 40 && (Scene == "Start" || state.GetProperty("loading").GetBoolean()); i++) Step(30);
        Step(60);
        Assert.StartsWith("OutDoor", Scene);
    }

    /// <summary>A later session with two finished tracks, so that the car list shows its rate button.</summary>
    void MakeTheRateButtonDue()
    {
        string file = Path.Combine(data, "prefs-user-prefs.txt");
        var table = Assert.IsAssignableFrom<IDictionary>(BinMsg.Decode(File.ReadAllBytes(file)));
        table["app-session"] = 3;
        table["track_finish_count"] = 2;
        File.WriteAllBytes(file, BinMsg.Encode(table));
    }

    [Fact]
    public void Taps_double_taps_back_keys_and_pauses_on_the_parents_side_open_nothing_without_a_right_answer_and_leave_no_pop_up_behind()
    {
        int total = Sequences;
        int quarter = Math.Max(1, total / 4);
        // A new user: the consent card, then the main menu and the car list.
        Launch();
        for (int n = 0; n < quarter; n++) Sequence("Start");
        ToCarList();
        for (int n = 0; n < quarter; n++) Sequence(Scene);
        Game.Send("quit");
        game!.Dispose();
        game = null;

        // A later session, with the rate button on the car list.
        MakeTheRateButtonDue();
        Launch();
        for (int n = 0; n < quarter; n++) Sequence("Start");
        ToCarList();
        Assert.Contains(Game.Targets().EnumerateArray(), t => t.GetProperty("calls").EnumerateArray().Any(c => c.GetString() == "RateBtn.OnPress"));
        for (int n = 3 * quarter; n < total; n++) Sequence(Scene);

        output.WriteLine($"{sequence} sequences, {doubleTaps} double or triple taps, {rightAnswers} right answers, {openedTotal} addresses opened, each after a right answer; {rests} rests, the count equal to what was drawn at each");
    }
}
