using Trekka.Engine.Platform;

namespace Trekka.Game.Tests;

/// <summary>Tests that point the data folders somewhere of their own run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DataFolderCollection
{
    public const string Name = "data folder";
}

/// <summary>A fresh persistent and temporary folder for one test, with every open store forgotten.</summary>
sealed class DataFolderScope : IDisposable
{
    readonly bool owned = true;

    public DataFolderScope()
    {
        Root = Path.Combine(Path.GetTempPath(), "trekka-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        DataFolders.Use(Path.Combine(Root, "data"), Path.Combine(Root, "cache"));
        Prefs.CloseAll();
    }

    /// <summary>The folders of another scope, as a second start of the game on the same device finds them;
    /// they are left for their owner to delete.</summary>
    public DataFolderScope(DataFolderScope earlier)
    {
        owned = false;
        Root = earlier.Root;
        DataFolders.Use(Path.Combine(Root, "data"), Path.Combine(Root, "cache"));
        Prefs.CloseAll();
    }

    public string Root { get; }
    public string Persistent => DataFolders.Persistent;
    public string Temporary => DataFolders.Temporary;

    public string StoreFile(string id) => Path.Combine(Persistent, "prefs-" + id + ".txt");

    /// <summary>Forgets the open stores, as a new run of the game would.</summary>
    public void Restart() => Prefs.CloseAll();

    public void Dispose()
    {
        Prefs.CloseAll();
        if (!owned) return;
        // What still looks at the data folders after the test (a late write, the next test's set-up) finds the
        // run's own, never the deleted ones made again.
        TestFolders.UseRunFolders();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
