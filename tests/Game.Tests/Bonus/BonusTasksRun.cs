using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;
using Trekka.Engine.UI;

namespace Trekka.Game.Tests.Bonus;

/// <summary>
/// The built-in bonus tasks in a scene built in code: a canvas with the scene's pop-up stack and its
/// car-received pop-up (one car object per task), the scene switch pinned to a scene name, the desktop's
/// applications folder a temporary one and analytics kept in memory. <see cref="Start"/> makes the bonus-task
/// state with a user store holding the session and variant given.
/// </summary>
sealed class BonusTasksRun : IDisposable
{
    public const string Variant = BonusCars.OldAbTestVariant;

    public BonusTasksRun(int session = 5, string? variant = Variant, string scene = "OutDoorHD", Action<Prefs.Data>? store = null)
    {
        Host = new HeadlessHost(new RuntimeOptions { Seed = 5 });
        Applications = Path.Combine(Folder.Root, "xdg");
        Directory.CreateDirectory(Path.Combine(Applications, "applications"));
        Host.Runtime.SetService(new AppLauncher(new[] { Applications }));
        Settings.Use(new Settings { SiblingApps = "Pavo6=org.maker.pavo,Trekka1=org.maker.trekka,Harbel=org.maker.harbel" });
        Singleton<AnalyticsManager>.Instance.enableAnalytics = true;
        AnalyticsClients.Use(new AnalyticsMemoryClient());
        var prefs = Singleton<UserPreferences>.Instance.prefs;
        prefs.Set("app-session", session);
        if (variant != null) prefs.Set(ConstantsTrekka.GetABTestName(ConstantsTrekka.v240_bonusGarage), variant);
        store?.Invoke(prefs);
        new Entity("Scenes").AddComponent<ScenesManager>().currentSceneName = scene;

        var canvas = new Entity("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        Ui = new Entity("UI controller").AddComponent<UIController>();
        Popup = PresentPopupInCode(canvas.Transform);
        Ui.presentPopupBlueComplete = Popup;
    }

    public DataFolderScope Folder { get; } = new();
    public HeadlessHost Host { get; }
    public string Applications { get; }
    public UIController Ui { get; }
    public PresentPopup Popup { get; }
    public BonusCars Bonus { get; private set; } = null!;

    public Prefs.Data Store => Singleton<UserPreferences>.Instance.prefs;

    public IEnumerable<AnalyticsEvent> Events(string name) => Singleton<AnalyticsManager>.Instance.RecentEvents.Where(e => e.Name == name);

    public void Install(string packageId) =>
        File.WriteAllText(Path.Combine(Applications, "applications", packageId + ".desktop"), "[Desktop Entry]\nType=Application\nName=App\nExec=true\n");

    static PresentPopup PresentPopupInCode(Transform canvas)
    {
        var root = new Entity("Present");
        root.Transform.SetParent(canvas, false);
        root.AddComponent<UiRect>().Stretch();
        var panel = new Entity("Panel");
        panel.Transform.SetParent(root.Transform, false);
        var rect = panel.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(400, 300);
        var popup = root.AddComponent<PresentPopup>();
        popup.content = rect;
        popup.appAttributes = Enum.GetValues<CheckAppsName>().Select(task =>
        {
            var car = new Entity("Car " + task);
            car.Transform.SetParent(panel.Transform, false);
            return new PresentPopup.GameAppAttribute { appType = task, car = car };
        }).ToArray();
        root.SetActive(false);
        return popup;
    }

    /// <summary>The bonus-task state of the scene, started (it decides at its start).</summary>
    public BonusCars Start()
    {
        Bonus = new Entity("Bonus cars").AddComponent<BonusCars>();
        Host.Step();
        return Bonus;
    }

    /// <summary>The task whose car the pop-up shows, or null while it is closed.</summary>
    public CheckAppsName? Showing =>
        Popup.IsOpen ? Popup.appAttributes.Single(a => a.car!.ActiveSelf).appType : null;

    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60));

    public void Dispose()
    {
        RunObjects.DestroyAll();
        UIController.instance = null;
        Host.Dispose();
        Folder.Dispose();
    }
}
