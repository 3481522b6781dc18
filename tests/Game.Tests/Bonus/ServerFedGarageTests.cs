using System.Diagnostics;
using System.Text.Json;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Platform;
using Trekka.Engine.Signals;
using Trekka.Game.Tests.Foundation;
using VantryCore.Utils;
using VantryCore.Utils.InternetConnection;
using static Trekka.Game.Tests.Foundation.LoopbackServer;

namespace Trekka.Game.Tests.Bonus;

/// <summary>
/// The shipped game with the server-fed bonus garage against a loopback bonus server: the device is in the
/// app-task variant and in its working session, the document holds four good tasks and one whose fields are
/// hostile, and the desktop's applications folder is a temporary one.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class ServerFedGarageTests
{
    const string Tasks = "v2180_bonusgarage_maintasks_android";
    const string DocumentPath = "/bonus" + AbTestBonusesLoader.AppTasksDocumentPath;

    sealed class Run : IDisposable
    {
        public Run()
        {
            PersistentSingleton<InternetChecker>.ResetForTests();
            AdvertisingInstallApps.ResetForTests();
            Game = new GameRun();
            Server.On("/generate_204", _ => Answer.NoContent);
            Settings.Use(new Settings
            {
                ProbeUrl = Server.Url("/generate_204"),
                BonusUrl = Server.Url("/bonus"),
                SiblingApps = "Pavo6=org.maker.pavo,Trekka1=org.maker.trekka,Harbel=org.maker.harbel",
            });
            Applications = Path.Combine(Path.GetTempPath(), "trekka-xdg-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(Applications, "applications"));
            Game.Runtime.SetService(new AppLauncher(new[] { Applications }));
            Device.Use(Device.Profile with { Reachability = Reachability.LocalNetwork });
        }

        public GameRun Game { get; }
        public LoopbackServer Server { get; } = new();
        public string Applications { get; }
        public AbTestBonusesPrefs Prefs { get; } = new();
        public UserPreferences User => Singleton<UserPreferences>.Instance;

        public IEnumerable<AnalyticsEvent> Events(string name) => Singleton<AnalyticsManager>.Instance.RecentEvents.Where(e => e.Name == name);

        public void Install(string packageId) =>
            File.WriteAllText(Path.Combine(Applications, "applications", packageId + ".desktop"), "[Desktop Entry]\nType=Application\nName=App\nExec=true\n");

        /// <summary>Frames until the condition holds, giving requests on the wire a moment between frames.</summary>
        public bool StepUntil(Func<bool> done, int maxFrames = 900)
        {
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < maxFrames && watch.Elapsed < TimeSpan.FromSeconds(60); i++)
            {
                if (done()) return true;
                Game.Host.Step();
                Thread.Sleep(1);
            }
            return done();
        }

        public void Step(int frames) => StepUntil(() => false, frames);

        public void Tap(Entity element)
        {
            Game.Tap(element);
            Step(2);
        }

        public void AnswerGate()
        {
            var gate = UIController.instance!.popupsAtScene.OfType<ParentGateNumbers>().Last();
            Step(30);
            var right = gate._answerTexts.First(label => label.Text == gate.RightAnswer.ToString());
            Tap(right.Entity.Transform.Parent!.Entity);
            Step(40);
        }

        public void Dispose()
        {
            Game.Dispose();
            Server.Dispose();
            PersistentSingleton<InternetChecker>.ResetForTests();
            AdvertisingInstallApps.ResetForTests();
            RateManager.Instance = null;
            try { Directory.Delete(Applications, true); } catch (IOException) { }
        }
    }

    static object Record(LoopbackServer server, string key, string app, string scheme, string title, string image, bool rate = false) => new
    {
        appName = app,
        urlscheme = scheme,
        urlandroid = server.Url("/store/" + key),
        isRate = rate,
        containerKey = key,
        containerIsActive = true,
        otherProperty = new
        {
            iconPath = server.Url("/icons/" + key + ".png"),
            imageResourcePath = image,
            titleText = title,
            appNameText = "bonus_app_pavo6",
            textColor = "1F4E8F",
        },
    };

    [Fact]
    public void A_task_done_on_the_desktop_gives_its_car_through_the_downloads_tab_and_the_car_opens_with_its_bow()
    {
        using var run = new Run();
        var server = run.Server;
        string document = JsonSerializer.Serialize(new
        {
            version = 4,
            bonusDataContainer = new[]
            {
                Record(server, "RedAndWhiteCar", "Pavo", "org.maker.pavo", "bonus_task_app", "BonusGarage/Cars/29_RedAndWhiteCar"),
                Record(server, "YellowCar", "Fennet", "org.maker.fennet", "bonus_task_app", "BonusGarage/Cars/25_YellowCar"),
                Record(server, "ConstructionCar", "Rate", "", "bonus_task_rate", "BonusGarage/Cars/26_ConstructionCar", rate: true),
                // Outside input at its worst: a name that climbs out of the data folder, a title that is no
                // text, and a car picture that is a whole physical car.
                Record(server, "BoatBonus", "../../evil", "org.maker.evil", "{1}", "Rovan/HD/Bonus/30_BoatBonus"),
            },
        });
        server.On(DocumentPath, Answer.Text(200, document));
        foreach (var key in new[] { "RedAndWhiteCar", "YellowCar", "ConstructionCar", "BoatBonus" })
            server.On("/icons/" + key + ".png", Answer.Bytes(TextureDownloaderTests.Picture()));

        run.Game.ToMainMenu();
        Singleton<AnalyticsManager>.Instance.enableAnalytics = true;
        AnalyticsClients.Use(new AnalyticsMemoryClient());
        // The A/B client has stored the device's groups; this is its signal that they are in.
        run.User.Active_ABTest = new[] { "v2180_bonusgarage_android", Tasks };
        run.User.prefs.Set("app-session", AbTestBonusesPrefs.AbTestWorkSessionValue);
        SignalHub.Get<BaseAbTestInitSignal>().Dispatch();

        Assert.Equal(Tasks, run.User.prefs.Get(ConstantsTrekka.GetABTestName("v2180_bonusgarage"), ""));
        Assert.Equal(Tasks, Assert.Single(run.Events("v2180_bonusgarage_event")).Parameters["variant"]);
        Assert.True(run.StepUntil(() => run.Prefs.ActiveAbTestCarsCount == 4), "the bonus document was not evaluated");
        Assert.Equal(1, server.Count(DocumentPath));

        ScenesManager.instance!.SwitchScene("OutDoorHD", 0);
        Assert.True(run.Game.StepUntil("OutDoorHD"), "the car list did not load");
        run.Step(120);
        var show = Assert.Single(run.Events("show_bonus_garage"));
        Assert.Equal("True", show.Parameters["status"]);
        Assert.Equal(4, Convert.ToInt32(show.Parameters["number_of_cars"]));

        // The bonus garage's list: the flash car is left out, and the task cars wear their bows.
        Assert.True(run.StepUntil(() => SwipeScroll.instance!.IsReady));
        SwipeScroll.instance!.ScrollToBonusGarage();
        var list = GameRun.Named("Cars Bonus").GetComponent<OutDoorCars>()!;
        Assert.True(run.StepUntil(() => list.Cars.Count > 0), "the bonus garage's list was not shown");
        run.Step(60);
        Assert.DoesNotContain(list.Cars, c => c.Name == "27_FlashCar");
        var car = list.Cars.Single(c => c.Name == "29_RedAndWhiteCar").GetComponent<AbTestBonusCar>()!;
        Assert.True(car.IsTaskABTestActive && car.IsSetUp);
        Assert.Equal("RedAndWhiteCar", car.CurrentCarData!.ContainerKey);
        Assert.True(car._carBow!.Entity.ActiveInHierarchy);

        // A tap on the locked car: the gate, then the parents' downloads tab with a row per task on offer.
        list._customInfinityScrollSnap!.GoThroughItems(car.idCar, null);
        run.Step(180);
        run.Tap(list.Cars.Single(c => c.Name == "29_RedAndWhiteCar").Transform.Parent!.Entity);
        Assert.Single(run.Events("tapon_closedgift_car"));
        Assert.Equal("OutDoorHD", run.Game.Active);
        run.AnswerGate();
        var parents = UIController.instance!.forParentsPopup!;
        Assert.True(parents.IsOpen);
        Assert.Equal(SettingsMenuTabs.TabType.Downloads, parents.SettingsMenuTabs!.ActiveTab);
        var tab = Entity.FindFirst<AbTestTabConfigurator>()!;
        Assert.True(run.StepUntil(() => tab.Rows.Count == 4));
        Assert.Equal("bonuscar", run.Events("task_installapp_show").Last().Parameters["placeopened"]);

        var pavo = tab.Rows[0];
        Assert.Equal("Install Pavo and get this car", pavo._titleText!.Text);
        Assert.NotNull(pavo.CarPicture);
        Assert.True(pavo._iconImage!.Entity.ActiveSelf, $"icon {pavo.DataContainer!.OtherProperty!.LocalPathImage} {File.Exists(pavo.DataContainer.OtherProperty.LocalPathImage)} {server.Count("/icons/RedAndWhiteCar.png")}");
        Assert.True(pavo._buttonsProperty.DownloadButtonObject!.ActiveSelf);

        // The hostile record: shown, without its title, its car picture and its icon; nothing written
        // outside the data folder.
        var evil = tab.Rows[3];
        Assert.Equal("", evil._titleText!.Text);
        Assert.Null(evil.CarPicture);
        Assert.False(evil._iconImage!.Entity.ActiveSelf);
        Assert.True(evil._buttonsProperty.DownloadButtonObject!.ActiveSelf);
        string data = Path.GetFullPath(DataFolders.Persistent);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(data)!, "*evil*", SearchOption.AllDirectories));
        Assert.DoesNotContain(run.Game.Errors, e => e.Level == LogLevel.Exception);

        // The parents install the app and come back to the game: the row offers the car.
        run.Install("org.maker.pavo");
        run.Game.Host.Pause(true);
        run.Step(2);
        run.Game.Host.Pause(false);
        run.Step(10);
        Assert.True(run.Prefs.GetIsDownloadedApp("RedAndWhiteCar"));
        Assert.True(pavo._buttonsProperty.GetButtonObject!.ActiveSelf);

        // The get button closes the pop-up; the list scrolls to the car and its bow comes undone.
        run.Tap(pavo._buttonsProperty.GetButtonObject!);
        Assert.True(run.Prefs.GetIsGotBonusCar("RedAndWhiteCar"));
        Assert.Equal("RedAndWhiteCar", run.Events("task_completed_show").Single().Parameters["caropened"]);
        Assert.True(run.StepUntil(() => run.Prefs.GetIsGotInGarageBonusCar("RedAndWhiteCar"), 600));
        var bow = car._carBow!.GetComponent<StateAnimator>()!;
        Assert.True(bow.CurrentState().IsName("Open") || bow.NextState().IsName("Open"));
        Assert.True(pavo.IsDestroyed || pavo._buttonsProperty.DoneButtonObject!.ActiveSelf);

        // Now the car is the child's: a tap opens its garage with it.
        run.Step(120);
        run.Tap(list.Cars.Single(c => c.Name == "29_RedAndWhiteCar").Transform.Parent!.Entity);
        Assert.Single(run.Events("tapon_received_bonus_car"));
        Assert.True(run.Game.StepUntil("Garage_Bonus", 900), "the bonus garage did not open");
        Assert.Equal("29_RedAndWhiteCar", CarManager.instance!.currentCarKey);
    }
}
