/*
 * Checks the SceneTransition singleton, and the button component that calls it, on a headless host
 * with a few scenes made in code. The constructor clears the static state, loads Start and writes
 * the three progress events into a list. A test then asks for a scene, steps 20 frames so that the
 * transition can run out, and compares the list, the active scene and the scenes still loaded.
 */
using Trekka.Engine;
using Trekka.Engine.Hosting;
using VantryCore.Utils.SceneTransition;

namespace Trekka.Game.Tests.Foundation;

/// <summary>The core library's transition: the target loads behind the transition scene and comes in once its
/// animation allows it at 90 per cent.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class SceneTransitionTests : IDisposable
{
    readonly HeadlessHost host;
    readonly List<string> events = new();

    public SceneTransitionTests()
    {
        SceneTransition.ResetForTests();
        // The order of the calls gives the build index: Splash 0, Start 1, TransitionScene 2,
        // Target 3. The test of going back relies on Start being second, and the button test loads
        // index 3.
        var scenes = new CodeSceneSource()
            .Add("Splash", _ => { })
            .Add("Start", _ => { })
            .Add("TransitionScene", _ => new Entity("Animation").AddComponent<SceneTransitionAnimation>())
            .Add("Target", _ => new Entity("Target thing"));
        host = new HeadlessHost(new RuntimeOptions { Scenes = scenes, Seed = 2 });
        host.Runtime.Scenes.Load("Start");
        var transition = SceneTransition.Instance!;
        transition.SceneLoadStart += () => events.Add("start");
        transition.SceneLoadDone90 += () => events.Add("90");
        transition.SceneLoadDone100 += () => events.Add("100");
    }

    public void Dispose()
    {
        host.Dispose();
        SceneTransition.ResetForTests();
    }

    [Fact]
    public void The_target_becomes_the_active_scene_and_the_transition_scene_goes()
    {
        var warnings = new List<string>();
        Action<LogEntry> listen = e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); };
        Log.AddListener(listen);
        try
        {
            SceneTransition.Instance!.LoadScene("Target", 0);
            // Asked for in the same frame, while the first load is running. It must end in a
            // warning and nothing more, so the run below still arrives in Target.
            SceneTransition.Instance.LoadScene("Start", 0);
        }
        finally { Log.RemoveListener(listen); }
        Assert.Contains("Scene load already in progress. Will not load.", warnings);
        host.Step(20);
        Assert.Equal(new[] { "start", "90", "100" }, events);
        Assert.Equal("Target", host.Runtime.Scenes.Active.Name);
        Assert.Null(host.Runtime.Scenes.GetLoaded("TransitionScene"));
        Assert.Null(host.Runtime.Scenes.GetLoaded("Start"));
        Assert.Equal("Target", SceneTransition.Instance.LastLoadedSceneName);
        Assert.False(SceneTransition.Instance.IsRunning);
    }

    [Fact]
    public void A_name_the_build_lacks_is_reported_and_the_next_transition_still_runs()
    {
        var errors = new List<string>();
        Action<LogEntry> listen = e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); };
        Log.AddListener(listen);
        try { SceneTransition.Instance!.LoadScene("Nowhere", 0); }
        finally { Log.RemoveListener(listen); }
        Assert.Equal(new[] { "Scene with name: Nowhere not found in Build Settings" }, errors);
        // No frame has passed, so an unknown name is turned down within the call and never leaves
        // the transition marked as running.
        Assert.False(SceneTransition.Instance.IsRunning);
        Assert.Equal("Start", host.Runtime.Scenes.Active.Name);
        SceneTransition.Instance.LoadScene("Target", 0);
        host.Step(20);
        Assert.Equal("Target", host.Runtime.Scenes.Active.Name);
    }

    [Fact]
    public void Going_back_from_the_second_scene_of_the_build_does_nothing()
    {
        // The scene before Start is Splash at index 0. Going back to it is refused without a log
        // check here: what counts is that not even the start event comes.
        SceneTransition.Instance!.LoadPreviousScene();
        host.Step(20);
        Assert.Empty(events);
        Assert.Equal("Start", host.Runtime.Scenes.Active.Name);
    }

    [Theory]
    [InlineData("LoadSceneWithTransition", "Target", true)]
    [InlineData("LoadSceneAtOnce", "Target", false)]
    [InlineData("LoadSceneIndexAtOnce", 3, false)]
    public void A_scene_button_goes_through_the_transition_or_loads_at_once(string method, object argument, bool throughTransition)
    {
        var button = new Entity("Button").AddComponent<Trekka.Engine.UI.UiButton>();
        button.Entity.AddComponent<SceneLoader>();
        // The method is bound by its name as text, so renaming one in SceneLoader compiles and
        // shows up only when this test runs.
        button.Bind(button.Entity, method, argument);
        button.Press();
        // A direct load is complete as soon as Press returns, before any frame, and it raises none
        // of the three events. Through the transition, the target is checked only after the steps.
        if (!throughTransition) Assert.Equal("Target", host.Runtime.Scenes.Active.Name);
        host.Step(20);
        Assert.Equal(throughTransition ? new[] { "start", "90", "100" } : Array.Empty<string>(), events);
        Assert.Equal("Target", host.Runtime.Scenes.Active.Name);
        Assert.Null(host.Runtime.Scenes.GetLoaded("Start"));
    }
}
