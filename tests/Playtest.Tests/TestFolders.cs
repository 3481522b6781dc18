using System.Runtime.CompilerServices;
using Trekka.Engine.Platform;

namespace Trekka.Playtest.Tests;

/// <summary>
/// The folders of one test run: everything the tests write sits in one temporary folder of the run, which the
/// game's data and cache folders point at until a test chooses its own, and which is deleted as the run ends.
/// So no test reaches the user's own folders, and a passing run leaves nothing in the temporary folder.
/// </summary>
static class TestFolders
{
    public static string Root { get; } = Directory.CreateTempSubdirectory("trekka-playtest-tests-").FullName;

#pragma warning disable CA2255 // the run's folders are set before any test runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Start()
    {
        UseRunFolders();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }

    /// <summary>Points the data and cache folders back at the run's own.</summary>
    public static void UseRunFolders() => DataFolders.Use(Path.Combine(Root, "data"), Path.Combine(Root, "cache"));

    /// <summary>A new empty folder of the run.</summary>
    public static string New(string name)
    {
        string folder = Path.Combine(Root, name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
