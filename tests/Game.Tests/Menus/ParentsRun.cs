using System.Diagnostics;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Engine.UI;
using Trekka.Game.Tests.Foundation;
using VantryCore.Utils;
using VantryCore.Utils.InternetConnection;
using static Trekka.Game.Tests.Foundation.LoopbackServer;

namespace Trekka.Game.Tests.Menus;

/// <summary>
/// The shipped game from its first scene, for the parents' side: a loopback server stands for the web pages'
/// and the rating page's hosts and for the connectivity probe (204 while <see cref="ProbeUp"/>), the support
/// mail is set, and analytics are kept in memory; the car list ("OutDoorHD") carries the rate button, the
/// logo, the rate gate and the rate windows.
/// </summary>
sealed class ParentsRun : IDisposable
{
    public const string Mail = "help@trekka.test";

    bool probeUp = true;

    public ParentsRun(bool online = true, DataFolderScope? device = null)
    {
        PersistentSingleton<InternetChecker>.ResetForTests();
        Game = device == null ? new GameRun() : new GameRun(device);
        Server.On("/generate_204", _ => probeUp ? LoopbackServer.Answer.NoContent : LoopbackServer.Answer.Text(500, "down"));
        Settings.Use(new Settings
        {
            ProbeUrl = Server.Url("/generate_204"), WebUrl = Server.Url("/web"), RateUrl = Server.Url("/rate?lang="), SupportMail = Mail,
        });
        Online = online;
    }

    public GameRun Game { get; }
    public LoopbackServer Server { get; } = new();
    public Engine.Hosting.HeadlessHost Host => Game.Host;
    public Runtime Runtime => Game.Runtime;

    /// <summary>The device's network route (no traffic): what the reachability tests read.</summary>
    public bool Online
    {
        get => Device.Reachability != Reachability.NotReachable;
        set => Device.Use(Device.Profile with { Reachability = value ? Reachability.LocalNetwork : Reachability.NotReachable });
    }

    /// <summary>Whether the probe answers 204 (else 500).</summary>
    public bool ProbeUp { get => probeUp; set => probeUp = value; }

    public IReadOnlyList<string> Opened => Host.UrlOpener.Opened;

    public IEnumerable<AnalyticsEvent> Events(string name) => Singleton<AnalyticsManager>.Instance.RecentEvents.Where(e => e.Name == name);

    public UserPreferences User => Singleton<UserPreferences>.Instance;
    public Prefs.Data Store => User.prefs;

    public void ToMainMenu()
    {
        Game.ToMainMenu();
        Singleton<AnalyticsManager>.Instance.enableAnalytics = true;
        AnalyticsClients.Use(new AnalyticsMemoryClient());
    }

    /// <summary>Loads the stand-in car list through the game's own scene switch.</summary>
    public void ToCarList()
    {
        ScenesManager.instance!.SwitchScene("OutDoorHD", 0);
        Assert.True(Game.StepUntil("OutDoorHD"), "the car list did not load");
        Step(60);
    }

    /// <summary>Frames, each followed by a moment for a probe on the wire (so engine time waits for it).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            var checker = InternetChecker.Instance;
            if (checker == null) continue;
            var watch = Stopwatch.StartNew();
            while (checker.ProbesInFlight.Any(p => !p.IsDone) && watch.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(1);
        }
    }

    public void Tap(Entity element)
    {
        Game.Tap(element);
        Step();
    }

    public void Tap(Vector2 at)
    {
        Game.Tap(at);
        Step();
    }

    public static Entity Find(string path)
    {
        int slash = path.IndexOf('/');
        var root = GameRun.Named(slash < 0 ? path : path[..slash]);
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.Entity ?? throw new InvalidOperationException("no object " + path);
    }

    public void Tap(string path) => Tap(Find(path));

    public static ParentGateNumbers OpenGate() =>
        UIController.instance!.popupsAtScene.OfType<ParentGateNumbers>().LastOrDefault() ?? throw new InvalidOperationException("no gate is open");

    /// <summary>Taps a right or a wrong answer on the gate on top of the stack, then lets it slide.</summary>
    public void Answer(bool right)
    {
        var gate = OpenGate();
        Step(30);
        foreach (var label in gate._answerTexts)
            if ((label.Text == gate.RightAnswer.ToString()) == right)
            {
                Tap(label.Entity.Transform.Parent!.Entity);
                Step(30);
                return;
            }
        throw new InvalidOperationException("no such answer");
    }

    public void Dispose()
    {
        Game.Dispose();
        Server.Dispose();
        PersistentSingleton<InternetChecker>.ResetForTests();
        RateManager.Instance = null;
        RateBtn.instance = null;
        NativeRateImitate.instance = null;
        UIController.togglePaintSurface = null;
    }
}
