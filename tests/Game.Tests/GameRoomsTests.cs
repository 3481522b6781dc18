using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Trekka.Game.Tests;

/// <summary>
/// The game's folders are rooms that import one way: the store room keeps what the game saves and knows
/// nothing of the car, the race, the menus or the painter, which tell it what it needs through signals. The
/// compiler reads the game's source and every type that a room's files name is looked up where it is
/// declared.
/// </summary>
public sealed class GameRoomsTests
{
    static readonly Lazy<CSharpCompilation> game = new(() => Compile(GameSources()));

    public static TheoryData<string, string[]> Arrows => new()
    {
        { "persistence", new[] { "car", "tracks", "menus", "painting" } },
        // The small rooms that the play stands on know none of the play's rooms nor the services.
        { "helpers", new[] { "car", "tracks", "menus", "painting", "scenes", "services", "persistence", "network", "sound", "text", "screen" } },
        { "network", new[] { "car", "tracks", "menus", "painting", "scenes", "services", "sound", "text", "screen" } },
        { "sound", new[] { "car", "tracks", "menus", "painting", "scenes", "services", "network", "text", "screen" } },
        { "text", new[] { "car", "tracks", "menus", "painting", "scenes", "services", "network", "sound", "screen" } },
        { "screen", new[] { "car", "tracks", "menus", "painting", "scenes", "services", "network", "sound", "text" } },
        { "painting", new[] { "car", "tracks", "menus", "scenes", "services", "network", "screen" } },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void A_room_names_no_type_of_the_rooms_it_must_not_know(string room, string[] unknown)
    {
        var compilation = game.Value;
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToList();
        Assert.True(errors.Count == 0, "the game's source did not compile for the check:\n" + string.Join("\n", errors));
        Assert.Empty(Trespasses(compilation, room, unknown));
    }

    [Fact]
    public void A_file_that_reaches_into_another_room_is_caught_by_the_type_it_names_not_by_a_word()
    {
        // A store file with a property spelled like a race type (allowed) and a reach into the car (not).
        var trespass = CSharpSyntaxTree.ParseText("""
            namespace Trekka;
            public sealed class StoreProbe
            {
                public bool EndOfRace { get; set; }
                public bool Finished() => EndOfRace;
                public void Stop() { if (CarWheel.instance != null) CarWheel.instance.isInteractive = false; }
            }
            """, CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Latest),
            path: Path.Combine(GameFolder(), "persistence", "StoreProbe.cs"));
        var compilation = game.Value.AddSyntaxTrees(trespass);
        var found = Trespasses(compilation, "persistence", new[] { "car", "tracks" });
        Assert.Equal(new[] { "StoreProbe.cs: CarWheel" }, found);
    }

    /// <summary>"file: Type", once each, for the names in the room's files whose type (or the type of whose
    /// member) is declared in an unknown room.</summary>
    static List<string> Trespasses(CSharpCompilation compilation, string room, string[] unknown)
    {
        string gameFolder = GameFolder();
        string RoomOf(string path) => Path.GetRelativePath(gameFolder, path).Split(Path.DirectorySeparatorChar)[0];
        var found = new List<string>();
        foreach (var tree in compilation.SyntaxTrees)
        {
            if (tree.FilePath.Length == 0 || RoomOf(tree.FilePath) != room) continue;
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(name);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                for (var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType; type != null; type = type.ContainingType)
                {
                    bool elsewhere = type.DeclaringSyntaxReferences.Any(r =>
                        r.SyntaxTree.FilePath.Length > 0 && unknown.Contains(RoomOf(r.SyntaxTree.FilePath)));
                    if (!elsewhere) continue;
                    found.Add($"{Path.GetFileName(tree.FilePath)}: {type.Name}");
                    break;
                }
            }
        }
        return found.Distinct().Order(StringComparer.Ordinal).ToList();
    }

    static string GameFolder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            string candidate = Path.Combine(folder.FullName, "src", "Game");
            if (File.Exists(Path.Combine(candidate, "Game.csproj"))) return candidate;
        }
        throw new DirectoryNotFoundException("src/Game not found above " + AppContext.BaseDirectory);
    }

    static IEnumerable<SyntaxTree> GameSources()
    {
        var options = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Latest);
        string folder = GameFolder();
        foreach (string file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            string top = Path.GetRelativePath(folder, file).Split(Path.DirectorySeparatorChar)[0];
            if (top is "bin" or "obj") continue;
            yield return CSharpSyntaxTree.ParseText(File.ReadAllText(file), options, path: file);
        }
        // The project's implicit usings.
        yield return CSharpSyntaxTree.ParseText("""
            global using System;
            global using System.Collections.Generic;
            global using System.IO;
            global using System.Linq;
            global using System.Net.Http;
            global using System.Threading;
            global using System.Threading.Tasks;
            """, options);
    }

    static CSharpCompilation Compile(IEnumerable<SyntaxTree> trees)
    {
        // The runtime's own assemblies and the engine's; the game's compiled assembly is left out, since its
        // source is what is read.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(path => Path.GetFileName(path) != "Trekka.Game.dll")
            .Select(path => MetadataReference.CreateFromFile(path));
        return CSharpCompilation.Create("GameRooms", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable,
                allowUnsafe: true));
    }
}
