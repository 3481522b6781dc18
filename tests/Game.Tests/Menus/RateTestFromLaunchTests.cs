using System.Text.Json;
using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Game.Tests.Foundation;
using static Trekka.Game.Tests.Foundation.LoopbackServer;

namespace Trekka.Game.Tests.Menus;

/// <summary>
/// The rate prompt test played from launch against a loopback analytics server that offers the native-rate
/// groups (and the bonus garage's task groups, whose rate row is where the test's prompt shows): the third
/// start of a device takes the variant its groups name, stores and reports it, and the rate row of the
/// parents' downloads shows that variant's prompt: the rating page, or the game's own rating dialog.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class RateTestFromLaunchTests
{
    const string Native = "v2180_nativerate_native_android";
    const string Imitation = "v2180_nativerate_imitation_android";
    const string Tasks = "v2180_bonusgarage_maintasks_android";

    static string Groups(string variant) => JsonSerializer.Serialize(new
    {
        id = 1,
        jsonrpc = "2.0",
        result = new
        {
            device_groups = new[] { variant, Tasks },
            available_groups = new[] { "v2180_nativerate_android", Native, Imitation, "v2180_bonusgarage_android", Tasks },
        },
    });

    static object Record(LoopbackServer server, string key, string app, string scheme, string image, bool rate) => new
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
            titleText = rate ? "bonus_task_rate" : "bonus_task_app",
            appNameText = "bonus_app_pavo6",
            textColor = "1F4E8F",
        },
    };

    [Theory]
    [InlineData(Native, false)]
    [InlineData(Imitation, true)]
    public void The_variant_the_server_names_is_stored_reported_and_its_prompt_shows_at_the_rate_row(string variant, bool imitation)
    {
        using var device = new DataFolderScope();
        for (int start = 0; start < 2; start++)
        {
            using var earlier = new ParentsRun(device: device);
            earlier.ToMainMenu();
            earlier.Step(10);
        }

        using var run = new ParentsRun(device: device);
        var server = run.Server;
        server.On("/api/device_groups", Answer.Text(200, Groups(variant)));
        server.On("/api/events", Answer.Text(200, "{\"jsonrpc\":\"2.0\",\"id\":1,\"result\":true}"));
        string document = JsonSerializer.Serialize(new
        {
            version = 4,
            bonusDataContainer = new[]
            {
                Record(server, "RedAndWhiteCar", "Pavo", "org.maker.pavo", "BonusGarage/Cars/29_RedAndWhiteCar", rate: false),
                Record(server, "ConstructionCar", "Rate", "", "BonusGarage/Cars/26_ConstructionCar", rate: true),
            },
        });
        server.On("/bonus" + AbTestBonusesLoader.AppTasksDocumentPath, Answer.Text(200, document));
        foreach (var key in new[] { "RedAndWhiteCar", "ConstructionCar" })
            server.On("/icons/" + key + ".png", Answer.Bytes(TextureDownloaderTests.Picture()));
        Settings.Use(Settings.Current with { AnalyticsUrl = server.Url("/api/"), BonusUrl = server.Url("/bonus") });

        // The game's own analytics client this time: the variant goes to the server with a batch.
        run.Game.ToMainMenu();
        Assert.Equal(3, run.User.Session);
        var test = Entity.FindFirst<ABTestNativeRate>();
        Assert.NotNull(test);
        Assert.Same(test, RateManager.Instance!._abTest);
        var prefs = new AbTestBonusesPrefs();
        for (int i = 0; i < 600 && !(test!.IsInit && prefs.ActiveAbTestCarsCount == 2); i++) run.Step();
        Assert.True(test!.IsInit, "the rate test took no variant");
        Assert.Equal(variant, test.TestSaveInfo);
        Assert.Equal(variant, run.Store.Get(ConstantsTrekka.GetABTestName(ABTestNativeRate.TestName), ""));
        Assert.Equal(2, prefs.ActiveAbTestCarsCount);
        string Reported() => string.Join("\n", server.Received.Where(r => r.Path == "/api/events").Select(r => System.Text.Encoding.UTF8.GetString(r.Body)));
        for (int i = 0; i < 1200 && !Reported().Contains(ABTestNativeRate.TestEventName); i++) run.Step();
        var batch = Reported().Split('\n').First(b => b.Contains(ABTestNativeRate.TestEventName));
        var record = JsonDocument.Parse(batch).RootElement.GetProperty("params").GetProperty("events").EnumerateArray()
            .Single(e => e.GetProperty("event").GetString() == ABTestNativeRate.TestEventName);
        Assert.Contains(variant, record.ToString());
        Singleton<AnalyticsManager>.Instance.enableAnalytics = true;
        AnalyticsClients.Use(new AnalyticsMemoryClient());

        // In the car list the parents open their downloads and tap the rate row.
        run.ToCarList();
        run.Tap("Parents");
        run.Answer(right: true);
        run.Tap("Parents corner/Panel/Tabs/Downloads tab");
        var tab = Entity.FindFirst<AbTestTabConfigurator>()!;
        for (int i = 0; i < 300 && tab.Rows.Count < 2; i++) run.Step();
        var row = tab.Rows.Single(r => r.DataContainer!.IsRate);
        run.Step(30);
        run.Tap(row._buttonsProperty.DownloadButtonObject!);
        run.Step(40);

        var dialog = NativeRateImitate.instance!;
        Assert.Equal(imitation, dialog.IsOpen);
        Assert.Equal(imitation ? Array.Empty<string>() : new[] { server.Url("/rate?lang=en") }, run.Opened);
        // Either way the prompt reached the parent: the rate task counts and the row offers the car.
        Assert.Equal("Rate", Assert.Single(run.Events("task_completed")).Parameters["nameApp"]);
        Assert.True(prefs.GetIsDownloadedApp("ConstructionCar"));
        Assert.True(row._buttonsProperty.GetButtonObject!.ActiveSelf);
        Assert.Empty(run.Game.Errors);
    }
}
