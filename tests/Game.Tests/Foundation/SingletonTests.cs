/*
 * Checks how singletons are found, made, kept over scene loads and destroyed, then the bootstrap
 * of the managers and the round trip of a serialized dictionary. Small probe classes stand at the
 * top because a generic base has separate static state for every type it is closed over, so one
 * test's instance can't turn up in another's. The host is made anew for each test from a few
 * scenes written in code, and HookProbe is reset before and after it.
 */
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;
using VantryCore.Utils;

namespace Trekka.Game.Tests.Foundation;

public sealed class LazyProbe : Singleton<LazyProbe> { }

/// <summary>
/// Gets its instance from the scene Placed, so it must not share a probe with the test that lets
/// one be made.
/// </summary>
public sealed class PlacedProbe : Singleton<PlacedProbe> { }

/// <summary>A persistent singleton that counts its hooks.</summary>
public sealed class HookProbe : PersistentSingleton<HookProbe>
{
    /// <summary>
    /// Static, so that the counts can still be read after the component has been destroyed.
    /// </summary>
    public static int Awakened, Started, Destroyed;

    protected override void OnAwakened() => Awakened++;
    protected override void OnStarted() => Started++;
    protected override void OnDestroyed() => Destroyed++;

    /// <summary>
    /// Clears the counts together with the static state of the base. It has to run before a scene
    /// with a HookProbe is loaded, or the old instance and its destroyed mark would carry over.
    /// </summary>
    public static void Reset()
    {
        Awakened = Started = Destroyed = 0;
        ResetForTests();
    }
}

public sealed class MadeProbe : PersistentSingleton<MadeProbe> { }

/// <summary>Singletons across scene loads, and the managers' bootstrap.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class SingletonTests : IDisposable
{
    readonly HeadlessHost host;

    public SingletonTests()
    {
        HookProbe.Reset();
        // In Twins the entity First gets its component before Second does, and the test of the
        // twins relies on that order of waking.
        var scenes = new CodeSceneSource()
            .Add("One", _ => { })
            .Add("Two", _ => { })
            .Add("Twins", _ => { new Entity("First").AddComponent<HookProbe>(); new Entity("Second").AddComponent<HookProbe>(); })
            .Add("Placed", _ => new Entity("Placed").AddComponent<PlacedProbe>());
        host = new HeadlessHost(new RuntimeOptions { Scenes = scenes, Seed = 1 });
    }

    public void Dispose()
    {
        host.Dispose();
        HookProbe.Reset();
    }

    [Fact]
    public void A_lazy_singleton_makes_one_named_object_that_outlives_scene_loads()
    {
        host.Runtime.Scenes.Load("One");
        var first = Singleton<LazyProbe>.Instance;
        Assert.Same(first, Singleton<LazyProbe>.Instance);
        // The lazy kind is named with the full type name, namespace included. The persistent kind
        // further down uses the short name with two underscores in front.
        Assert.Equal(typeof(LazyProbe).FullName + " (Singleton)", first.Entity.Name);
        host.Runtime.Scenes.Load("Two");
        host.Step();
        Assert.Same(first, Singleton<LazyProbe>.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(Entity.FindAll<LazyProbe>());
    }

    [Fact]
    public void A_singleton_placed_in_the_scene_is_the_one_given()
    {
        host.Runtime.Scenes.Load("Placed");
        var placed = Entity.FindFirst<PlacedProbe>();
        Assert.Same(placed, Singleton<PlacedProbe>.Instance);
        // One instance in total shows that asking for it didn't make another beside the placed
        // one.
        Assert.Single(Entity.FindAll<PlacedProbe>());
    }

    [Fact]
    public void Of_two_persistent_twins_the_first_to_wake_stays_and_the_second_loses_only_its_component()
    {
        host.Runtime.Scenes.Load("Twins");
        host.Step(2);
        var first = Entity.Find("First")!;
        var second = Entity.Find("Second")!;
        Assert.Same(first.GetComponent<HookProbe>(), HookProbe.Instance);
        Assert.True(first.IsKept);
        Assert.Null(second.GetComponent<HookProbe>());
        Assert.False(second.IsDestroyed);
        // The counts are for both twins together: the second ran none of its hooks, not even
        // OnDestroyed when its component was taken away.
        Assert.Equal((1, 1, 0), (HookProbe.Awakened, HookProbe.Started, HookProbe.Destroyed));
        // Loading another scene would take First with it if it weren't kept.
        host.Runtime.Scenes.Load("One");
        host.Step();
        Assert.Same(first.GetComponent<HookProbe>(), HookProbe.Instance);

        // The destruction is checked after a step. From then on Instance gives null, and asking
        // for it must not make a new object, so the count of awakenings stays at 1.
        EngineObject.Destroy(first);
        host.Step();
        Assert.Equal(1, HookProbe.Destroyed);
        Assert.True(HookProbe.IsDestroyed);
        Assert.Null(HookProbe.Instance);
        Assert.Empty(Entity.FindAll<HookProbe>()); // nothing is made again
        Assert.Equal(1, HookProbe.Awakened);
    }

    [Fact]
    public void A_persistent_singleton_asked_for_first_is_made_under_its_short_name_and_kept()
    {
        // The constructor resets HookProbe and not this probe, so the test clears it itself,
        // before and after.
        MadeProbe.ResetForTests();
        host.Runtime.Scenes.Load("One");
        var made = MadeProbe.Instance!;
        Assert.Equal("__MadeProbe (Singleton)", made.Entity.Name);
        Assert.True(made.Entity.IsKept);
        Assert.True(MadeProbe.IsAwakened);
        Assert.Same(made, MadeProbe.Instance);
        MadeProbe.ResetForTests();
    }

    [Fact]
    public void The_managers_are_made_once_and_a_controller_finding_them_stays_and_does_nothing()
    {
        var template = Resources.Load<Entity>("Managers");
        Assert.NotNull(template);
        host.Runtime.Scenes.Load("One");
        var first = new Entity("Bootstrap").AddComponent<ManagersController>();
        first.globalManagersPrefab = template;
        // Called by hand, as the template was given after the component had been added. The
        // controller then removes its own entity and leaves the managers behind, kept and with
        // their tag.
        first.CreateGlobalManagers();
        host.Step();
        Assert.True(first.Entity.IsDestroyed);
        var managers = Entity.FindWithTag("Managers")!;
        Assert.True(managers.IsKept);
        Assert.NotNull(managers.GetComponent<ScenesManager>());
        Assert.NotNull(managers.GetComponent<SoundsPlayer>());

        host.Runtime.Scenes.Load("Two");
        var second = new Entity("Bootstrap again");
        // Inactive while it is set up, so that this controller already has its template when it
        // wakes. Finding the managers of the first, it must neither make a second set nor remove
        // itself.
        second.SetActive(false);
        second.AddComponent<ManagersController>().globalManagersPrefab = template;
        second.SetActive(true);
        host.Step();
        Assert.False(second.IsDestroyed);
        Assert.Single(Entity.FindAllWithTag("Managers"));
    }

    [Fact]
    public void A_serialized_dictionary_comes_back_with_its_pairs_in_order()
    {
        // The keys are put in out of alphabetical order, so a copy that sorted them would fail.
        // The copy is given the same two lists, and it drops its reference to the keys once it has
        // read them.
        var table = new SerializedDictionary<string, int> { ["c"] = 3, ["a"] = 1, ["b"] = 2 };
        table.OnBeforeSerialize();
        var copy = new SerializedDictionary<string, int> { _keys = table._keys, _values = table._values };
        copy.OnAfterDeserialize();
        Assert.Equal(new[] { "c", "a", "b" }, copy.Keys);
        Assert.Equal(new[] { 3, 1, 2 }, copy.Values);
        Assert.Null(copy._keys);

        // Lists that do not match (a repeated key, a value missing) lose nothing else.
        var uneven = new SerializedDictionary<string, int> { _keys = new() { "x", "x", "y" }, _values = new() { 1, 2 } };
        uneven.OnAfterDeserialize();
        Assert.Equal(2, uneven["x"]);
        Assert.Equal(0, uneven["y"]);
    }
}
