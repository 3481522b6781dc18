using Trekka.Engine.Art;
using Trekka.Engine.Audio;
using Trekka.Engine.Input;
using Trekka.Engine.Platform;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Hosting;

/// <summary>
/// The parts in which hosts differ: the renderer that turns the frame's draw list into pixels, the sound
/// output, the opener of links and mail, and the facts of the device. A part left out gets the engine's own
/// stand-in. How time moves (real time in the window, exact 1/60 s frames without one) stays with each host.
/// </summary>
public sealed class HostParts
{
    /// <summary>Draws render targets; without one, frames are built as draw lists only.</summary>
    public IRenderBackend? Renderer { get; init; }

    /// <summary>Plays sound; without one, sound is silent and recorded.</summary>
    public ISoundOutput? Sound { get; init; }

    /// <summary>Opens links and mail; without one, they are recorded and nothing opens.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>Starts the desktop's other programs; without one, starts are recorded and nothing starts.</summary>
    public AppLauncher? AppLauncher { get; init; }

    /// <summary>Shows due reminders on the desktop; without one, they are recorded and nothing shows.</summary>
    public IDesktopNotifier? Notifier { get; init; }

    /// <summary>Takes reminders to show while the game is closed; without one, they come only while it runs.</summary>
    public IUserScheduler? UserScheduler { get; init; }

    /// <summary>The device the game runs on; without one, the engine's default profile.</summary>
    public DeviceProfile? Device { get; init; }
}

/// <summary>
/// Builds the runtime that every host runs: the same services and the same modules, with the host's own
/// parts in their slots. A service or module added here reaches the window, the headless host and the tools
/// at once.
/// </summary>
public static class HostWiring
{
    public static Runtime Build(RuntimeOptions? options, InputFeed feed, HostParts parts)
    {
        var runtime = new Runtime(options);
        runtime.SetService(feed);
        runtime.SetService(new KeyboardFeed());
        if (parts.Renderer != null) runtime.SetService(parts.Renderer);
        if (parts.Sound != null) runtime.SetService(parts.Sound);
        runtime.SetService(parts.UrlOpener ?? new RecordingUrlOpener());
        runtime.SetService(parts.AppLauncher ?? new AppLauncher());
        runtime.SetService(parts.Notifier ?? new RecordingNotifier());
        if (parts.UserScheduler != null) runtime.SetService(parts.UserScheduler);
        runtime.SetService(parts.Device ?? new DeviceProfile());
        runtime.SetService(new ArtLibrary());
        StandardModules.AddTo(runtime);
        // The sound module starts on the silent recording output; the host's own output replaces it.
        if (parts.Sound != null) runtime.Module<AudioModule>()?.UseOutput(parts.Sound);
        return runtime;
    }
}
