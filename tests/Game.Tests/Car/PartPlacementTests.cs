using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Input;
using Trekka.Engine.Rendering;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Car;

/// <summary>
/// Every part of the upgrade room dropped on every car, wherever a small finger lets go of it (over the fox's
/// face, on the body's middle, on the roof, at the nose, at the tail): it ends on its own place on the car (on
/// top of the body, a back part at the rear), clear of the driver's head, and parts of different kinds stay
/// clear of each other.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class PartPlacementTests
{
    static readonly string[] Kinds = { "Roof", "Back", "Balloons", "Bands" };

    public static TheoryData<string, string> Cars() => DriverFitTests.Cars();

    /// <summary>The part keys of a kind, as the upgrade room offers them.</summary>
    static IEnumerable<string> Keys(string kind) =>
        Directory.GetFiles(Path.Combine(ContentRoot.Locate()!, "resources", "Upgrades", kind), "*.template.json")
            .Select(f => Path.GetFileName(f)[..^".template.json".Length]).OrderBy(k => k, StringComparer.Ordinal);

    /// <summary>A car of the list standing still with its garage's driver on the seat.</summary>
    sealed class Stage : IDisposable
    {
        public readonly GameRun Run = new();
        public readonly Entity Car;
        public readonly CarView View;
        public readonly SpriteView?[] Shell;
        public readonly SpriteView[] Head;
        readonly Dictionary<string, UpgradePlatform> stands = new();

        public Stage(string garage, string key)
        {
            Car = Spawn.Copy(Resources.Load<Entity>($"Rovan/HD/{garage}/{key}")!);
            var hero = Spawn.Copy(Resources.Load<Entity>($"Hero/{garage}/HeroCar")!, Car.Transform.Find("Hero")!);
            hero.Transform.LocalPosition = Vector3.Zero;
            Run.Host.Step(1);
            foreach (var body in Car.GetComponentsInChildren<Engine.Physics.Body>(includeInactive: true)) body.Kind = Engine.Physics.BodyKind.Static;
            Run.Host.Step(1);
            View = Car.GetComponent<CarView>()!;
            CarView.instance = View;
            Shell = new[] { Car.GetComponent<SpriteView>(), Car.Transform.Find("Cab")?.Entity.GetComponent<SpriteView>() };
            var head = hero.Transform.Find("Rig/Head")!;
            Head = new[] { head.Find("HeadArt")!.Entity.GetComponent<SpriteView>()!, head.Find("Hat")!.Entity.GetComponent<SpriteView>()! };
        }

        UpgradePlatform Stand(string kind)
        {
            if (stands.TryGetValue(kind, out var s)) return s;
            s = new Entity("Stand " + kind).AddComponent<UpgradePlatform>();
            s.upgradeType = kind;
            return stands[kind] = s;
        }

        /// <summary>The part carried so that its attach point is at a world point, and let go there.</summary>
        public DragableUpgrade Drop(string kind, string key, Vector3 at)
        {
            var copy = Spawn.Copy(ResourcesManager.GetUpgradePrefab(kind, key)!);
            var part = copy.GetComponent<DragableUpgrade>()!;
            Run.Host.Step(1);
            part.platform = Stand(kind);
            part.upgradeState = UpgradeState.Dragging;
            copy.Transform.Position += at - part.attachPoint!.Position;
            part.OnDragEnd(default!);
            Run.Host.Step(30);
            return part;
        }

        public void Remove(DragableUpgrade part)
        {
            View.RemoveUpgrade(part.key);
            EngineObject.Destroy(part.Entity);
            Run.Host.Step(1);
        }

        /// <summary>The topmost point of the car's body picture over a column, or null where it has none.</summary>
        public float? Top(float x)
        {
            var box = Looks.Box(Shell.Where(s => s != null)!);
            for (float y = box.YMax; y >= box.Y; y -= 0.01f)
                if (Shell.Any(s => Looks.Opaque(s, new Vector3(x, y, 0)))) return y;
            return null;
        }

        public void Dispose()
        {
            Run.Dispose();
            CarView.instance = null;
        }
    }

    /// <summary>Where a finger lets a part go: over the driver's face, over the body's middle, on the roof above
    /// the seat, at the nose and at the tail.</summary>
    static IEnumerable<(string, Vector3)> Drops(Stage stage)
    {
        var face = Looks.Box(stage.Head);
        var body = Looks.Box(stage.Shell.Where(s => s != null)!);
        float seat = face.Center.X;
        yield return ("face", new Vector3(face.Center.X, face.Center.Y, 0));
        yield return ("middle", new Vector3(body.Center.X, body.Center.Y, 0));
        yield return ("roof", new Vector3(seat, (stage.Top(seat) ?? body.YMax) - 0.05f, 0));
        yield return ("nose", new Vector3(body.XMax - 0.25f, body.Center.Y, 0));
        yield return ("tail", new Vector3(body.X + 0.25f, body.Center.Y, 0));
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_part_ends_on_its_own_place_on_the_car_clear_of_the_drivers_head(string garage, string key)
    {
        using var stage = new Stage(garage, key);
        var head = Looks.Box(stage.Head);
        var body = Looks.Box(stage.Shell.Where(s => s != null)!);
        var faults = new List<string>();
        foreach (var kind in Kinds)
            foreach (var part in Keys(kind))
                foreach (var (where, at) in Drops(stage))
                {
                    var dropped = stage.Drop(kind, part, at);
                    if (dropped.upgradeState != UpgradeState.Attached) { faults.Add($"{part} let go over the {where} did not stay on"); continue; }
                    var a = dropped.attachPoint!.Position;
                    var drawn = Looks.Drawn(dropped);
                    if (Looks.Overlap(drawn, head) > 0.0004f) faults.Add($"{part} from the {where} covers the driver's head");
                    var top = stage.Top(a.X);
                    if (top == null || MathF.Abs(a.Y - top.Value) > 0.08f)
                        faults.Add($"{part} from the {where} is fixed at ({a.X:0.00}, {a.Y:0.00}), off the top of the body ({top:0.00})");
                    if (kind == "Back" && a.X > body.X + body.Width / 3)
                        faults.Add($"{part} from the {where} is fixed at x {a.X:0.00}, not at the rear (behind {body.X + body.Width / 3:0.00})");
                    stage.Remove(dropped);
                }
        Assert.True(faults.Count == 0, $"{key}: " + string.Join("; ", faults.Distinct().Take(12)));
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Parts_of_different_kinds_stay_clear_of_each_other(string garage, string key)
    {
        using var stage = new Stage(garage, key);
        var body = Looks.Box(stage.Shell.Where(s => s != null)!);
        var at = new Vector3(body.Center.X, body.Center.Y, 0);
        // every part of each kind, all let go on the body's middle
        var placed = Kinds.Select(kind => Keys(kind).Select(k => stage.Drop(kind, k, at)).ToList()).ToList();
        var faults = new List<string>();
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
                foreach (var p in placed[i])
                    foreach (var q in placed[j])
                    {
                        // a balloon's string may pass in front of another part; its balloon may not
                        var a = Looks.Drawn(p, withString: false);
                        var b = Looks.Drawn(q, withString: false);
                        float shared = Looks.Overlap(a, b);
                        if (shared > 0.2f * MathF.Min(a.Width * a.Height, b.Width * b.Height)) faults.Add($"{p.key} and {q.key}");
                    }
        Assert.True(faults.Count == 0, $"{key}: overlapping " + string.Join(", ", faults));
    }
}

/// <summary>What a picture shows, measured from its pixels.</summary>
static class Looks
{
    public static bool Opaque(SpriteView? view, Vector3 world)
    {
        if (view?.Sprite == null || !view.Entity.ActiveInHierarchy || !view.Enabled) return false;
        var local = view.Transform.InverseTransformPoint(world);
        if (!view.LocalBounds.Contains(new Vector2(local.X, local.Y))) return false;
        return view.Sprite.PixelAt(new Vector2(local.X, local.Y)).A > 128;
    }

    /// <summary>The world box round the sprites' boxes.</summary>
    static Rect Frame(IEnumerable<SpriteView> views)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in views)
        {
            if (v.Sprite == null || !v.Entity.ActiveInHierarchy) continue;
            var b = v.LocalBounds;
            foreach (var c in new[] { new Vector3(b.X, b.Y, 0), new Vector3(b.XMax, b.Y, 0), new Vector3(b.X, b.YMax, 0), new Vector3(b.XMax, b.YMax, 0) })
            {
                var w = v.Transform.TransformPoint(c);
                x0 = MathF.Min(x0, w.X); y0 = MathF.Min(y0, w.Y); x1 = MathF.Max(x1, w.X); y1 = MathF.Max(y1, w.Y);
            }
        }
        return x0 > x1 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The world box round the opaque pixels of the sprites.</summary>
    public static Rect Box(IEnumerable<SpriteView> views)
    {
        var list = views.ToList();
        var frame = Frame(list);
        const float step = 0.01f;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (float x = frame.X; x <= frame.XMax; x += step)
            for (float y = frame.Y; y <= frame.YMax; y += step)
                if (list.Any(v => Opaque(v, new Vector3(x, y, 0))))
                {
                    x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y); x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
                }
        return x0 > x1 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>What a part draws: its pictures and, for a balloon, its string from the knot to the balloon.</summary>
    public static Rect Drawn(DragableUpgrade part, bool withString = true)
    {
        var box = Box(part.GetComponentsInChildren<SpriteView>());
        if (withString && part.GetComponentInChildren<CableComponent>() is { endPoint: { } end } cable)
        {
            var k = cable.Transform.Position;
            var e = end.Position;
            box = Union(box, new Rect(MathF.Min(k.X, e.X) - 0.02f, MathF.Min(k.Y, e.Y), MathF.Abs(k.X - e.X) + 0.04f, MathF.Abs(k.Y - e.Y)));
        }
        return box;
    }

    public static Rect Union(Rect a, Rect b)
    {
        if (a.Width <= 0) return b;
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    /// <summary>The area two boxes share.</summary>
    public static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
