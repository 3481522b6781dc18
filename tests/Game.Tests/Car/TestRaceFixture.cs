using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;
using Trekka.Engine.Physics;

namespace Trekka.Game.Tests.Car;

/// <summary>
/// The development track played headless: its own data folders, the content folder's scenes, a scripted
/// finger (screen pixels of the 1280 x 720 frame) and the faults logged while it runs.
/// </summary>
sealed class TestRaceRun : IDisposable
{
    readonly DataFolderScope folder = new();
    readonly Action<LogEntry> listen;

    public TestRaceRun(string scene = "TestRace")
    {
        listen = e => { if (e.Level == LogLevel.Error) lock (Faults) Faults.Add(e); };
        Log.AddListener(listen);
        ScenesManager.ClearEvents();
        Host = new HeadlessHost(new RuntimeOptions { Scenes = new ContentSceneSource(ContentRoot.Locate()), Seed = 3 });
        Host.Runtime.Scenes.Load(scene);
        Host.Step(1);
    }

    public HeadlessHost Host { get; }
    public List<LogEntry> Faults { get; } = new();

    public CarWheel Wheel => CarWheel.instance ?? throw new InvalidOperationException("no car on the track");
    public Body Body => Wheel.rb2d!;
    public Vector2 Position => Body.Position;
    public Vector2 Velocity => Body.Velocity;

    /// <summary>Steps the frames of the given seconds.</summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60));

    /// <summary>Waits until the engine has started and the wheels are free (about 4 s after the race starts).</summary>
    public void WaitForEngine()
    {
        for (int i = 0; i < 600 && !Wheel.GetComponent<CarSounds>()!._startedEngine; i++) Host.Step();
        Assert.True(Wheel.GetComponent<CarSounds>()!._startedEngine, "the engine started");
        Host.Step(2);
    }

    /// <summary>Steps while the finger is held, recording the car's largest tilt.</summary>
    public float HoldFor(float seconds, Func<bool>? until = null)
    {
        float maxTilt = 0;
        int frames = (int)MathF.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            maxTilt = Math.Max(maxTilt, MathF.Abs(Normalised(Body.Rotation)));
            if (until != null && until()) break;
        }
        return maxTilt;
    }

    public static float Normalised(float degrees)
    {
        float a = degrees % 360;
        if (a > 180) a -= 360;
        if (a < -180) a += 360;
        return a;
    }

    public void Dispose()
    {
        Log.RemoveListener(listen);
        foreach (var entity in Entity.FindAll<Behaviour>(includeInactive: true).Select(b => b.Entity).Distinct().ToArray())
            Entity.Destroy(entity);
        Host.Dispose();
        ScenesManager.ClearEvents();
        EndOfRace.ClearHandlers();
        folder.Dispose();
    }
}
