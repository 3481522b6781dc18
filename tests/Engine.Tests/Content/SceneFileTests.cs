/*
 * Loads scene files through a ContentHost and compares the objects they give with the expected
 * values, references, template copies, error messages and callback order. Most tests start from
 * LoadLevel, which insists on an error-free load, then pick objects with Root and go down to
 * children with Transform.Find. The fault tests load other scenes and match the text in
 * content.Errors. The callback test reads the static Recorder.Calls list, which it must clear
 * before each part it checks.
 */
using System.Numerics;
using Trekka.Engine.Content;
using Trekka.Engine.Tests.Core;

namespace Trekka.Engine.Tests.Content;

public class SceneFileTests : IDisposable
{
    readonly ContentHost content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Fails at once if the load reports anything, so errors a test finds later come from its own
    /// steps.
    /// </summary>
    Scene LoadLevel()
    {
        var scene = content.Runtime.Scenes.Load("Level");
        Assert.NotNull(scene);
        Assert.Empty(content.Errors);
        return scene!;
    }

    /// <summary>
    /// Looks at root objects only, and Single throws when the name is missing or appears twice.
    /// </summary>
    static Entity Root(Scene scene, string name) => scene.RootObjects.Single(e => e.Name == name);

    [Fact]
    public void A_scene_file_gives_objects_with_their_values()
    {
        var scene = LoadLevel();
        Assert.Equal(new[] { "Player", "Street", "Goal" }, scene.RootObjects.Select(e => e.Name));
        var player = Root(scene, "Player");
        Assert.Equal("Car", player.Tag);
        Assert.Equal(8, player.Layer);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.LocalPosition);
        // The angle is compared to three decimals, since it may carry float rounding from the
        // rotation.
        Assert.Equal(90, player.Transform.LocalAngle, 3);
        Assert.Equal(new Vector3(2, 3, 1), player.Transform.LocalScale);
        // Find reaches inactive children too, which is how the switched-off wheel can be checked.
        Assert.False(player.Transform.Find("Wheel")!.Entity.ActiveSelf);

        var s = player.GetComponent<Sampler>()!;
        Assert.Equal(7, s.Count);
        Assert.Equal(2.5f, s.Speed);
        Assert.Equal("Jeep", s.Title);
        Assert.True(s.Flag);
        Assert.Equal(Mood.Happy, s.Mood);
        Assert.Equal(new Vector2(0.5f, -1), s.Offset);
        Assert.Equal(new Vector3(1, 2, 0), s.Spot);
        // The alpha is a byte's share of 255: 128 / 255 is about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.Tint);
        Assert.Equal(45, Rotations.ToEuler(s.Turn).Z, 3);
        Assert.Equal(new[] { 1, 2, 3 }, s.Numbers);
        Assert.Equal(new[] { "a", "b" }, s.Words);
        Assert.Equal(new[] { "start", "end" }, s.Stops.Select(x => x.Label));
        Assert.Equal(new Vector2(10, 1), s.Stops[1].Point);
        Assert.Equal(0.75f, s.Weights["rear"]);
        Assert.Equal(4.5f, s.Hidden);
        Assert.Equal(12, s.Power);
    }

    [Fact]
    public void References_reach_objects_by_id_and_path_components_and_resources()
    {
        var scene = LoadLevel();
        var s = Root(scene, "Player").GetComponent<Sampler>()!;
        var goal = Root(scene, "Goal");
        // Same compares identity: a reference must lead to the very object standing in the scene,
        // not to an equal one.
        Assert.Same(Root(scene, "Street").Transform.Find("Lamp post")!.Entity, s.Target);
        Assert.Same(goal.Transform, s.TargetTransform);
        Assert.Same(goal.GetComponent<Sampler>(), s.Partner);
        // The partner was resolved above although it is disabled, so a reference does not depend
        // on the enabled state.
        Assert.False(goal.GetComponent<Sampler>()!.Enabled);
        Assert.Equal("Hello, road!", s.Note!.Text);
        Assert.Equal("first blob", s.Blob!.Text);
        // A resource reference gives the cached template itself, not a copy, so changing it
        // through this field would change what later loads return.
        Assert.Same(Resources.Load<Entity>("Props/Cone"), s.Model);
        Assert.True(s.Model!.IsTemplate);
    }

    [Fact]
    public void A_template_placed_twice_gives_two_copies_each_pointing_at_its_own_parts()
    {
        var scene = LoadLevel();
        var street = Root(scene, "Street").Transform;
        var a = street.Find("Cone A")!.Entity;
        var b = street.Find("Cone B")!.Entity;
        Assert.Equal(new Vector3(5, 0, 0), a.Transform.LocalPosition);
        Assert.Equal("Prop", b.Tag);
        Assert.False(a.IsTemplate);

        var sa = a.GetComponent<Sampler>()!;
        var sb = b.GetComponent<Sampler>()!;
        Assert.Equal(1, sa.Count);
        // Cone A keeps the template's value of 1, while Cone B's override replaces it with 99.
        Assert.Equal(99, sb.Count);
        Assert.Same(a.Transform.Find("Tip")!.Entity, sa.Target);
        Assert.Same(a.Transform.Find("Tip")!.Entity.GetComponent<Sampler>(), sa.Partner);
        // An override may point out of the template at a scene object; the Partner of the same
        // copy is not redirected and still leads to its own Tip.
        Assert.Same(Root(scene, "Player"), sb.Target);
        Assert.Same(b.Transform.Find("Tip")!.Entity.GetComponent<Sampler>(), sb.Partner);
        Assert.True(a.Transform.Find("Tip")!.Entity.ActiveSelf);
        Assert.False(b.Transform.Find("Tip")!.Entity.ActiveSelf);
        Assert.Equal("tip", a.Transform.Find("Tip")!.Entity.GetComponent<Sampler>()!.Title);
        Assert.Equal("changed tip", b.Transform.Find("Tip")!.Entity.GetComponent<Sampler>()!.Title);

        // The template itself is untouched by the overrides and stands in no scene.
        var template = Resources.Load<Entity>("Props/Cone")!;
        Assert.Equal(1, template.GetComponent<Sampler>()!.Count);
        Assert.Null(template.Scene);
        Assert.DoesNotContain(content.Runtime.Scenes.AllEntities(), e => e.IsTemplate);
    }

    [Theory]
    [InlineData("Nowhere", "'Nowhere' is not in the build list")]
    [InlineData("Missing", "content/scenes/Missing.scene.json is missing")]
    [InlineData("Broken", "content/scenes/Broken.scene.json is not valid JSON at line 4")]
    public void A_scene_that_cannot_be_read_is_refused_and_the_game_stays_where_it_was(string name, string message)
    {
        var level = LoadLevel();
        var player = Root(level, "Player");

        // Both ways of loading must refuse at the call itself, by returning null.
        Assert.Null(content.Runtime.Scenes.Load(name));
        Assert.Null(content.Runtime.Scenes.LoadAsync(name));
        // These frames would let a wrongly queued load take effect before the checks below.
        content.Host.Step(3);

        // Two matches, one from Load and one from LoadAsync.
        Assert.Equal(2, content.Errors.Count(e => e.Contains(message)));
        Assert.Same(level, content.Runtime.Scenes.Active);
        Assert.True(level.IsLoaded);
        // A destroyed player would compare equal to null here even though the variable still holds
        // a reference.
        Assert.True(player != null);
        Assert.False(content.Runtime.Scenes.IsLoading);
    }

    [Fact]
    public void Faults_inside_a_file_are_named_with_file_and_object_and_the_rest_is_built()
    {
        var scene = content.Runtime.Scenes.Load("WithFaults")!;
        Assert.NotNull(scene);
        var errors = content.Errors.ToList();
        string Prefix(string obj) => $"content/scenes/WithFaults.scene.json: object '{obj}': ";
        Assert.Contains(Prefix("Typo") + "unknown component type 'Samplr'", errors);
        Assert.Contains(Prefix("Typo") + "Sampler has no setting 'cuont'", errors);
        Assert.Contains(Prefix("Typo") + "Sampler.Speed: \"fast\" is not a float", errors);
        Assert.Contains(Prefix("Dangling") + "Sampler.Target: no object '#nobody' in this file", errors);
        Assert.Contains(Prefix("Dangling") + "Sampler.Model: no Entity at resource path 'Props/Nothing'", errors);
        Assert.Contains(Prefix("Lost") + "no template at resource path 'Props/Nothing'", errors);
        Assert.Contains(Prefix("Good") + "unknown key 'postion' (an object has name, id, tag, layer, active, position, rotation, scale, components, children, template, overrides)", errors);
        Assert.Contains(Prefix("Cone") + "override 'Nope/Sampler' names no component or object of the template", errors);
        Assert.Contains(Prefix("Cone") + "Sampler.Mood: 'Sleepy' is not a Mood (one of Calm, Happy, Grumpy)", errors);
        // The nine messages above are the whole list: Typo gives three, Dangling two, Cone two,
        // Lost and Good one each. One fault must not set off follow-up errors.
        Assert.Equal(9, errors.Count);

        // Lost alone is absent, because without its template there is nothing to build; the others
        // stay despite their faults.
        Assert.Equal(new[] { "Good", "Cone", "Typo", "Dangling", "After" }, scene.RootObjects.Select(e => e.Name));
        Assert.Equal(5, Root(scene, "After").GetComponent<Sampler>()!.Count);
        // The component of unknown type is skipped, while the real Sampler stays even though two
        // of its settings were refused.
        Assert.Single(Root(scene, "Typo").GetComponents<Sampler>());
    }

    [Fact]
    public void Objects_of_a_scene_file_get_their_callbacks_in_file_order()
    {
        Recorder.Calls.Clear();
        content.Runtime.Scenes.Load("Ordered");
        Assert.Empty(content.Errors);
        // Parents come before their children and a child before the next sibling; a placed
        // template takes its turn where it stands in the file.
        string[] order = ["first", "first child", "placed", "placed child", "second", "third"];
        // Each object is woken and enabled before the next one wakes, so the expected list holds
        // pairs and not two separate rounds.
        Assert.Equal(order.SelectMany(n => new[] { n + ".wake", n + ".enabled" }), Recorder.Calls);

        Recorder.Calls.Clear();
        content.Host.Step();
        // Filtering by suffix keeps the order within one callback and ignores how the kinds are
        // interleaved.
        Assert.Equal(order.Select(n => n + ".start"), Recorder.Calls.Where(c => c.EndsWith(".start")));
        Assert.Equal(order.Select(n => n + ".frame"), Recorder.Calls.Where(c => c.EndsWith(".frame")));

        Recorder.Calls.Clear();
        // An inactive object gets no wake on load, which is why it is missing from the order
        // above; activating it runs both callbacks at once.
        content.Runtime.Scenes.Active.RootObjects.Single(e => e.Name == "asleep").SetActive(true);
        Assert.Equal(new[] { "asleep.wake", "asleep.enabled" }, Recorder.Calls);
    }

    [Fact]
    public void A_background_load_of_a_content_scene_builds_it_on_a_later_frame()
    {
        var load = content.Runtime.Scenes.LoadAsync("Level")!;
        Assert.False(load.IsDone);
        content.Host.Step(2);
        Assert.True(load.IsDone);
        Assert.Equal("Level", content.Runtime.Scenes.Active.Name);
        Assert.Equal("scenes/Level.scene.json", content.Runtime.Scenes.PathAt(0));
        Assert.Empty(content.Errors);
    }
}
