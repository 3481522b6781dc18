/*
 * Tests the state animator by running JSON graphs on a headless host and reading what reaches the
 * entities. Puppet is the target that clips write to and whose methods their events call, and
 * StateLog records states being entered and left. A test sets parameters or calls Play, steps the
 * host at 60 steps a second, then checks the state, its normalised time and the animated values.
 * The later classes cover sprite swaps and cross-fades with small graphs of their own.
 */
using System.Numerics;
using Trekka.Engine.Animation;
using Trekka.Engine.Hosting;

namespace Trekka.Engine.Tests.Animation;

/// <summary>A component that clips animate and that clip events call.</summary>
public sealed class Puppet : Behaviour
{
    /// <summary>
    /// The graphs name these fields in their curves, Tint and Offset by a single channel such as
    /// "Tint.a", so renaming one here means changing the JSON too.
    /// </summary>
    public float Glow;
    public int Step;
    public Color Tint = Color.White;
    public Vector2 Offset;
    /// <summary>
    /// Keeps the calls in order, so a test can check when an event fired as well as that it did.
    /// </summary>
    public readonly List<string> Heard = new();

    public void Cheer(string word) => Heard.Add("cheer:" + word);
    public void Count(int times) => Heard.Add("count:" + times);
    public void Blink() => Heard.Add("blink");
}

/// <summary>A state listener named in the graph's content, with a field set there.</summary>
public sealed class StateLog : StateListener
{
    /// <summary>
    /// Static because the listeners are made from the graph's content, not by the test. The list
    /// outlives a test, so the constructors of the classes that use it clear it.
    /// </summary>
    public static readonly List<string> Lines = new();
    /// <summary>
    /// Set from the content's "label", so field names are matched without regard to case.
    /// </summary>
    public string Label = "";

    public override void OnStateEntered(StateAnimator animator, StateInfo state, int layer) => Lines.Add($"{Label} enter {state.Name}");
    public override void OnStateExited(StateAnimator animator, StateInfo state, int layer) => Lines.Add($"{Label} exit {state.Name}");
}

public class StateAnimatorTests : IDisposable
{
    /// <summary>
    /// Idle goes to Jump on the Go trigger, Jump to Joy while Happy is set, and Joy back to Idle
    /// after one full pass. The "*" transition leads to Idle from any state while Mood is 9.
    /// Overlay is a second layer that starts with weight 0, so its Offset.y shows only once a test
    /// raises the weight. The tests rely on these clip lengths and key values.
    /// </summary>
    const string Graph = """
    {
      "parameters": [
        { "name": "Go", "type": "trigger" },
        { "name": "Happy", "type": "bool" },
        { "name": "Mood", "type": "int" },
        { "name": "Pace", "type": "float", "value": 1 }
      ],
      "layers": [
        {
          "name": "Base",
          "defaultState": "Idle",
          "states": [
            { "name": "Idle", "tag": "Idle", "clip": {
                "length": 1, "loop": true,
                "curves": [
                  { "property": "localPosition.x", "keys": [ { "t": 0, "v": 0, "mode": "linear" }, { "t": 1, "v": 2, "mode": "linear" } ] },
                  { "component": "Puppet", "property": "Glow", "keys": [ { "t": 0, "v": 0, "mode": "linear" }, { "t": 1, "v": 10, "mode": "linear" } ] }
                ] } },
            { "name": "Jump", "clip": {
                "length": 1,
                "curves": [
                  { "component": "Puppet", "property": "Step", "keys": [ { "t": 0, "v": 7, "mode": "constant" } ] },
                  { "component": "Puppet", "property": "Tint.a", "keys": [ { "t": 0, "v": 1, "mode": "linear" }, { "t": 1, "v": 0, "mode": "linear" } ] },
                  { "path": "Hat", "component": "Entity", "property": "active", "keys": [ { "t": 0, "v": 0, "mode": "constant" } ] }
                ],
                "events": [ { "t": 0.5, "function": "Cheer", "argument": "hooray" }, { "t": 0.75, "function": "Count", "argument": 3 } ] },
              "behaviours": [ { "type": "StateLog", "fields": { "label": "log" } } ] },
            { "name": "Joy", "clip": { "length": 0.5, "events": [ { "t": 0, "function": "Blink" } ] } }
          ],
          "transitions": [
            { "from": "Idle", "to": "Jump", "conditions": [ { "parameter": "Go", "mode": "if" } ] },
            { "from": "Jump", "to": "Joy", "conditions": [ { "parameter": "Happy", "mode": "if" } ] },
            { "from": "Joy", "to": "Idle", "exitTime": 1 },
            { "from": "*", "to": "Idle", "conditions": [ { "parameter": "Mood", "mode": "equals", "value": 9 } ] }
          ]
        },
        {
          "name": "Overlay",
          "weight": 0,
          "states": [ { "name": "Lean", "clip": { "length": 1, "curves": [
            { "component": "Puppet", "property": "Offset.y", "keys": [ { "t": 0, "v": 4, "mode": "constant" } ] } ] } } ]
        }
      ]
    }
    """;

    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });
    readonly Entity body;
    readonly Entity hat;
    readonly Puppet puppet;
    readonly StateAnimator animator;

    /// <summary>
    /// The hat is put under the body because the Jump clip reaches it by the path "Hat", relative
    /// to the animator's entity. The graph is set last, when the child and the components it names
    /// are there.
    /// </summary>
    public StateAnimatorTests()
    {
        StateLog.Lines.Clear();
        body = new Entity("Driver");
        hat = new Entity("Hat");
        hat.Transform.SetParent(body.Transform, false);
        puppet = body.AddComponent<Puppet>();
        animator = body.AddComponent<StateAnimator>();
        animator.Graph = AnimationGraph.Parse(Graph);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Rounds to whole steps, so that float error cannot lose one: 0.3 seconds is 18 steps and 0.55
    /// is 33.
    /// </summary>
    void Seconds(float s) => host.Step((int)MathF.Round(s * 60));

    [Fact]
    public void A_trigger_and_a_bool_drive_the_transitions_and_the_trigger_is_used_up()
    {
        Seconds(0.5f);
        Assert.True(animator.CurrentState().IsName("Idle"));
        Assert.True(animator.CurrentState().IsTag("Idle"));

        animator.SetTrigger("Go");
        host.Step();
        Assert.True(animator.CurrentState().IsName("Jump"));
        Assert.True(animator.CurrentState().IsName("Base.Jump"));
        // The trigger is cleared by the transition it caused, so it cannot cause a second one
        // later.
        Assert.False(animator.IsTriggerSet("Go"));

        // With Happy still false, Jump must not leave by itself.
        Seconds(0.3f);
        Assert.True(animator.CurrentState().IsName("Jump"));
        animator.SetBool("Happy", true);
        host.Step();
        Assert.True(animator.CurrentState().IsName("Joy"));

        // Joy leaves by its exit time alone after one pass of its half-second clip.
        animator.SetBool("Happy", false);
        // Joy's clip lasts 30 steps, so 33 are enough to pass its end and return to Idle.
        Seconds(0.55f);
        Assert.True(animator.CurrentState().IsName("Idle"));
    }

    /// <summary>
    /// Mood stays at 9 after the move, so the condition goes on holding while Idle plays. If the
    /// transition could lead into its own state, Idle would restart each step and its time would
    /// not grow.
    /// </summary>
    [Fact]
    public void An_any_state_transition_leaves_from_anywhere_but_not_into_itself()
    {
        animator.SetTrigger("Go");
        host.Step(2);
        animator.SetInt("Mood", 9);
        host.Step();
        Assert.True(animator.CurrentState().IsName("Idle"));
        float time = animator.CurrentState().NormalizedTime;
        host.Step(6);
        Assert.True(animator.CurrentState().NormalizedTime > time, "Idle is not restarted every frame");
    }

    /// <summary>
    /// The waits bracket the events at 0.5 and 0.75 seconds: about 0.4 in, none has fired; about
    /// 0.6 in, only the first; about 1.1 in, both. The clip does not loop, so they are not
    /// repeated. One argument is text and the other a number, matching the methods' parameter
    /// types.
    /// </summary>
    [Fact]
    public void Clip_events_call_their_method_by_name_with_their_argument()
    {
        animator.SetTrigger("Go");
        host.Step();
        Seconds(0.4f);
        Assert.Empty(puppet.Heard);
        Seconds(0.2f);
        Assert.Equal(new[] { "cheer:hooray" }, puppet.Heard);
        Seconds(0.5f);
        Assert.Equal(new[] { "cheer:hooray", "count:3" }, puppet.Heard);

        // An event at the very start of a clip fires on entering it.
        animator.SetBool("Happy", true);
        // The second step would show a repeat if the event at time 0 fired again after entry.
        host.Step(2);
        Assert.Equal("blink", puppet.Heard[^1]);
        Assert.Single(puppet.Heard, "blink");
    }

    [Fact]
    public void A_state_listener_from_the_content_hears_enter_and_exit()
    {
        animator.SetTrigger("Go");
        host.Step();
        Assert.Equal(new[] { "log enter Jump" }, StateLog.Lines);
        animator.SetBool("Happy", true);
        host.Step();
        // Joy has no listener in the content, so only Jump's exit is added.
        Assert.Equal(new[] { "log enter Jump", "log exit Jump" }, StateLog.Lines);
        Assert.Single(animator.GetListeners<StateLog>());
        Assert.Equal("log", animator.GetListeners<StateLog>()[0].Label);
    }

    /// <summary>
    /// After half a second of Idle, x is halfway from 0 to 2 and Glow halfway from 0 to 10. Jump
    /// then animates other properties, which shows both the new values and what becomes of the ones
    /// left behind.
    /// </summary>
    [Fact]
    public void A_clip_moves_the_transform_and_sets_component_fields_colour_channels_and_the_active_flag()
    {
        Seconds(0.5f);
        Assert.Equal(1f, body.Transform.LocalPosition.X, 2);
        Assert.Equal(5f, puppet.Glow, 1);
        Assert.True(hat.ActiveSelf);

        animator.SetTrigger("Go");
        host.Step();
        Seconds(0.5f);
        Assert.Equal(7, puppet.Step);
        Assert.Equal(0.5f, puppet.Tint.A, 1);
        // Only the alpha channel is animated, so the red must keep its own value.
        Assert.Equal(1f, puppet.Tint.R);
        Assert.False(hat.ActiveSelf);
        // Values the playing state does not animate go back to how they were first found.
        Assert.Equal(0f, body.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, puppet.Glow, 3);
    }

    [Fact]
    public void A_play_request_for_state_hash_zero_replays_the_current_state_of_its_layer()
    {
        // Starts away from 0 and takes a step, so that the restart below makes a visible
        // difference.
        animator.Play("Jump", 0, 0.6f);
        host.Step();
        animator.Play(0, 0, 0f);
        Assert.True(animator.CurrentState().IsName("Jump"));
        Assert.Equal(0f, animator.CurrentState().NormalizedTime, 3);
        // Without a time the current state goes on; with no layer named, zero names no state.
        host.Step();
        float t = animator.CurrentState().NormalizedTime;
        animator.Play(0, 0);
        Assert.Equal(t, animator.CurrentState().NormalizedTime);
        animator.Play(0);
        Assert.True(animator.CurrentState().IsName("Jump"));
        Assert.Equal(t, animator.CurrentState().NormalizedTime);
    }

    /// <summary>
    /// Play changes the state and its time at once, while the clip's values are written by the next
    /// step. That is why the state is checked before stepping and the tint after it.
    /// </summary>
    [Fact]
    public void Play_jumps_to_a_state_at_a_normalised_time_and_rebind_puts_everything_back()
    {
        animator.Play("Jump", 0, 0.6f);
        Assert.True(animator.CurrentState().IsName("Jump"));
        Assert.Equal(0.6f, animator.CurrentState().NormalizedTime, 3);
        host.Step();
        // Alpha runs from 1 to 0, so just after 0.6 it is about 0.38, which rounds to 0.4.
        Assert.Equal(0.4f, puppet.Tint.A, 1);
        Assert.False(hat.ActiveSelf);

        // Playing the state that plays, with no time, goes on; with a time, restarts there.
        float t = animator.CurrentState().NormalizedTime;
        animator.Play("Jump");
        Assert.Equal(t, animator.CurrentState().NormalizedTime);
        animator.Play("Jump", 0, 0);
        Assert.Equal(0f, animator.CurrentState().NormalizedTime);

        animator.SetBool("Happy", true);
        // Puts back the animated values, the parameters' starting values and the default state,
        // without a step in between.
        animator.Rebind();
        Assert.True(hat.ActiveSelf);
        Assert.Equal(Color.White, puppet.Tint);
        Assert.False(animator.GetBool("Happy"));
        Assert.True(animator.CurrentState().IsName("Idle"));
        Assert.Equal(1f, animator.GetFloat("Pace"));
    }

    /// <summary>
    /// By default, switching the component off and on leads back to the default state. With
    /// KeepStateOnDisable both the state and its time survive.
    /// </summary>
    [Fact]
    public void A_disabled_animator_starts_over_unless_it_keeps_its_state()
    {
        animator.Play("Jump", 0, 0.2f);
        host.Step();
        animator.Enabled = false;
        animator.Enabled = true;
        Assert.True(animator.CurrentState().IsName("Idle"));

        animator.KeepStateOnDisable = true;
        animator.Play("Jump", 0, 0.2f);
        animator.SetBool("Happy", false);
        body.SetActive(false);
        // No step runs between Play and the deactivation, and these ten must not move an inactive
        // animator, so the time is still 0.2.
        host.Step(10);
        body.SetActive(true);
        Assert.True(animator.CurrentState().IsName("Jump"));
        Assert.Equal(0.2f, animator.CurrentState().NormalizedTime, 3);
    }

    /// <summary>
    /// A quarter second at double speed covers half of Idle's clip, hence x = 1. Overlay's value of
    /// 4 is mixed over an offset of 0: weight 0 leaves 0, a half gives 2 and full weight gives 4.
    /// </summary>
    [Fact]
    public void Speed_scales_time_and_a_layer_blends_over_the_base_by_its_weight()
    {
        animator.Speed = 2;
        Seconds(0.25f);
        Assert.Equal(1f, body.Transform.LocalPosition.X, 2);

        Assert.Equal(0f, animator.GetLayerWeight(1));
        host.Step();
        Assert.Equal(0f, puppet.Offset.Y);
        animator.SetLayerWeight(1, 0.5f);
        host.Step();
        Assert.Equal(2f, puppet.Offset.Y, 3);
        animator.SetLayerWeight(animator.GetLayerIndex("Overlay"), 1);
        host.Step();
        Assert.Equal(4f, puppet.Offset.Y, 3);
    }

    /// <summary>
    /// Four calls give three warnings, because the repeated "Nope" is reported only once. Setting
    /// the bool Happy as a float is refused as well, and the unknown state leaves Idle playing.
    /// </summary>
    [Fact]
    public void Unknown_names_are_warned_about_and_ignored()
    {
        var warnings = new List<string>();
        // Counts warnings only, so other log entries do not disturb the total.
        void Listen(LogEntry entry) { if (entry.Level == LogLevel.Warning) warnings.Add(entry.Message); }
        Log.AddListener(Listen);
        try
        {
            animator.SetBool("Nope", true);
            animator.SetBool("Nope", true);
            animator.SetFloat("Happy", 3);
            animator.Play("Nowhere");
        }
        finally { Log.RemoveListener(Listen); }
        Assert.Equal(3, warnings.Count);
        Assert.True(animator.CurrentState().IsName("Idle"));
        Assert.False(animator.GetBool("Happy"));
    }

    /// <summary>
    /// A huge step must finish Jump's single pass and fire its events at most once each, hence one
    /// or two calls.
    /// </summary>
    [Fact]
    public void Absurd_speeds_from_code_neither_hang_a_frame_nor_break_the_state()
    {
        animator.Play("Jump", 0, 0);
        animator.Speed = 1e30f;
        host.Step();
        Assert.InRange(puppet.Heard.Count, 1, 2);
        // After a step with NaN the animator must still work once it has a usable speed: 30 steps
        // from Idle's start give 0.5.
        animator.Speed = float.NaN;
        host.Step();
        animator.Speed = 1;
        animator.Play("Idle", 0, 0);
        host.Step(30);
        Assert.Equal(0.5f, animator.CurrentState().NormalizedTime, 2);
    }

    /// <summary>
    /// The hash of a name has to reach the same parameter and state as the name itself.
    /// </summary>
    [Fact]
    public void Hash_overloads_reach_the_same_parameters_and_states()
    {
        animator.SetBool(StateAnimator.Hash("Happy"), true);
        Assert.True(animator.GetBool("Happy"));
        animator.Play(StateAnimator.Hash("Joy"));
        Assert.Equal(StateAnimator.Hash("Joy"), animator.CurrentState().NameHash);
    }

    /// <summary>
    /// Each case pairs a faulty graph with words its message must contain. The last is JSON cut
    /// short.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [] }""", "no layers")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] } ] }""", "missing state")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A", "conditions": [ { "parameter": "X" } ] } ] } ] }""", "unknown parameter")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A" } ] } ] }""", "neither conditions nor an exit time")]
    [InlineData("""{ "layers": [ { "defaultState": "Z", "states": [ { "name": "A" } ] } ] }""", "default state")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "clip": "../../etc/passwd" } ] } ] }""", "not a content path")]
    [InlineData("""{ "layers": [ """, "animation graph")]
    public void Faulty_graphs_are_refused_with_a_reason(string json, string reason)
    {
        // Assert.Throws accepts only this exact type, so a parser's own exception must be turned
        // into a FormatException first.
        var error = Assert.Throws<FormatException>(() => AnimationGraph.Parse(json));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// GraphPath is a full file path here, and the graph names its clip by file name alone, so the
    /// clip has to be looked for beside the graph.
    /// </summary>
    [Fact]
    public void Graphs_and_clips_load_from_files_beside_each_other()
    {
        string folder = Path.Combine(Path.GetTempPath(), "trekka-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "wave.clip.json"),
                """{ "loop": true, "curves": [ { "property": "angle", "keys": [ { "t": 0, "v": 0, "mode": "linear" }, { "t": 2, "v": 90, "mode": "linear" } ] } ] }""");
            File.WriteAllText(Path.Combine(folder, "hand.graph.json"), """{ "layers": [ { "states": [ { "name": "Wave", "clip": "wave.clip.json" } ] } ] }""");
            var hand = new Entity("Hand").AddComponent<StateAnimator>();
            hand.GraphPath = Path.Combine(folder, "hand.graph.json");
            Seconds(1);
            // One second into keys that run from 0 to 90 over two seconds is 45. The clip states
            // no length, so the 2 checked next comes from its last key.
            Assert.Equal(45f, hand.Transform.LocalAngle, 1);
            Assert.Equal(2f, hand.CurrentState().Length);
        }
        finally { Directory.Delete(folder, true); }
    }
}

/// <summary>
/// Checks that a clip can switch a sprite by name while a curve animates the same component.
/// </summary>
public class SpriteSwapTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_clip_swaps_the_sprite_of_a_sprite_view_by_name_and_holds_each_until_the_next_key()
    {
        var open = new Trekka.Engine.Rendering.Sprite(new Trekka.Engine.Rendering.Texture(4, 4, "eyes"), name: "eyes-open");
        var shut = new Trekka.Engine.Rendering.Sprite(new Trekka.Engine.Rendering.Texture(4, 4, "eyes"), name: "eyes-shut");
        // Clips carry only names, so this lookup turns them into sprites and gives null for a name
        // it does not know. It is registered before the graph is parsed.
        AnimationAssets.Register<Trekka.Engine.Rendering.Sprite>(name => name == "eyes-open" ? open : name == "eyes-shut" ? shut : null);
        var eyes = new Entity("Eyes");
        var view = eyes.AddComponent<Trekka.Engine.Rendering.SpriteView>();
        view.Sprite = open;
        var animator = eyes.AddComponent<StateAnimator>();
        animator.Graph = AnimationGraph.Parse("""
        { "layers": [ { "states": [ { "name": "Blink", "clip": { "length": 1, "loop": true,
            "references": [ { "component": "SpriteView", "property": "Sprite", "keys": [ { "t": 0, "value": "eyes-open" }, { "t": 0.8, "value": "eyes-shut" } ] } ],
            "curves": [ { "component": "SpriteView", "property": "Colour.g", "keys": [ { "t": 0, "v": 1, "mode": "linear" }, { "t": 1, "v": 0, "mode": "linear" } ] } ] } } ] } ] }
        """);
        // The step counts land around the keys at 0 and 0.8: 30 steps are 0.5, still open; 50 are
        // 0.83, shut; 62 are 1.03, which wraps to 0.03 and is open again.
        host.Step(30);
        Assert.Same(open, view.Sprite);
        Assert.Equal(0.5f, view.Colour.G, 1);
        host.Step(20);
        Assert.Same(shut, view.Sprite);
        host.Step(12);
        Assert.Same(open, view.Sprite);
        // Green is somewhat below 1 at this point, so the check for exactly 1 shows that Rebind
        // restored it.
        animator.Rebind();
        Assert.Same(open, view.Sprite);
        Assert.Equal(1f, view.Colour.G);
    }
}

/// <summary>
/// Covers a transition that needs both an exit time and a condition and that fades instead of
/// switching at once.
/// </summary>
public class CrossFadeTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });
    readonly StateAnimator animator;
    readonly Puppet puppet;

    /// <summary>
    /// Low holds Glow at 0 and High holds it at 10, so during a fade the value read from Puppet
    /// shows how far the blend has come.
    /// </summary>
    public CrossFadeTests()
    {
        StateLog.Lines.Clear();
        var e = new Entity("Flag");
        puppet = e.AddComponent<Puppet>();
        animator = e.AddComponent<StateAnimator>();
        animator.Graph = AnimationGraph.Parse("""
        {
          "parameters": [ { "name": "Wave", "type": "bool" } ],
          "layers": [ {
            "states": [
              { "name": "Low", "clip": { "length": 1, "loop": true, "curves": [ { "component": "Puppet", "property": "Glow", "keys": [ { "t": 0, "v": 0 } ] } ] },
                "behaviours": [ { "type": "StateLog", "fields": { "label": "low" } } ] },
              { "name": "High", "clip": { "length": 1, "curves": [ { "component": "Puppet", "property": "Glow", "keys": [ { "t": 0, "v": 10 } ] } ] },
                "behaviours": [ { "type": "StateLog", "fields": { "label": "high" } } ] }
            ],
            "transitions": [ { "from": "Low", "to": "High", "exitTime": 0.5, "duration": 0.5, "conditions": [ { "parameter": "Wave", "mode": "if" } ] } ]
          } ]
        }
        """);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Low loops once a second with its exit at 0.5. Wave is set at 0.7, when this pass's exit is
    /// already gone, so the fade has to wait for 1.5.
    /// </summary>
    [Fact]
    public void A_looping_exit_time_waits_for_the_next_pass_and_the_fade_blends_both_states()
    {
        host.Step(42); // 0.7 of the first loop: past the exit time
        animator.SetBool("Wave", true);
        host.Step(12); // 0.9: still waiting for 1.5
        Assert.False(animator.IsInTransition());
        host.Step(37); // just past 1.5: the fade begins
        Assert.True(animator.IsInTransition());
        Assert.True(animator.NextState().IsName("High"));
        // High is entered when the fade begins, while Low has not yet been left; its exit is
        // logged only when the fade ends.
        Assert.Equal(new[] { "low enter Low", "high enter High" }, StateLog.Lines);
        host.Step(15); // a quarter second into the half-second fade
        Assert.InRange(puppet.Glow, 4f, 6f);
        // In total 122 steps are 2.03 seconds, just past the fade's end at about 2.0.
        host.Step(16);
        Assert.False(animator.IsInTransition());
        Assert.True(animator.CurrentState().IsName("High"));
        Assert.Equal(10f, puppet.Glow, 3);
        Assert.Equal("low exit Low", StateLog.Lines[^1]);
    }
}
