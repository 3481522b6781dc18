/*
 * Pins down when behaviours get their callbacks, how scene loads treat existing objects, how
 * routines count time and what teardown and destruction leave behind. Recorder writes each
 * callback as a name and a verb into one static list; a test clears the list, drives a
 * HeadlessHost with Step and compares the whole sequence. Scenes come from code through
 * CodeSceneSource, and waking happens during the load while starting waits for the next Step.
 */
using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Hosting;

namespace Trekka.Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders so that calls from different objects form one sequence; clear it
    /// before the part to be checked.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Label = "";
    public bool SpawnOnStart;

    /// <summary>
    /// Falls back to the entity's name while Label is empty, so the object spawned by b1, which
    /// gets no label, is logged as b1+.
    /// </summary>
    void Add(string what) => Calls.Add((Label.Length > 0 ? Label : Entity.Name) + "." + what);
    protected override void OnWake() => Add("wake");
    protected override void OnEnabled() => Add("enabled");
    protected override void OnStart()
    {
        Add("start");
        if (SpawnOnStart)
        {
            // The new recorder has SpawnOnStart off, so the spawning ends after one.
            new Entity(Label + "+").AddComponent<Recorder>();
        }
    }
    protected override void OnPhysicsStep() => Add("step");
    protected override void OnFrame() => Add("frame");
    protected override void OnLateFrame() => Add("late");
    protected override void OnDisabled() => Add("disabled");
    protected override void OnDestroyed() => Add("destroyed");
    protected internal override void OnPause(bool paused) => Add(paused ? "pause" : "resume");
    protected internal override void OnQuit() => Add("quit");
}

public class LifeOrderTests : IDisposable
{
    readonly HeadlessHost host;

    public LifeOrderTests()
    {
        Recorder.Calls.Clear();
        var source = new CodeSceneSource()
            .Add("A", scene =>
            {
                new Entity("a1").AddComponent<Recorder>().Label = "a1";
                new Entity("a2").AddComponent<Recorder>().Label = "a2";
            })
            .Add("B", scene =>
            {
                var b = new Entity("b1").AddComponent<Recorder>();
                b.Label = "b1";
            });
        host = new HeadlessHost(new RuntimeOptions { Scenes = source, Seed = 1 });
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Scene_objects_wake_in_file_order_and_start_before_their_first_step()
    {
        host.Runtime.Scenes.Load("A");
        Assert.Equal(new[] { "a1.wake", "a1.enabled", "a2.wake", "a2.enabled" }, Recorder.Calls);
        Recorder.Calls.Clear();
        host.Step(2); // 2/60 s: one physics step happens in the second frame
        // Starts come once, ahead of everything else; in the second frame the physics step runs
        // before the frame and late passes.
        Assert.Equal(new[]
        {
            "a1.start", "a2.start", "a1.frame", "a2.frame", "a1.late", "a2.late",
            "a1.step", "a2.step", "a1.frame", "a2.frame", "a1.late", "a2.late",
        }, Recorder.Calls);
    }

    [Fact]
    public void Single_load_destroys_old_objects_but_not_kept_ones_and_additive_keeps_both()
    {
        host.Runtime.Scenes.Load("A");
        var kept = Entity.Find("a2")!;
        Entity.Keep(kept);
        host.Step();
        Recorder.Calls.Clear();
        host.Runtime.Scenes.Load("B");
        // Old objects are gone before new ones wake, and the kept a2 hears nothing at all.
        Assert.Equal(new[] { "a1.disabled", "a1.destroyed", "b1.wake", "b1.enabled" }, Recorder.Calls);
        Assert.True(kept.IsKept);
        Assert.Null(Entity.Find("a1"));
        host.Runtime.Scenes.Load("A", LoadMode.Additive);
        // An additive load brings in its objects without taking over as the active scene.
        Assert.Equal("B", host.Runtime.Scenes.Active.Name);
        Assert.NotNull(Entity.Find("b1"));
        Assert.NotNull(Entity.Find("a1"));
    }

    [Fact]
    public void Objects_made_during_a_callback_wake_at_once_and_start_next_pass()
    {
        host.Runtime.Scenes.Load("B");
        // Setting this after the load is early enough, because the start callback has not run yet.
        Entity.Find("b1")!.GetComponent<Recorder>()!.SpawnOnStart = true;
        host.Step();
        // Made during a start, before the frame pass: it starts in the same round and gets this frame.
        Assert.Equal(new[] { "b1.wake", "b1.enabled", "b1.start", "b1+.wake", "b1+.enabled", "b1+.start", "b1.frame", "b1+.frame", "b1.late", "b1+.late" },
            Recorder.Calls);
    }

    [Fact]
    public void Destroyed_objects_compare_equal_to_null()
    {
        host.Runtime.Scenes.Load("B");
        var entity = Entity.Find("b1")!;
        Recorder recorder = entity.GetComponent<Recorder>()!;
        EngineObject.Destroy(entity);
        Assert.True(entity == null);
        // Destroying the entity takes its components along. Both variables still hold references,
        // so only the engine's comparison and bool conversion reveal it.
        Assert.True(recorder == null);
        Assert.False(recorder);
        Assert.Null(Entity.Find("b1"));
        Assert.Contains("b1.destroyed", Recorder.Calls);
    }

    [Fact]
    public void A_missing_scene_is_refused_with_a_logged_error()
    {
        var errors = new List<string>();
        Action<LogEntry> listener = e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); };
        // Log is static, so without the removal in the finally block this listener would go on
        // hearing later tests.
        Log.AddListener(listener);
        try
        {
            host.Runtime.Scenes.Load("A");
            Assert.Null(host.Runtime.Scenes.Load("Nowhere"));
            Assert.Null(host.Runtime.Scenes.LoadAsync("Nowhere"));
            Assert.Equal("A", host.Runtime.Scenes.Active.Name);
            Assert.Equal(2, errors.Count(e => e.Contains("Nowhere")));
        }
        finally { Log.RemoveListener(listener); }
    }

    [Fact]
    public void Background_load_holds_at_nine_tenths_until_allowed()
    {
        var load = host.Runtime.Scenes.LoadAsync("A")!;
        load.AllowActivation = false;
        host.Step(5);
        // Five frames are not enough to pass 0.9: progress stays there until activation is
        // allowed, and the next Step then finishes the load.
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        load.AllowActivation = true;
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal("A", host.Runtime.Scenes.Active.Name);
    }

    sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Started at frame 1, it resumes at 2. Half a second is 30 frames at 60 a second, giving
        /// 32; at half scale the same wait takes 60, giving 92; the unscaled wait takes 30 again,
        /// giving 122. The end-of-frame wait resumes within that same frame.
        /// </summary>
        public IEnumerator Body()
        {
            Log.Add("f" + Clock.FrameCount);
            yield return null;
            Log.Add("f" + Clock.FrameCount);
            yield return Wait.Seconds(0.5f);
            Log.Add("s" + Clock.FrameCount);
            Clock.Scale = 0.5f;
            yield return Wait.Seconds(0.5f);
            Log.Add("scaled" + Clock.FrameCount);
            yield return Wait.UnscaledSeconds(0.5f);
            Log.Add("unscaled" + Clock.FrameCount);
            yield return Wait.EndOfFrame;
            Log.Add("end" + Clock.FrameCount);
        }
    }

    [Fact]
    public void Routines_count_frames_and_seconds_of_each_clock()
    {
        var waiter = new Entity("w").AddComponent<Waiter>();
        host.Step();
        // Runs the body at once up to its first yield, which is why the first entry reads f1.
        waiter.StartRoutine(waiter.Body());
        host.Step(200);
        Assert.Equal(new[] { "f1", "f2", "s32", "scaled92", "unscaled122", "end122" }, waiter.Log);
    }
}

public class TeardownTests
{
    sealed class Hooked : Behaviour
    {
        /// <summary>
        /// Goes up on enable and down on disable, so zero at the end means that each enable had its
        /// matching disable.
        /// </summary>
        public static int Listening;
        protected override void OnEnabled() => Listening++;
        protected override void OnDisabled() => Listening--;
    }

    [Fact]
    public void Ending_a_run_disables_and_destroys_scene_and_kept_objects()
    {
        Hooked.Listening = 0;
        var source = new CodeSceneSource().Add("A", _ => new Entity("a").AddComponent<Hooked>());
        var host = new HeadlessHost(new RuntimeOptions { Scenes = source });
        host.Runtime.Scenes.Load("A");
        var kept = new Entity("kept");
        kept.AddComponent<Hooked>();
        Entity.Keep(kept);
        host.Step();
        // One comes from the scene object and one from the kept object.
        Assert.Equal(2, Hooked.Listening);
        // Disposed by hand because the checks below need the run to be over.
        host.Dispose();
        Assert.Equal(0, Hooked.Listening);
        Assert.True(kept == null);
        Assert.Null(Runtime.Current);
    }
}

public class AssetDestroyTests
{
    [Fact]
    public void A_destroyed_texture_reads_as_none()
    {
        using var host = new HeadlessHost();
        var texture = new Trekka.Engine.Rendering.Texture(4, 4);
        EngineObject.Destroy(texture);
        Assert.True(texture == null);
        var later = new Trekka.Engine.Rendering.Texture(4, 4);
        // Half a second is 30 frames: after 20 the texture is still alive, after 40 it is gone.
        EngineObject.Destroy(later, 0.5f);
        host.Step(20);
        Assert.False(later == null);
        host.Step(20);
        Assert.True(later == null);
    }
}
