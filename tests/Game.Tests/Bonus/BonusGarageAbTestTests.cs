/*
 * Runs ABTestBonusGarage and BonusCars together and checks how the stored variant decides whether
 * the bonus garage opens. The groups and the session are written to the preferences first, then
 * the init signal makes the test pick and store a variant, and BonusCars turns active if that
 * variant names a garage. The choice is kept, so each case ends by offering other groups and
 * asking again.
 */
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Signals;

namespace Trekka.Game.Tests.Bonus;

/// <summary>The built-in bonus garage's A/B test takes its variant from the device's groups once, and a
/// bonus-task state that is up decides again at once.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class BonusGarageAbTestTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the data folder is in place before the host
    /// starts; Dispose goes the other way, folder last.
    /// </summary>
    readonly DataFolderScope folder = new();
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 7 });

    public void Dispose()
    {
        RunObjects.DestroyAll();
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The rows cover an earlier group that is still running, no earlier group, no group of this
    /// test, and an old user, who is kept out although a garage group is running.
    /// </summary>
    [Theory]
    // the device's earlier group, the running groups, old user, the variant stored
    [InlineData("v240_bonusGarage_ThereIsGarage_ios", "v240_bonusGarage_android,v240_bonusGarage_ThereIsGarage_ios", false, "v240_bonusGarage_ThereIsGarage_ios")]
    [InlineData(null, "v240_bonusGarage_android,v240_bonusGarage_ThereIsGarage_android", false, "v240_bonusGarage_ThereIsGarage_android")]
    [InlineData(null, "v2180_nativerate_android", false, "isNotActive")]
    [InlineData("v240_bonusGarage_ThereIsGarage_ios", "v240_bonusGarage_android,v240_bonusGarage_ThereIsGarage_ios", true, "isNotActive")]
    public void The_variant_is_taken_once_from_the_groups_and_a_fifth_session_activates_the_garage_at_once(string? earlier, string running, bool oldUser, string stored)
    {
        var user = Singleton<UserPreferences>.Instance;
        user.prefs.Set("app-session", 5);
        user.IsOldUser = oldUser;
        user.Active_ABTest = running.Split(',');
        if (earlier != null)
        {
            user.isHavePreviousAbTests = true;
            user.Active_PreviousABTest = new[] { earlier };
        }
        Singleton<AnalyticsManager>.Instance.enableAnalytics = true;
        AnalyticsClients.Use(new AnalyticsMemoryClient());
        var bonus = new Entity("Bonus cars").AddComponent<BonusCars>();
        var test = new Entity("Tests").AddComponent<ABTestBonusGarage>();
        // One step with both components in place: without the init signal the garage must still be
        // closed.
        host.Step();
        Assert.False(bonus.bonusGarageIsActive);

        SignalHub.Get<BaseAbTestInitSignal>().Dispatch();
        Assert.Equal(stored, test.TestSaveInfo);
        // The stored value alone does not tell this: rows three and four both store isNotActive,
        // but the old user's test stays uninitialised.
        Assert.Equal(!oldUser, test.IsInit);
        Assert.Contains(ABTestBonusGarage.TestName, user.UsedAbTestsForProps);
        bool activates = stored != "isNotActive";
        Assert.Equal(activates, bonus.bonusGarageIsActive);
        Assert.Equal(activates ? 1 : 0, Singleton<AnalyticsManager>.Instance.RecentEvents.Count(e => e.Name == "show_bonus_garage"));

        // Taken for good: later groups change nothing.
        user.Active_ABTest = new[] { "v240_bonusGarage_android", "v240_bonusGarage_Other_android" };
        user.Active_PreviousABTest = Array.Empty<string>();
        test.TakeTestVariant();
        Assert.Equal(stored, test.TestSaveInfo);
    }
}
