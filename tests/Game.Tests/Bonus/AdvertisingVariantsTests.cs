/*
 * Plays the bonus loader's side of a signal exchange against AbTestAdvertisingVariantsLoader. The
 * constructor listens for the holder's question, counts it in asked and replies at once with the
 * answer field, which a test changes before calling NewData to stage a new type. Loader builds the
 * holder with two inactive templates and steps the host once, so that its first question has been
 * asked when a test goes on.
 */
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Signals;

namespace Trekka.Game.Tests.Bonus;

/// <summary>The holder of one object per bonus type: it asks the bonus loader for the type when it starts,
/// makes that type's object, keeps it across scenes, and swaps it when new data changes the type.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class AdvertisingVariantsTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });
    AbTestBonusesType answer = AbTestBonusesType.AppTasks;
    int asked;
    /// <summary>
    /// Kept in a field so that Dispose can remove the very delegate that the constructor added.
    /// </summary>
    readonly Action answerType;

    public AdvertisingVariantsTests()
    {
        // The bonus loader's side: every ask is answered with the current type.
        answerType = () =>
        {
            asked++;
            SignalHub.Get<ReceiveCurrentAbTestBonusesTypeSignal>().Dispatch(answer);
        };
        SignalHub.Get<GetCurrentAbTestBonusesTypeSignal>().AddListener(answerType);
    }

    public void Dispose()
    {
        // The hub is static, so a listener left on it would go on answering during later tests.
        SignalHub.Get<GetCurrentAbTestBonusesTypeSignal>().RemoveListener(answerType);
        RunObjects.DestroyAll();
        host.Dispose();
    }

    static Entity Template(string name)
    {
        var template = new Entity(name);
        template.SetActive(false);
        return template;
    }

    AbTestAdvertisingVariantsLoader Loader()
    {
        AbTestAdvertisingVariantsLoader? loader = null;
        var cars = Template("Cars variant");
        var tasks = Template("Tasks variant");
        // The templates are assigned inside Construct, so the holder already has them when the
        // step below runs.
        host.Runtime.Construct(() =>
        {
            loader = new Entity("Advertising variants").AddComponent<AbTestAdvertisingVariantsLoader>();
            loader._advertisingPrefabContainer = new[]
            {
                new AbTestAdvertisingVariantsLoader.AbTestBonusesPrefabProperty { TestBonusesType = AbTestBonusesType.BonusCars, AbTestPrefab = cars },
                new AbTestAdvertisingVariantsLoader.AbTestBonusesPrefabProperty { TestBonusesType = AbTestBonusesType.AppTasks, AbTestPrefab = tasks },
            };
        });
        host.Step(1);
        return loader!;
    }

    static void NewData() => SignalHub.Get<UpdateAbTestBonusesDataSignal>().Dispatch(new BonusDataContainerHolder());

    [Fact]
    public void At_start_the_types_object_is_made_under_the_holder_and_kept_across_scenes()
    {
        var loader = Loader();
        Assert.Equal(1, asked);
        var made = loader.LoadedObject!;
        Assert.StartsWith("Tasks variant", made.Name);
        // The template is inactive, so the loader must have switched the copy on.
        Assert.True(made.ActiveSelf);
        Assert.Same(loader.Transform, made.Transform.Parent);
        Assert.True(loader.Entity.IsKept);
    }

    [Fact]
    public void New_data_asks_again_and_a_changed_type_swaps_the_object_while_the_same_type_keeps_it()
    {
        var loader = Loader();
        var first = loader.LoadedObject!;
        NewData();
        Assert.Equal(2, asked);
        Assert.Same(first, loader.LoadedObject);
        answer = AbTestBonusesType.BonusCars;
        NewData();
        // The step lets the removal of the old object finish before IsDestroyed is read.
        host.Step(1);
        Assert.Equal(3, asked);
        Assert.True(first.IsDestroyed);
        Assert.StartsWith("Cars variant", loader.LoadedObject!.Name);
        // A type with no object of its own leaves none.
        answer = AbTestBonusesType.Default;
        NewData();
        host.Step(1);
        Assert.Null(loader.LoadedObject);
    }

    [Fact]
    public void Before_the_type_is_decided_nothing_is_made_and_the_decided_type_is_taken_when_it_comes()
    {
        answer = AbTestBonusesType.Disable;
        var loader = Loader();
        Assert.Null(loader.LoadedObject);
        // No step runs between this dispatch and the check, so the object must be made while the
        // signal is handled.
        SignalHub.Get<ReceiveCurrentAbTestBonusesTypeSignal>().Dispatch(AbTestBonusesType.AppTasks);
        Assert.StartsWith("Tasks variant", loader.LoadedObject!.Name);
    }

    [Fact]
    public void A_holder_that_is_gone_hears_no_more_data()
    {
        var loader = Loader();
        EngineObject.Destroy(loader.Entity);
        host.Step(1);
        // The start already raised the count to 1, so it is cleared to show only questions asked
        // after the holder was destroyed.
        asked = 0;
        NewData();
        Assert.Equal(0, asked);
    }
}
