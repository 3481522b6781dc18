using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Rendering;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Garage;

/// <summary>
/// A garage scene played headless from its first frame, as the program's "--scene" opens it: its own data
/// folders, the analytics kept in memory, a scripted finger in window pixels of a 1280 x 720 frame.
/// </summary>
sealed class GarageRun : IDisposable
{
    public GameRun Game { get; }

    public GarageRun(string scene = "Garage_Standart2", int width = 1280, int height = 720, Action? beforeLoad = null)
    {
        Game = new GameRun();
        Game.Host.Resize(width, height);
        beforeLoad?.Invoke();
        Game.Runtime.Scenes.Load(scene);
        Game.Host.Step(1);
        AnalyticsClients.Use(new AnalyticsMemoryClient());
        Singleton<AnalyticsManager>.Instance.enableAnalytics = true;
        Game.Host.Step(30); // the pots and the tool plates have grown in

    }

    public Engine.Hosting.HeadlessHost Host => Game.Host;

    public CarView Car => CarView.instance ?? throw new InvalidOperationException("no car in the garage");

    public string Paint => PlayerCar.PaintHash(CarView.mainTexture);

    public UIGarage Buttons => UIGarage.instance ?? throw new InvalidOperationException("no garage buttons");

    public IReadOnlyList<AnalyticsEvent> Events => Singleton<AnalyticsManager>.Instance.RecentEvents;

    public string[] EventNames => Events.Select(e => e.Name).ToArray();

    /// <summary>The window point over a point given in the car's own units (0, 0 is the body's middle).</summary>
    public Vector2 OnCar(float x, float y)
    {
        var world = Car.Transform.TransformPoint(new Vector3(x, y, 0));
        var screen = Camera.Main!.WorldToScreen(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The window point over a world point.</summary>
    public static Vector2 OnScreen(Vector3 world)
    {
        var screen = Camera.Main!.WorldToScreen(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>A finger pressed at <paramref name="from"/>, moved to <paramref name="to"/> over some frames, and
    /// lifted unless asked to stay.</summary>
    public void Stroke(Vector2 from, Vector2 to, int frames = 12, bool lift = true)
    {
        Host.Down(from.X, from.Y);
        Host.Step();
        for (int k = 1; k <= frames; k++)
        {
            var p = Vector2.Lerp(from, to, k / (float)frames);
            Host.Move(p.X, p.Y);
            Host.Step();
        }
        if (!lift) return;
        Host.Up();
        Host.Step();
    }

    /// <summary>A finger held over a point, moving a little every frame, for the given seconds (then lifted).</summary>
    public void Rub(Vector2 at, float seconds)
    {
        Host.Down(at.X, at.Y);
        Host.Step();
        int frames = (int)MathF.Round(seconds * 60);
        for (int k = 0; k < frames; k++)
        {
            Host.Move(at.X + (k % 2 == 0 ? 6 : -6), at.Y);
            Host.Step();
        }
        Host.Up();
        Host.Step();
    }

    public void Tap(Entity element) => Game.Tap(element);

    public void Tap(string name) => Game.Tap(GameRun.Named(name));

    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60));

    public IReadOnlyList<LogEntry> Errors => Game.Errors;

    public void Dispose()
    {
        Game.Dispose();
        CarView.instance = null;
        CarManager.instance = null;
        CarWheel.instance = null;
        DragableSticker.stickersStack = 0;
    }
}
