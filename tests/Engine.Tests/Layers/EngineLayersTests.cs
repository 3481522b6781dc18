using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Trekka.Engine.Tests.Layers;

/// <summary>
/// The engine's folders are layers with arrows one way: a folder names types of the layers below it, never of
/// its own layer's other folders or of a layer above (the drawing is in src/Engine/README.md). The compiler
/// reads the engine's source, and every type that a folder's files name is looked up where it is declared.
/// </summary>
public sealed class EngineLayersTests
{
    /// <summary>Bottom first; the folders of one line are one layer.</summary>
    public static readonly string[][] Layers =
    {
        new[] { "Core", "Math" },
        new[] { "Json", "Signals" },
        new[] { "Content", "Platform", "Tweens" },
        new[] { "Localization", "Audio", "Physics", "Input", "Animation" },
        new[] { "Rendering" },
        new[] { "Art", "Text", "Particles", "Shapes", "WorldView" },
        new[] { "UI" },
        new[] { "Hosting", "Samples" },
    };

    static readonly Lazy<CSharpCompilation> engine = new(() => EngineSource.Compile());

    [Fact]
    public void Every_folder_of_the_engine_is_in_one_layer()
    {
        var folders = Directory.EnumerateDirectories(EngineSource.Folder()).Select(Path.GetFileName)
            .Where(f => f is not ("bin" or "obj") && Directory.EnumerateFiles(Path.Combine(EngineSource.Folder(), f!), "*.cs", SearchOption.AllDirectories).Any())
            .Order(StringComparer.Ordinal);
        Assert.Equal(folders, Layers.SelectMany(l => l).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void No_folder_names_a_type_of_its_own_layer_or_a_layer_above()
    {
        var compilation = engine.Value;
        // The declarations are enough to see that every reference was found; the bodies are bound name by name.
        // The native calls' bodies come from the interop generator, which this reading does not run (CS8795).
        var errors = compilation.GetDeclarationDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795").Take(5).ToList();
        Assert.True(errors.Count == 0, "the engine's source did not compile for the check:\n" + string.Join("\n", errors));
        Assert.Empty(Upward(compilation, compilation.SyntaxTrees));
    }

    public static TheoryData<string, string, string> Trespasses => new()
    {
        // folder of the new file, its source, what the check must report
        { "Physics", "public sealed class Probe : Behaviour { public bool Seen() => GetComponent<Trekka.Engine.Rendering.SpriteView>() != null; }",
            "Physics -> Rendering: Probe.cs: SpriteView" },
        { "Art", "using Trekka.Engine.UI; public sealed class Probe { public void Show(UiImage image) { } }",
            "Art -> UI: Probe.cs: UiImage" },
        { "Input", "public static class Probe { public static object? Top() => Trekka.Engine.UI.UiModule.Current; }",
            "Input -> UI: Probe.cs: UiModule" },
        { "Art", "public static class Probe { public static string Letters() => typeof(Text.Fonts).Name; }",
            "Art -> Text: Probe.cs: Fonts" },
    };

    [Theory]
    [MemberData(nameof(Trespasses))]
    public void An_arrow_back_up_or_across_a_layer_is_caught_by_the_type_it_names(string folder, string source, string expected)
    {
        var probe = EngineSource.Parse("namespace Trekka.Engine." + folder + ";\n" + source, Path.Combine(EngineSource.Folder(), folder, "Probe.cs"));
        var compilation = engine.Value.AddSyntaxTrees(probe);
        var errors = compilation.GetSemanticModel(probe).GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.Equal(new[] { expected }, Upward(compilation, new[] { probe }));
    }

    /// <summary>"From -> To: file: Type" for every name whose type lies in the same layer or above.</summary>
    static List<string> Upward(CSharpCompilation compilation, IEnumerable<SyntaxTree> trees)
    {
        int LayerOf(string folder) => Array.FindIndex(Layers, l => l.Contains(folder));
        // The bottom layer is one room: the objects and their math share a namespace.
        return EngineSource.Arrows(compilation, trees)
            .Where(a => LayerOf(a.To) > LayerOf(a.From) || (LayerOf(a.To) == LayerOf(a.From) && LayerOf(a.From) != 0))
            .Select(a => $"{a.From} -> {a.To}: {a.File}: {a.Type}")
            .ToList();
    }
}

/// <summary>The engine's source read by the compiler: which folder names a type declared in which other folder.</summary>
static class EngineSource
{
    public readonly record struct Arrow(string From, string To, string File, string Type);

    static readonly CSharpParseOptions Options = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Latest);

    public static string Folder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            string candidate = Path.Combine(folder.FullName, "src", "Engine");
            if (File.Exists(Path.Combine(candidate, "Engine.csproj"))) return candidate;
        }
        throw new DirectoryNotFoundException("src/Engine not found above " + AppContext.BaseDirectory);
    }

    public static SyntaxTree Parse(string text, string path) => CSharpSyntaxTree.ParseText(text, Options, path: path);

    /// <summary>The engine's files with the project's implicit usings, against the runtime and the packages
    /// (the engine's compiled assembly is left out: its source is what is read).</summary>
    public static CSharpCompilation Compile()
    {
        string root = Folder();
        var trees = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => FolderOf(root, f) is not ("bin" or "obj"))
            .Select(f => Parse(File.ReadAllText(f), f))
            .Append(Parse("global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; " +
                "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", ""));
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) != "Trekka.Engine.dll")
            .Select(p => MetadataReference.CreateFromFile(p));
        return CSharpCompilation.Create("EngineLayers", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
    }

    static string FolderOf(string root, string path) => Path.GetRelativePath(root, path).Split(Path.DirectorySeparatorChar)[0];

    /// <summary>Each (folder, folder it names, file, type) once. Only names spelled like a type declared in the
    /// engine are looked up, which keeps the compiler's work small.</summary>
    public static List<Arrow> Arrows(CSharpCompilation compilation, IEnumerable<SyntaxTree> trees)
    {
        string root = Folder();
        var typeNames = compilation.SyntaxTrees
            .SelectMany(t => t.GetRoot().DescendantNodes().OfType<BaseTypeDeclarationSyntax>().Select(d => d.Identifier.Text)
                .Concat(t.GetRoot().DescendantNodes().OfType<DelegateDeclarationSyntax>().Select(d => d.Identifier.Text)))
            .ToHashSet(StringComparer.Ordinal);
        var found = new HashSet<Arrow>();
        foreach (var tree in trees)
        {
            if (tree.FilePath.Length == 0) continue;
            string from = FolderOf(root, tree.FilePath);
            SemanticModel? model = null;
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                if (!typeNames.Contains(name.Identifier.Text)) continue;
                model ??= compilation.GetSemanticModel(tree);
                var info = model.GetSymbolInfo(name);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                var type = symbol as INamedTypeSymbol ?? (symbol as IMethodSymbol)?.ContainingType;
                if (type == null) continue;
                var declared = type.OriginalDefinition.DeclaringSyntaxReferences.Select(r => r.SyntaxTree.FilePath).FirstOrDefault(p => p.Length > 0);
                if (declared == null) continue;
                string to = FolderOf(root, declared);
                if (to != from) found.Add(new Arrow(from, to, Path.GetFileName(tree.FilePath), type.Name));
            }
        }
        return found.OrderBy(a => a.From).ThenBy(a => a.To).ThenBy(a => a.File).ThenBy(a => a.Type).ToList();
    }
}
