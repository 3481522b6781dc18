/*
 * Checks what AbTestBonusCar does with the flags stored for its key and the record handed to it.
 * Run sets up a car with a data folder, a host, in-memory analytics, a rate manager and a bow. A
 * test then sets flags in Prefs, marks the car with SetTaskABTestStatus, assigns CurrentCarData
 * and calls OnOpenCar or OnInstantiate. Results are read from the out value, the events sent, the
 * flags left behind and the state of the car. Run has to be disposed, because it fills static
 * instances.
 */
using Trekka.Engine;
using Trekka.Engine.Hosting;

namespace Trekka.Game.Tests.Bonus;

/// <summary>What opening and placing a bonus car do, from the flags the user store holds.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class BonusCarTests
{
    /// <summary>
    /// The flags and the record use this bare key, while the car entity's name puts 29_ before it.
    /// </summary>
    const string Key = "RedAndWhiteCar";

    sealed class Run : IDisposable
    {
        public Run()
        {
            // Property initializers run before the constructor body, so the data folder is already
            // in place when the host is made.
            Host = new HeadlessHost(new RuntimeOptions { Seed = 3 });
            Singleton<AnalyticsManager>.Instance.enableAnalytics = true;
            AnalyticsClients.Use(new AnalyticsMemoryClient());
            RateManager.Instance = new Entity("Rate").AddComponent<RateManager>();
            var car = new Entity("29_RedAndWhiteCar");
            var bow = new Entity("Bow");
            bow.Transform.SetParent(car.Transform, false);
            var carBow = bow.AddComponent<Scripts.Trekka.CarBow>();
            carBow._myGO = bow;
            Car = car.AddComponent<AbTestBonusCar>();
            Car._carBow = carBow;
            Car.checkApp = CheckAppsName.Pavo6;
            Host.Step();
        }

        public DataFolderScope Folder { get; } = new();
        public HeadlessHost Host { get; }
        public AbTestBonusCar Car { get; }
        public AbTestBonusesPrefs Prefs { get; } = new();

        /// <summary>
        /// Other analytics events are filtered out so that they cannot upset the exact comparison
        /// in the tests.
        /// </summary>
        public string[] EventNames => Singleton<AnalyticsManager>.Instance.RecentEvents
            .Select(e => e.Name).Where(n => n.StartsWith("tapon", StringComparison.Ordinal) || n.StartsWith("task_", StringComparison.Ordinal) || n == "outdoor_taponcar").ToArray();

        public void Dispose()
        {
            RunObjects.DestroyAll();
            RateManager.Instance = null;
            Host.Dispose();
            Folder.Dispose();
        }
    }

    static BonusDataContainer Record(bool rate = false) => new()
    {
        AppName = "Pavo",
        UrlScheme = rate ? "" : "org.maker.pavo",
        IsRate = rate,
        ContainerKey = Key,
        ContainerIsActive = true,
        isActive = true,
        BonusesType = rate ? AbTestBonusesType.BonusCars : AbTestBonusesType.AppTasks,
    };

    /// <summary>
    /// Read as steps, the rows follow one car. A finished task first sends task_completed_show and
    /// stores taken and garage without opening; the next tap opens, sends tapon_received_bonus_car
    /// and adds played; a later one sends outdoor_taponcar. A rate record needs no done flag for
    /// the first step, and the tap after it stores rate without opening. With only taken stored,
    /// the car opens and sends nothing.
    /// </summary>
    [Theory]
    // stored flags before (done, taken, in garage, played, rate prompt asked), a rate record of the bonus
    // cars, then: the garage opens, the event sent, the flags after (taken, in garage, played, rate asked)
    [InlineData("", false, false, "tapon_closedgift_car", "")]
    [InlineData("done", false, false, "task_completed_show", "taken,garage")]
    [InlineData("taken", false, true, "", "taken")]
    [InlineData("done,taken", false, false, "", "taken,garage")]
    [InlineData("done,taken,garage", false, true, "tapon_received_bonus_car", "taken,garage,played")]
    [InlineData("done,taken,garage,played", false, true, "outdoor_taponcar", "taken,garage,played")]
    [InlineData("", true, false, "task_completed_show", "taken,garage")]
    [InlineData("taken,garage", true, false, "", "taken,garage,rate")]
    [InlineData("taken,garage,rate", true, true, "tapon_received_bonus_car", "taken,garage,played,rate")]
    public void A_server_fed_car_opens_its_task_its_bow_or_its_garage_by_its_stored_flags(string before, bool rate, bool opens, string sent, string after)
    {
        using var run = new Run();
        var prefs = run.Prefs;
        var flags = before.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (flags.Contains("done")) prefs.SetIsDownloadedApp(Key);
        if (flags.Contains("taken")) prefs.SetIsGotBonusCar(Key);
        if (flags.Contains("garage")) prefs.SetIsGotInGarageBonusCar(Key);
        if (flags.Contains("played")) prefs.SetIsPlayBonusCar(Key);
        if (flags.Contains("rate")) prefs.SetIsRateOpen(Key);
        run.Car.SetTaskABTestStatus();
        run.Car.CurrentCarData = Record(rate);

        run.Car.OnOpenCar(out bool canOpen);

        Assert.Equal(opens, canOpen);
        Assert.Equal(sent, string.Join(",", run.EventNames));
        // The order here must match the order in the after strings, because both are compared as
        // joined text. Flag done is an input only and is not listed.
        var now = new[]
        {
            prefs.GetIsGotBonusCar(Key) ? "taken" : null,
            prefs.GetIsGotInGarageBonusCar(Key) ? "garage" : null,
            prefs.GetIsPlayedBonusCar(Key) ? "played" : null,
            prefs.GetIsRateOpen(Key) ? "rate" : null,
        };
        Assert.Equal(after, string.Join(",", now.Where(f => f != null)));
        // The prompt is due only on the tap that first stores rate; a row that started with it
        // must not raise it again. Contains is a substring test, which works because no other flag
        // name contains rate.
        Assert.Equal(after.Contains("rate") && !before.Contains("rate"), RateManager.Instance!.ShouldShowInGarageRate);
    }

    [Fact]
    public void A_server_fed_car_opened_before_its_record_came_does_nothing()
    {
        using var run = new Run();
        run.Car.SetTaskABTestStatus();
        run.Car.OnOpenCar(out bool canOpen);
        Assert.False(canOpen);
        Assert.Empty(run.EventNames);
    }

    [Theory]
    // marked for the server-fed garage, its record on offer: a bonus car with its bow; anything else, with no
    // built-in garage running: a plain car of the list, without bow or sparks
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_placed_car_wears_its_bow_only_while_it_has_a_task(bool marked, bool onOffer, bool bonusCar)
    {
        using var run = new Run();
        var sparks = new Entity("Sparks");
        sparks.Transform.SetParent(run.Car.Transform, false);
        run.Car.sparks = sparks;
        if (marked) run.Car.SetTaskABTestStatus();
        var record = Record();
        // Only isActive varies while ContainerIsActive stays true, so the second row shows that
        // isActive alone can take the bonus away.
        record.isActive = onOffer;
        run.Car.CurrentCarData = record;

        run.Car.OnInstantiate(null, out bool placedAsBonus);
        // The step lets the removal of the sparks finish before IsDestroyed is read below.
        run.Host.Step();

        Assert.Equal(bonusCar, placedAsBonus);
        Assert.Equal(bonusCar, run.Car.IsSetUp);
        Assert.Equal(bonusCar, run.Car._carBow!.Entity.ActiveSelf);
        Assert.Equal(bonusCar, !sparks.IsDestroyed);
    }

    /// <summary>
    /// A path counts only as BonusGarage/Cars/ followed by one non-empty name: a further slash, as
    /// in the .. and Sub rows, is refused, and null gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("BonusGarage/Cars/27_FlashCar", true)]
    [InlineData("BonusGarage/Cars/../Managers", false)]
    [InlineData("BonusGarage/Cars/Sub/27_FlashCar", false)]
    [InlineData("Rovan/HD/Bonus/27_FlashCar", false)]
    [InlineData("Managers", false)]
    [InlineData("BonusGarage/Cars/", false)]
    [InlineData(null, false)]
    public void A_downloads_row_shows_only_the_bonus_cars_pictures(string? path, bool shown) =>
        Assert.Equal(shown, AbTestPanel.IsCarPicturePath(path));
}
