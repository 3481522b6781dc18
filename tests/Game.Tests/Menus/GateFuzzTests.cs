using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.UI;
using Trekka.Game.Tests.Foundation;
using Xunit.Abstractions;

namespace Trekka.Game.Tests.Menus;

/// <summary>
/// Random taps on every screen of the parents' side, the way a small child hits a phone: nothing leaves the
/// game unless a right answer was given at a gate in that sequence. A sequence opens one screen afresh and
/// taps it from one to eight times, mostly on what takes a press, sometimes anywhere, now and then the back
/// key. TREKKA_FUZZ_SEQUENCES sets how many (a few hundred by default, to keep the suite quick).
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class GateFuzzTests : IDisposable
{
    readonly ParentsRun run = new();
    readonly ITestOutputHelper output;
    readonly Random random = new(2026);

    public GateFuzzTests(ITestOutputHelper output)
    {
        this.output = output;
        run.ToMainMenu();
    }

    public void Dispose() => run.Dispose();

    static int Sequences => int.TryParse(Environment.GetEnvironmentVariable("TREKKA_FUZZ_SEQUENCES"), out int n) && n > 0 ? n : 60;

    InputModule Input => run.Runtime.Service<InputModule>()!;

    /// <summary>The parents' side of the screen: the pop-ups, the consent card, the rate button and the gear.
    /// A press anywhere else (the play button, a car of the list, the ring's arrows) takes the child elsewhere.</summary>
    static bool OnParentsSide(Entity entity)
    {
        for (var t = entity.Transform; t != null; t = t.Parent)
            if (t.Entity.Name is "Popups" or "Privacy consent" or "Rate button" || t.Entity.Name == "Parents" && t.Entity.GetComponent<UiButton>() != null)
                return true;
        return false;
    }

    /// <summary>Presses that leave the screen under test for good: the game quits, or the press lands outside
    /// the parents' side.</summary>
    static bool Leaves(Entity? receiver) =>
        receiver != null && (!OnParentsSide(receiver) || receiver.GetComponent<UiButton>() is { } b && b.BoundCalls().Contains("ExitPopup.Quit"));

    /// <summary>What a press reaches now on the parents' side, each with a point where it is on top: the centre
    /// of every active handler there that the event system would route a press at its centre to.</summary>
    List<Vector2> Targets()
    {
        var points = new List<Vector2>();
        foreach (var entity in run.Runtime.Scenes.AllEntities())
        {
            if (!entity.ActiveInHierarchy || !entity.Components.Any(c => InputModule.HandlesPress(c) && c is Behaviour { IsActiveAndEnabled: true })) continue;
            if (!OnParentsSide(entity) || entity.GetComponent<UiRect>() is not { } rect) continue;
            var centre = rect.ScreenRect().Center;
            if (ReceiverAt(centre) == entity && !Leaves(entity)) points.Add(centre);
        }
        return points;
    }

    /// <summary>The object a press at the point reaches, as the event system routes it.</summary>
    Entity? ReceiverAt(Vector2 point) => InputModule.PressReceiver(Input.RaycastTop(point)?.Entity);

    /// <summary>True when a tap on the object answers an open gate rightly.</summary>
    static bool AnswersRight(Entity? receiver)
    {
        if (receiver == null || UIController.instance == null) return false;
        foreach (var gate in UIController.instance.popupsAtScene.OfType<ParentGateNumbers>())
            foreach (var label in gate._answerTexts)
                if (label.Entity.Transform.Parent?.Entity == receiver && label.Text == gate.RightAnswer.ToString()) return true;
        return false;
    }

    void CloseEverything()
    {
        for (int i = 0; i < 10 && UIController.PopupsAtScene > 0; i++)
        {
            UIController.HideActive();
            run.Step(20);
        }
        NativeRateImitate.instance?.HidePopup();
        foreach (var page in run.Runtime.Scenes.AllEntities().Where(e => e.Name.EndsWith(" page") && e.GetComponent<BuiltInPage>() != null).ToList())
            page.SetActive(false);
        run.Step(20);
    }

    void ShowConsent()
    {
        var consent = GameRun.Named("Privacy consent");
        consent.SetActive(true);
        var card = consent.Transform.Find("Card")!.Entity;
        card.Transform.LocalScale = Vector3.One;
        card.GetComponent<CanvasGroup>()!.Alpha = 1;
    }

    string expectedScene = "Start";

    void Sequence(int number, string screen, Action open)
    {
        CloseEverything();
        int openedBefore = run.Opened.Count;
        open();
        run.Step(25);
        bool right = false;
        var log = new List<string> { screen };
        int taps = random.Next(1, 9);
        for (int i = 0; i < taps; i++)
        {
            double roll = random.NextDouble();
            // The back key with nothing open would leave the screen (the car list goes back to the menu).
            if (roll < 0.05 && UIController.PopupsAtScene > 0)
            {
                run.Host.Back();
                run.Step(random.Next(1, 20));
                log.Add("back");
                continue;
            }
            Vector2 point;
            var targets = Targets();
            if (roll < 0.8 && targets.Count > 0) point = targets[random.Next(targets.Count)];
            else point = new Vector2(random.Next(0, 1280), random.Next(0, 720));
            var receiver = ReceiverAt(point);
            if (Leaves(receiver)) continue;
            right |= AnswersRight(receiver);
            log.Add($"{receiver?.Name ?? "nothing"}@{point.X:0},{point.Y:0}");
            run.Host.Down(point.X, point.Y);
            run.Step(3);
            run.Host.Up();
            run.Step(random.Next(1, 20));
        }
        run.Step(30);
        var opened = run.Opened.Skip(openedBefore).ToList();
        Assert.False(opened.Count > 0 && !right,
            $"sequence {number} opened {string.Join(", ", opened)} without a right answer: {string.Join(" > ", log)}");
        Assert.False(run.Runtime.QuitRequested);
        Assert.Equal(expectedScene, run.Game.Active);
    }

    [Fact]
    public void Random_taps_on_every_parents_screen_open_nothing_without_a_right_answer()
    {
        var mainMenu = new (string, Action)[]
        {
            ("consent card", ShowConsent),
            ("gear", () => run.Tap("Parents")),
            ("exit", () => run.Host.Back()),
            ("connection", () => UIController.instance!.connectionPopup!.Show()),
        };
        int total = Sequences;
        int half = total / 2;
        for (int n = 0; n < half; n++)
        {
            var (name, open) = mainMenu[random.Next(mainMenu.Length)];
            Sequence(n, name, open);
        }

        run.Store.Set("app-session", 16);
        run.User.trackFinishCount = 2;
        run.User.CountTrackEnter();
        run.ToCarList();
        expectedScene = "OutDoorHD";
        var carList = new (string, Action)[]
        {
            ("rate button", () => { RateManager.Instance!.ShowRateBtnInAvailable(); run.Tap("Rate button/Star"); }),
            ("staged prompt", () =>
            {
                run.Store.Set(RateManager.FirstStageKey, true);
                RateManager.Instance!.ShowRateInAvailable();
            }),
            ("like the game", () => ((RatePopup)GameRun.Named("Like the game").GetComponent<BasePopup>()!).Show()),
            ("rate the game", () => GameRun.Named("Rate the game").GetComponent<BasePopup>()!.Show()),
            ("rating dialog", () => { run.User.canShowImitateRate = true; NativeRateImitate.instance!.ShowPopup(); }),
            ("parents", () => UIController.instance!.forParentsPopup!.ShowPopup()),
            ("connection", () => UIController.instance!.connectionPopup!.Show()),
        };
        for (int n = half; n < total; n++)
        {
            var (name, open) = carList[random.Next(carList.Length)];
            Sequence(n, name, open);
        }
        output.WriteLine($"{total} sequences, {run.Opened.Count} addresses opened, each after a right answer");
        Assert.Empty(run.Game.Errors);
    }
}
