/*
 * Checks the path from the device's A/B groups to the bonus data: ABTestTask stores the variant
 * when BaseAbTestInitSignal arrives, AbTestBonusesLoader fetches the document that belongs to it,
 * and a bonus type is answered. BonusDataRun supplies the loopback server, the session and the
 * list of answered types. The groups must be set and both components must exist before the signal
 * is dispatched.
 */
using Trekka.Engine;
using Trekka.Engine.Signals;
using static Trekka.Game.Tests.Foundation.LoopbackServer;

namespace Trekka.Game.Tests.Bonus;

/// <summary>The bonus-garage test: which document its stored variant loads and which bonus type it answers.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class TaskTestTests
{
    const string Bonuses = "/bonus" + AbTestBonusesLoader.BonusCarsDocumentPath;

    /// <summary>
    /// In session 2 the document is still fetched but the type stays Default, so the session limits
    /// the answer and not the download. Without a variant neither document is fetched.
    /// </summary>
    [Theory]
    // groups of the device, session: the document fetched, the type answered once the data is in
    [InlineData("v2180_bonusgarage_maintasks_android", 3, BonusDataRun.DocumentPath, AbTestBonusesType.AppTasks)]
    [InlineData("v2180_bonusgarage_maincars_android", 3, Bonuses, AbTestBonusesType.BonusCars)]
    [InlineData("v2180_bonusgarage_controlcars_android", 4, Bonuses, AbTestBonusesType.BonusCars)]
    [InlineData("v2180_bonusgarage_maintasks_android", 2, BonusDataRun.DocumentPath, AbTestBonusesType.Default)]
    [InlineData("", 3, null, AbTestBonusesType.Default)]
    public void The_variant_taken_once_chooses_the_document_and_the_bonus_type(string group, int session, string? document, AbTestBonusesType type)
    {
        using var run = new BonusDataRun(session);
        var records = new[] { run.Record("RedAndWhiteCar", "Pavo"), run.Record("ConstructionCar", "Rate", rate: true) };
        run.Serve(1, records);
        // The cars document gets the same records that go to Serve, so the path requested is what
        // tells the variants apart.
        run.Server.On(Bonuses, Answer.Text(200, System.Text.Json.JsonSerializer.Serialize(new { version = 1, bonusDataContainer = records })));
        var user = Singleton<UserPreferences>.Instance;
        // An empty group leaves only the name of the test in the list, which must be stored as
        // NotActive.
        user.Active_ABTest = group.Length == 0 ? new[] { "v2180_bonusgarage_android" } : new[] { "v2180_bonusgarage_android", group };
        var managers = new Entity("Managers");
        managers.AddComponent<AbTestBonusesLoader>();
        var test = managers.AddComponent<ABTestTask>();
        run.Net.Frame();

        SignalHub.Get<BaseAbTestInitSignal>().Dispatch();
        string variant = group.Length == 0 ? AbTestGroups.NotActive : group;
        Assert.Equal(variant, test.TestSaveInfo);
        Assert.Equal(variant, Assert.Single(run.Events("v2180_bonusgarage_event")).Parameters["variant"]);
        // The condition never holds, so the call runs to its limit and gives an unwanted request
        // the chance to show up.
        if (document != null) Assert.True(run.StepUntilDelivered(), "no data came");
        else run.Net.StepUntil(() => false, 2);
        // A null document matches neither path, so both counts must then be 0.
        foreach (var path in new[] { BonusDataRun.DocumentPath, Bonuses })
            Assert.Equal(path == document ? 1 : 0, run.Server.Count(path));
        Assert.Equal(type, run.Types.Last());

        // The variant stands for the device: the groups coming again take nothing new and send nothing.
        SignalHub.Get<BaseAbTestInitSignal>().Dispatch();
        // Assert.Single covers both dispatches, so a second event would fail here.
        Assert.Single(run.Events("v2180_bonusgarage_event"));
    }
}
