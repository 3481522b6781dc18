using System.Diagnostics;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;
using VantryCore.Utils;
using VantryCore.Utils.InternetConnection;

namespace Trekka.Game.Tests.Foundation;

/// <summary>
/// A headless run for the download and connectivity tests: its own data folders, a loopback server, the
/// settings pointing at it, and a device that reports a network route. <see cref="StepUntil"/> steps engine
/// frames; while a probe of the connectivity checker is on the wire the engine clock is held, so the tests
/// count requests against engine time whatever the network's own latency.
/// </summary>
sealed class NetworkRun : IDisposable
{
    static readonly DateTime Start = new(2027, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    public NetworkRun(bool online = true, Func<LoopbackServer, Settings>? settings = null)
    {
        PersistentSingleton<InternetChecker>.ResetForTests();
        Host = new HeadlessHost(new RuntimeOptions { StartUtc = Start, Seed = 3 });
        Device.Use(Device.Profile with { Reachability = online ? Reachability.LocalNetwork : Reachability.NotReachable });
        Settings.Use(settings?.Invoke(Server) ?? new Settings { ProbeUrl = Server.Url("/generate_204") });
    }

    public DataFolderScope Folder { get; } = new();
    public LoopbackServer Server { get; } = new();
    public LogCapture Log { get; } = new();
    public HeadlessHost Host { get; }

    public InternetChecker Checker => InternetChecker.Instance!;

    /// <summary>The engine's unscaled seconds since the run began.</summary>
    public double Now => Host.Runtime.Time.UnscaledTime;

    /// <summary>One frame; then, while a probe is unanswered, waits in real time (up to 5 s) before going on.</summary>
    public void Frame()
    {
        Host.Step();
        var checker = InternetChecker.Instance;
        if (checker == null) return;
        var watch = Stopwatch.StartNew();
        while (checker.ProbesInFlight.Any(p => !p.IsDone) && watch.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(1);
    }

    /// <summary>Steps frames until the condition holds; false when it did not within the engine seconds given
    /// (or the real seconds given). Between frames it gives the network a moment.</summary>
    public bool StepUntil(Func<bool> condition, float engineSeconds = 10, double realSeconds = 10)
    {
        double end = Now + engineSeconds;
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (Now >= end || watch.Elapsed > TimeSpan.FromSeconds(realSeconds)) return false;
            Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps frames for the engine seconds given.</summary>
    public void StepFor(float engineSeconds)
    {
        double end = Now + engineSeconds;
        while (Now < end - 1e-6) Frame();
    }

    public void Dispose()
    {
        RunObjects.DestroyAll();
        Host.Dispose();
        PersistentSingleton<InternetChecker>.ResetForTests();
        Server.Dispose();
        Log.Dispose();
        Folder.Dispose();
    }
}
