using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;

namespace Trekka.Game.Tests.Tracks;

/// <summary>
/// The climbs of a generated road and a car's restart at their foot. The road's surface is read by casting down
/// through every piece in turn (the ground and whatever solid thing stands on it: ramps, bridges); a climb is a
/// stretch where it rises, its steepness the steepest half unit in it. A car is set at a standstill just before
/// the foot of a climb, the road's window switched as if it had driven there, and then a finger is held on the
/// driving half.
/// </summary>
static class Climbs
{
    public sealed record Climb(float Foot, float Top, float Rise, float Steepness)
    {
        public override string ToString() => $"x {Foot:0.0} to {Top:0.0} ({Rise:0.0} up, {MathF.Atan(Steepness) * 180 / MathF.PI:0} degrees)";
    }

    public sealed record Outcome(Climb Climb, bool PassedTop, bool Finished, float Seconds, float Farthest, int Faults)
    {
        /// <summary>Game seconds until the car was past the climb's top (none when it never was).</summary>
        public float? TopSeconds { get; init; }
    }

    public static readonly (string Scene, string Location)[] Roads =
        { ("City", "Japan"), ("City_Xmas", "Xmas"), ("City_Halloween", "Halloween") };

    const float Step = 0.05f;

    /// <summary>Every car of every garage, as the car lists offer them.</summary>
    public static IEnumerable<(string Car, GarageNameEnum Garage)> AllCars()
    {
        var root = Path.Combine(Trekka.Engine.Content.ContentRoot.Locate()!, "resources", ResourcesManager.CarsFolder, "HD");
        foreach (var garage in Enum.GetValues<GarageNameEnum>().Where(g => g != GarageNameEnum.None))
        {
            var folder = Path.Combine(root, garage.ToString());
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.GetFiles(folder, "*.template.json").Order(StringComparer.Ordinal))
                yield return (Path.GetFileName(file)[..^".template.json".Length], garage);
        }
    }

    /// <summary>The laid pieces' names in road order: the same seed lays the same road for every car.</summary>
    public static string Order(RaceRun run) => string.Join(",", run.Generator.TrackPieces.Select(p => p?.Name ?? "-"));

    /// <summary>The surface height at each step of x along the whole road, start to past the finish.</summary>
    public static SortedList<float, float> Profile(RaceRun run)
    {
        var world = PhysicsWorld.Require();
        var car = CarWheel.instance!.Entity.GetComponentsInChildren<Collider>(true).ToHashSet();
        var surface = new SortedList<float, float>();
        var pieces = run.Generator.TrackPieces.Where(p => p != null).Select(p => p!).ToList();
        void Cast(float from, float to)
        {
            for (float x = from; x <= to; x += Step)
            {
                float key = MathF.Round(x / Step) * Step;
                var hit = world.RaycastAll(new Vector2(key, 60), new Vector2(0, -1), 120, triggers: false)
                    .Where(h => !car.Contains(h.Collider) && (h.Body == null || h.Body.Kind == BodyKind.Static))
                    .OrderBy(h => h.Distance).Cast<CastHit?>().FirstOrDefault();
                if (hit is { } found && (!surface.TryGetValue(key, out var y) || found.Point.Y > y)) surface[key] = found.Point.Y;
            }
        }
        Cast(-20, pieces[0].Transform.Position.X);
        foreach (var piece in pieces)
        {
            bool was = piece.ActiveSelf;
            piece.SetActive(true);
            float x = piece.Transform.Position.X;
            Cast(x, x + (piece == run.Generator.FinishTrackPiece ? 40 : run.Generator.deltaTrackDistance));
            piece.SetActive(was);
        }
        return surface;
    }

    /// <summary>The rising stretches of a profile, steepest first.</summary>
    public static List<Climb> Steepest(SortedList<float, float> surface, int count)
    {
        var xs = surface.Keys;
        var ys = surface.Values;
        int window = (int)MathF.Round(0.5f / Step);
        float SlopeAt(int i) => i + window < xs.Count ? (ys[i + window] - ys[i]) / (xs[i + window] - xs[i]) : 0;
        var climbs = new List<Climb>();
        int start = -1;
        float steepest = 0;
        for (int i = 0; i < xs.Count; i++)
        {
            float slope = SlopeAt(i);
            if (start < 0)
            {
                if (slope > 0.08f) { start = i; steepest = slope; }
                continue;
            }
            steepest = MathF.Max(steepest, slope);
            if (slope > -0.02f && i + 1 < xs.Count) continue;
            int top = Math.Min(i + window, xs.Count - 1);
            float rise = ys[top] - ys[start];
            if (rise >= 0.4f) climbs.Add(new Climb(xs[start], xs[top], rise, steepest));
            start = -1;
        }
        return climbs.OrderByDescending(c => c.Steepness).Take(count).ToList();
    }

    /// <summary>The car at a standstill with its front just before the climb's foot, then the finger held at
    /// <paramref name="fingerX"/> of the 1280 wide screen for up to <paramref name="seconds"/> of game time.</summary>
    public static Outcome FromStandstill(string car, GarageNameEnum garage, string scene, string location, Climb climb,
        SortedList<float, float> surface, float fingerX = 1000, float seconds = 150)
    {
        using var run = new RaceRun(scene, location, car: car, garage: garage);
        run.WaitForTrack();
        run.Seconds(2.5f);
        var wheel = CarWheel.instance!;
        var body = wheel.rb2d!;
        var solids = wheel.Entity.GetComponentsInChildren<Collider>(true).Where(c => c.IsLive && !c.IsTrigger).ToList();
        float front = solids.Max(c => c.Bounds.XMax) - body.Position.X, rear = body.Position.X - solids.Min(c => c.Bounds.X);
        float lift = body.Position.Y - Height(surface, body.Position.X);
        float x = climb.Foot - front - 0.3f;
        // Level, clear of the road under all its length (a long car on a slope would start with a wheel in it).
        float ground = Enumerable.Range(0, 21).Max(i => Height(surface, x - rear + (rear + front) * i / 20f));
        // The road's window switched on half piece by half piece, as driving there would.
        var generator = run.Generator;
        float first = generator.TrackPieces[0]!.Transform.Position.X;
        int half = (int)MathF.Truncate((x - first) / (generator.deltaTrackDistance / 2));
        for (int h = 1; h <= half; h++) generator.OnHalfTrackEntered(h);
        Place(wheel, new Vector2(x, ground + lift + 0.1f));
        run.Seconds(1.5f);
        run.Host.Down(fingerX, 400);
        bool passed = false;
        float farthest = body.Position.X;
        int frames = 0;
        for (; frames < seconds * 60 && !(EndOfRace.instance?.isFinished ?? false); frames++)
        {
            run.Host.Step();
            farthest = MathF.Max(farthest, body.Position.X);
            passed |= body.Position.X > climb.Top;
        }
        run.Host.Up();
        return new Outcome(climb, passed, EndOfRace.instance?.isFinished ?? false, frames / 60f, farthest, run.Faults.Count);
    }

    /// <summary>The car stopped on the face of a climb as a car that landed there from a jump stops: standing on
    /// the slope at <paramref name="x"/>, the finger held at <paramref name="fingerX"/> all along, so the motor
    /// already runs at the speed the finger asks. Then up to <paramref name="seconds"/> of game time.</summary>
    public static Outcome OnTheFace(string car, GarageNameEnum garage, string scene, string location, Climb climb,
        SortedList<float, float> surface, float x, float fingerX = 1209, float seconds = 60, int seed = 1)
    {
        using var run = new RaceRun(scene, location, seed: seed, car: car, garage: garage);
        run.WaitForTrack();
        run.Seconds(2.5f);
        var wheel = CarWheel.instance!;
        var body = wheel.rb2d!;
        float lift = body.Position.Y - Height(surface, body.Position.X);
        var generator = run.Generator;
        float first = generator.TrackPieces[0]!.Transform.Position.X;
        int half = (int)MathF.Truncate((x - first) / (generator.deltaTrackDistance / 2));
        for (int h = 1; h <= half; h++) generator.OnHalfTrackEntered(h);
        float slope = MathF.Atan2(Height(surface, x + 0.5f) - Height(surface, x - 0.5f), 1f);
        // Held there a second while the camera comes and the finger goes down, then let go with the motor
        // running at the finger's speed, as for a car driven all the way here.
        var on = new Vector2(x, Height(surface, x) + lift / MathF.Cos(slope) + 0.05f);
        run.Host.Down(fingerX, 400);
        for (int i = 0; i < 60; i++)
        {
            Place(wheel, on, slope * 180f / MathF.PI);
            run.Host.Step();
        }
        Place(wheel, on, slope * 180f / MathF.PI);
        wheel.curSpeed = wheel.tmpMaxSpeed * wheel.Direction;
        float farthest = body.Position.X;
        int frames = 0, top = -1;
        for (; frames < seconds * 60 && !(EndOfRace.instance?.isFinished ?? false); frames++)
        {
            run.Host.Step();
            farthest = MathF.Max(farthest, body.Position.X);
            if (top < 0 && body.Position.X > climb.Top) top = frames;
        }
        run.Host.Up();
        return new Outcome(climb, top >= 0, EndOfRace.instance?.isFinished ?? false, frames / 60f, farthest, run.Faults.Count)
            { TopSeconds = top >= 0 ? top / 60f : null };
    }

    public static float Height(SortedList<float, float> surface, float x)
    {
        float key = MathF.Round(x / Step) * Step;
        if (surface.TryGetValue(key, out var y)) return y;
        int i = surface.Keys.ToList().FindIndex(k => k >= x);
        return i < 0 ? surface.Values[^1] : surface.Values[i];
    }

    static void Place(CarWheel wheel, Vector2 at, float degrees = 0)
    {
        var body = wheel.rb2d!;
        float turn = (degrees - body.Rotation) * MathF.PI / 180f;
        var offsets = wheel.Entity.GetComponentsInChildren<Body>().Where(b => b != body).Select(b => (b, b.Position - body.Position)).ToList();
        body.Position = at;
        body.Rotation = degrees;
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0;
        foreach (var (b, offset) in offsets)
        {
            var turned = Vector2.Transform(offset, Matrix3x2.CreateRotation(turn));
            b.Position = at + turned; b.Velocity = Vector2.Zero; b.AngularVelocity = 0; b.Rotation = degrees;
        }
    }
}
