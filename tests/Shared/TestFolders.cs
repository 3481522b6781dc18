using System.Reflection;
using Trekka.Engine.Platform;
using Xunit.Abstractions;
using Xunit.Sdk;

// One file, linked into every test project (each names it as its test framework in its own TestRun.cs).
namespace Trekka;

/// <summary>
/// The folders of one test run: everything the tests write sits in one temporary folder of the run, which the
/// game's data and cache folders point at until a test chooses its own, and which is deleted after the last
/// test, before the run reports its end (the test host may be stopped as soon as it has). So no test reaches
/// the user's own folders, and a passing run leaves nothing in the temporary folder.
/// </summary>
static class TestFolders
{
    /// <summary>The run's folder; made only when something is written in it (listing the tests makes none).</summary>
    public static string Root { get; } = Path.Combine(Path.GetTempPath(),
        "trekka-" + typeof(TestFolders).Assembly.GetName().Name!.Replace("Trekka.", "").Replace('.', '-').ToLowerInvariant()
        + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>Points the data and cache folders back at the run's own.</summary>
    public static void UseRunFolders() => DataFolders.Use(Path.Combine(Root, "data"), Path.Combine(Root, "cache"));

    /// <summary>A new empty folder of the run.</summary>
    public static string New(string name)
    {
        string folder = Path.Combine(Root, name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    static void Delete()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>xunit's own framework, with the run's folders set before the first test and deleted after the last.</summary>
    public sealed class Run : XunitTestFramework
    {
        public Run(IMessageSink sink) : base(sink) => UseRunFolders();

        protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
            new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);
    }

    sealed class Executor(AssemblyName name, ISourceInformationProvider sources, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(name, sources, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    sealed class AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageSink execution, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, execution, options)
    {
        protected override async Task BeforeTestAssemblyFinishedAsync()
        {
            Delete();
            await base.BeforeTestAssemblyFinishedAsync();
        }
    }
}
