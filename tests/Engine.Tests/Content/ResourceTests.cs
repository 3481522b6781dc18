/*
 * Loads text files, blobs and templates by path through the static Resources calls and checks
 * caching, folder listing, refused paths, background loads and release. xUnit builds a new
 * instance for each test, so each one gets its own ContentHost before it runs and disposes it
 * afterwards. Problems are read from content.Errors, which shows whether a null result was quiet
 * or came with a message.
 */
using System.Runtime.CompilerServices;
using Trekka.Engine.Content;

namespace Trekka.Engine.Tests.Content;

public class ResourceTests : IDisposable
{
    readonly ContentHost content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Load_finds_each_kind_by_path_and_caches_it()
    {
        var hello = Resources.Load<TextFile>("Texts/Hello")!;
        Assert.Equal("Hello, road!", hello.Text);
        Assert.Equal("Hello", hello.Name);
        // A leading or trailing slash and a backslash are evened out before the cache lookup, so
        // this spelling reaches the same object as Texts/Hello.
        Assert.Same(hello, Resources.Load<TextFile>("/Texts\\Hello/"));
        // A path that exists but holds another type gives null, as a missing path does, and
        // neither adds an error.
        Assert.Null(Resources.Load<Entity>("Texts/Hello"));
        Assert.Null(Resources.Load<TextFile>("Texts/Nothing"));
        Assert.Equal("first blob", Resources.Load<Blob>("Blobs/First")!.Text);
        Assert.Equal("Cone", Resources.Load<Entity>("Props/Cone")!.Name);
        Assert.Empty(content.Errors);
    }

    [Fact]
    public void LoadAll_lists_a_folder_and_its_subfolders_in_path_order()
    {
        // The order follows the path and not the name: Ball sorts first by name but comes last
        // here.
        Assert.Equal(new[] { "Cone", "Recorded", "Ball" }, Resources.LoadAll<Entity>("Props").Select(e => e.Name));
        Assert.Equal(new[] { "Bye", "Hello" }, Resources.LoadAll<TextFile>("Texts").Select(t => t.Name));
        // Asking for a component type returns the components found on the templates, not the
        // entities.
        Assert.Equal(new[] { "ball" }, Resources.LoadAll<Sampler>("Props/Sub").Select(s => s.Title));
        Assert.Empty(Resources.LoadAll<Entity>("Nothing/Here"));
        Assert.Empty(content.Errors);
    }

    [Theory]
    [InlineData("../build")]
    [InlineData("Texts/../../build")]
    [InlineData("/etc/passwd:x")]
    [InlineData("")]
    public void A_path_that_leaves_the_resource_folder_loads_nothing(string path)
    {
        // Unlike a missing path, a path that climbs out of the folder, or an empty one, gives null
        // and also reports an error.
        Assert.Null(Resources.Load<TextFile>(path));
        Assert.Contains(content.Errors, e => e.Contains("is not a path inside the resource folder"));
    }

    [Theory]
    [InlineData("Faulty/Broken", false, "content/resources/Faulty/Broken.template.json is not valid JSON at line 1")]
    [InlineData("Faulty/Loop", true, "content/resources/Faulty/Loop.template.json: object 'Loop/Loop': resources/Faulty/Loop.template.json refers to itself while it loads")]
    public void A_broken_template_gives_a_clear_error(string path, bool loads, string message)
    {
        var template = Resources.Load<Entity>(path);
        Assert.Equal(loads, template != null);
        // The self-reference is dropped and the rest of the template is kept, so Loop loads with
        // no children.
        if (template != null) Assert.Equal(0, template.Transform.ChildCount);
        Assert.Contains(content.Errors, e => e.Contains(message));
    }

    [Fact]
    public void A_background_load_is_done_on_the_next_frame()
    {
        var load = Resources.LoadAsync<TextFile>("Texts/Hello");
        ResourceLoad? completed = null;
        // The handler can be attached after the call because completion waits for the next Step.
        load.Completed += l => completed = l;
        Assert.False(load.IsDone);
        Assert.Null(load.Asset);
        content.Host.Step();
        Assert.True(load.IsDone);
        Assert.Same(load, completed);
        Assert.Equal("Hello, road!", load.Asset!.Text);

        var missing = Resources.LoadAsync<Entity>("Props/Nothing");
        content.Host.Step();
        Assert.True(missing.IsDone);
        // A missing asset still completes the load, so IsDone alone does not mean that Asset is
        // set.
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void ReleaseUnused_drops_what_nothing_holds_and_keeps_what_is_held()
    {
        var store = ResourceStore.Current;
        var kept = Resources.Load<TextFile>("Release/Kept")!;
        // Only a number comes back, so this test holds no reference that would keep the asset in
        // the cache.
        var droppedId = LoadAndForget("Release/Dropped");
        var template = Resources.Load<Entity>("Props/Cone")!;
        var copy = Spawn.Copy(template);
        LoadAndForget("Props/Recorded");
        Assert.True(store.IsCached("Release/Dropped"));
        Assert.True(store.IsCached("Props/Recorded"));

        int dropped = Resources.ReleaseUnused();

        // The two are Release/Dropped and Props/Recorded; the kept text and the Cone template are
        // used again below and so are still held.
        Assert.Equal(2, dropped);
        Assert.True(store.IsCached("Release/Kept"));
        Assert.True(store.IsCached("Props/Cone"));
        Assert.False(store.IsCached("Release/Dropped"));
        Assert.False(store.IsCached("Props/Recorded"));
        Assert.Same(kept, Resources.Load<TextFile>("Release/Kept"));
        Assert.Same(template, Resources.Load<Entity>("Props/Cone"));
        Assert.NotEqual(droppedId, RuntimeHelpers.GetHashCode(Resources.Load<TextFile>("Release/Dropped")));
        Assert.Equal("dropped", Resources.Load<TextFile>("Release/Dropped")!.Text);
        GC.KeepAlive(copy);
    }

    [Fact]
    public void A_template_that_was_destroyed_is_read_again()
    {
        var first = Resources.Load<Entity>("Props/Cone")!;
        Entity.Destroy(first);
        var second = Resources.Load<Entity>("Props/Cone");
        // The engine's own comparison treats a destroyed object as null, so this also proves that
        // the second template is alive.
        Assert.True(second != null);
        Assert.NotSame(first, second);
        Assert.Same(second, Resources.Load<Entity>("Props/Cone"));
    }

    /// <summary>
    /// Without inlining, the loaded reference lives only in this method's frame and is gone on
    /// return; inlined, it could linger in the caller and stop the release.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int LoadAndForget(string path) => RuntimeHelpers.GetHashCode(Resources.Load(typeof(object), path)!);
}
