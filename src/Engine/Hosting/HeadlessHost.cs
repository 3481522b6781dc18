using System.Numerics;
using Trekka.Engine.Input;

namespace Trekka.Engine.Hosting;

/// <summary>
/// Runs the engine without a window: frames of exactly 1/60 s, on demand, under the clock and the finger that
/// it is given. The same options and the same calls give the same state, run after run.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    Vector2 fingerPosition;
    bool fingerDown;

    public HeadlessHost(RuntimeOptions? options = null)
    {
        Runtime = HostWiring.Build(options, Feed, new HostParts
        {
            UrlOpener = UrlOpener,
            // A fixed device: the same install id every run, offline unless a test gives another profile.
            Device = new Platform.DeviceProfile { InstallId = "00000000-0000-4000-8000-000000000001", Reachability = Platform.Reachability.NotReachable },
        });
    }

    /// <summary>Records the addresses that the game asked to open; opens nothing.</summary>
    public Platform.RecordingUrlOpener UrlOpener { get; } = new();

    public Runtime Runtime { get; }
    public InputFeed Feed { get; } = new();

    /// <summary>What the keyboard types, seen by the next frame.</summary>
    public KeyboardFeed Keyboard => Runtime.Service<KeyboardFeed>()!;

    /// <summary>Runs frames; stops early when the game asked to quit.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++) Runtime.Step(FrameSeconds);
    }

    public void Down(float x, float y) { fingerDown = true; fingerPosition = new(x, y); Feed.Down(0, fingerPosition); }
    public void Move(float x, float y) { fingerPosition = new(x, y); Feed.Move(0, fingerPosition); }
    public void Up() { if (!fingerDown) return; fingerDown = false; Feed.Up(0, fingerPosition); }
    public void Back() => Feed.Back();
    public void Pause(bool paused) => Runtime.SetPaused(paused);
    public void Focus(bool focused) => Runtime.SetFocus(focused);
    public void Resize(int width, int height) => Feed.ScreenSize = new(width, height);

    public void Quit() => Runtime.Quit();

    public void Dispose() => Runtime.Dispose();
}
