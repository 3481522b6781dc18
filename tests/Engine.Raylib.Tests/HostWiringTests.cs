/*
 * Builds a headless host and then a window host with the same seed, and compares the type names of
 * their modules and services. The headless names are copied into string arrays first, because that
 * host is disposed before the window opens.
 */
using Trekka.Engine.Audio;
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Raylib.Tests;

/// <summary>The window and the headless host build one runtime and differ only in their own parts.</summary>
public class HostWiringTests
{
    [DisplayFact]
    public void The_window_runs_the_same_modules_and_services_as_the_headless_host_and_adds_only_its_own_parts()
    {
        DataFolders.Use(TestFolders.New("window"));
        string[] headlessModules, headlessServices;
        using (var headless = new HeadlessHost(new RuntimeOptions { Seed = 1 }))
        {
            headlessModules = headless.Runtime.Modules.Select(m => m.GetType().FullName!).ToArray();
            headlessServices = headless.Runtime.ServiceTypes.Select(t => t.FullName!).Order().ToArray();
            Assert.IsType<RecordingUrlOpener>(headless.Runtime.Service<IUrlOpener>());
            Assert.Null(headless.Runtime.Service<IRenderBackend>());
        }
        using var window = new WindowHost(new RuntimeOptions { Seed = 1 }, new WindowOptions { Sound = false });
        // Modules are compared unsorted, so their order must match too; service names are sorted
        // on both sides, so their order does not count.
        Assert.Equal(headlessModules, window.Runtime.Modules.Select(m => m.GetType().FullName!).ToArray());
        var own = new[] { typeof(IRenderBackend).FullName!, typeof(ISoundOutput).FullName! };
        // Except removes just the two types in own, so another service found only in the window
        // fails here.
        Assert.Equal(headlessServices, window.Runtime.ServiceTypes.Select(t => t.FullName!).Except(own).Order().ToArray());
        Assert.Same(window.Renderer, window.Runtime.Service<IRenderBackend>());
        Assert.IsType<DesktopUrlOpener>(window.Runtime.Service<IUrlOpener>());
    }
}
