using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// The ground of a hand-made track (the development track): the road's top line through the given
/// <see cref="points"/> (world units, x rising), smoothed between them, drawn as the style sheet stacks it (a
/// cream road with a tan rim, scalloped grass, three soils with pebbles) and given a road collider on a child
/// named "Road", so the wheels know they are on the road.
/// </summary>
public sealed class TrackGround : Behaviour
{
    public Vector2[] points = Array.Empty<Vector2>();

    /// <summary>Samples per world unit along x.</summary>
    public float samplesPerUnit = 4;

    /// <summary>How far down the deepest soil reaches below the lowest point.</summary>
    public float depth = 30;

    public float roadFriction = 1f;

    /// <summary>Where along x the road begins: left of it the ground is a grassy hillside, no road on it (the
    /// start of the world, where the road comes to the foot of a hill).</summary>
    public float roadFrom = float.NegativeInfinity;

    // The stack of the ground, top down: the road's rim, the road and its shade, the grass with its scallops,
    // three soils and the pebbles in them. A location dresses its ground (snow, a pumpkin field) by these.
    public Color rim = Color.Hex("#E3A263"), road = Color.Hex("#FFF6E0"), roadShade = Color.Hex("#F5E6C4");
    public Color grass = Color.Hex("#6CC644"), grassShade = Color.Hex("#45A23F");
    public Color soil1 = Color.Hex("#D99A5E"), soil2 = Color.Hex("#C47E4A"), soil3 = Color.Hex("#9C5E3A");
    public Color pebble = Color.Hex("#AEB0D3"), pebbleDark = Color.Hex("#83492F");

    /// <summary>The sampled road line in world units.</summary>
    public Vector2[] Line { get; private set; } = Array.Empty<Vector2>();

    protected override void OnWake() => Build();

    /// <summary>The road's height at x: a smooth curve through the points that never overshoots them (a
    /// monotone cubic), so a climb runs into its plateau without a bump; the ends hold their height.</summary>
    public float HeightAt(float x)
    {
        if (points.Length == 0) return 0;
        if (x <= points[0].X) return points[0].Y;
        for (int i = 1; i < points.Length; i++)
        {
            if (x > points[i].X) continue;
            var a = points[i - 1];
            var b = points[i];
            float h = Math.Max(1e-4f, b.X - a.X);
            float t = (x - a.X) / h;
            float t2 = t * t, t3 = t2 * t;
            return (2 * t3 - 3 * t2 + 1) * a.Y + (t3 - 2 * t2 + t) * h * Slope(i - 1)
                 + (-2 * t3 + 3 * t2) * b.Y + (t3 - t2) * h * Slope(i);
        }
        return points[^1].Y;
    }

    /// <summary>The curve's slope at point i: level at the ends, at peaks and at valleys, else the harmonic mean
    /// of the slopes on either side (which keeps each stretch between its two heights).</summary>
    float Slope(int i)
    {
        if (i <= 0 || i >= points.Length - 1) return 0;
        float left = (points[i].Y - points[i - 1].Y) / Math.Max(1e-4f, points[i].X - points[i - 1].X);
        float right = (points[i + 1].Y - points[i].Y) / Math.Max(1e-4f, points[i + 1].X - points[i].X);
        if (left * right <= 0) return 0;
        return 2 * left * right / (left + right);
    }

    public void Build()
    {
        if (points.Length < 2) return;
        float start = points[0].X, end = points[^1].X;
        // The grass edge hangs in scallops a whole number of samples wide, a whole number of them from end to
        // end: every point between two bumps is a sample, so each is drawn as sharp as the next, and a piece's
        // edge meets the next piece's between two bumps, whatever its length.
        int perScallop = Math.Max(2, (int)MathF.Round(ScallopSpacing * samplesPerUnit));
        int scallops = Math.Max(1, (int)MathF.Round((end - start) * samplesPerUnit / perScallop));
        int count = scallops * perScallop + 1;
        scallopStart = start;
        scallopPeriod = (end - start) / scallops;
        Line = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float x = start + (end - start) * i / (count - 1);
            Line[i] = new Vector2(x, HeightAt(x));
        }
        float bottom = points.Min(p => p.Y) - depth;

        var roadObject = Transform.Find("Road")?.Entity ?? new Entity("Road");
        roadObject.Transform.SetParent(Transform, false);
        roadObject.Tag = "Road";
        var collider = roadObject.GetComponent<EdgeCollider>() ?? roadObject.AddComponent<EdgeCollider>();
        collider.Points = Line;
        collider.Friction = roadFriction;

        var mesh = new MeshBuilder();
        // Bands below the road line: offsets down from the line, each with its colour.
        Color32 Rim = rim.ToColor32(), Road = road.ToColor32(), RoadShade = roadShade.ToColor32(), Grass = grass.ToColor32(),
            GrassShade = grassShade.ToColor32(), Soil1 = soil1.ToColor32(), Soil2 = soil2.ToColor32(), Soil3 = soil3.ToColor32(),
            Pebble = pebble.ToColor32(), PebbleDark = pebbleDark.ToColor32();
        // The edges that run at a steady depth below the road follow it through fewer points where it runs
        // straight: every triangle costs a software renderer as much as many pixels. Only the grass's scallops
        // need every sample. The bands are laid from the deepest up, each reaching a little way up under the
        // band above it, so that its top edge, through points of its own, never shows: the edge seen is always
        // the bottom of the band above.
        var even = Straightened(Line, StraightTolerance);
        const float Under = 0.01f;
        mesh.BandToBottom(even, 2.9f - Under, bottom, Soil3);
        mesh.Band(even, _ => 1.7f - Under, _ => 2.9f, Soil2);
        mesh.Band(Line, x => 0.74f + Scallop(x) - Under, _ => 1.7f, Soil1);
        mesh.Band(Line, x => 0.66f + Scallop(x) - Under, x => 0.74f + Scallop(x), GrassShade);
        mesh.Band(Line, x => x < roadFrom ? 0 : 0.35f - Under, x => 0.66f + Scallop(x), Grass);
        var roadLine = RoadPart(even);
        mesh.Band(roadLine, _ => 0.3f - Under, _ => 0.35f, Rim);
        mesh.Band(roadLine, _ => 0.2f - Under, _ => 0.3f, RoadShade);
        mesh.Band(roadLine, _ => 0.06f - Under, _ => 0.2f, Road);
        mesh.Band(roadLine, _ => 0f, _ => 0.06f, Rim);
        // Pebbles in the soils, a steady scatter along the road.
        for (float x = start + 1.3f; x < end; x += 2.7f)
        {
            float y = HeightAt(x);
            float wobble = MathF.Sin(x * 1.7f);
            mesh.Ellipse(new Vector2(x, y - 1.2f - 0.2f * wobble), 0.22f, 0.12f, Pebble);
            mesh.Ellipse(new Vector2(x + 1.1f, y - 2.3f + 0.2f * wobble), 0.16f, 0.1f, PebbleDark);
        }
        var view = GetComponent<MeshView>() ?? Entity.AddComponent<MeshView>();
        view.Mesh = mesh.ToMesh();
    }

    /// <summary>The part of a line from <see cref="roadFrom"/> on, starting at a point of its own there.</summary>
    Vector2[] RoadPart(Vector2[] line)
    {
        if (line.Length == 0 || roadFrom <= line[0].X) return line;
        var part = new List<Vector2> { new(roadFrom, HeightAt(roadFrom)) };
        part.AddRange(line.Where(p => p.X > roadFrom));
        return part.Count >= 2 ? part.ToArray() : Array.Empty<Vector2>();
    }

    /// <summary>How far (world units) a drawn edge that runs at a steady depth may stray from the road's curve:
    /// a third of a pixel on a 1080-high screen.</summary>
    public const float StraightTolerance = 0.003f;

    /// <summary>The points of a line that straight segments between them keep within <paramref name="tolerance"/>
    /// of every point left out (always both ends).</summary>
    public static Vector2[] Straightened(Vector2[] line, float tolerance)
    {
        if (line.Length <= 2) return line;
        var keep = new bool[line.Length];
        keep[0] = keep[^1] = true;
        var spans = new Stack<(int From, int To)>();
        spans.Push((0, line.Length - 1));
        while (spans.Count > 0)
        {
            var (from, to) = spans.Pop();
            var a = line[from];
            var b = line[to];
            int farthest = -1;
            float worst = tolerance;
            for (int i = from + 1; i < to; i++)
            {
                // Vertical distance from the chord: the drawn edges are the line moved straight down.
                float t = (line[i].X - a.X) / Math.Max(1e-6f, b.X - a.X);
                float off = MathF.Abs(line[i].Y - (a.Y + t * (b.Y - a.Y)));
                if (off > worst) { worst = off; farthest = i; }
            }
            if (farthest < 0) continue;
            keep[farthest] = true;
            spans.Push((from, farthest));
            spans.Push((farthest, to));
        }
        var kept = new List<Vector2>();
        for (int i = 0; i < line.Length; i++) if (keep[i]) kept.Add(line[i]);
        return kept.ToArray();
    }

    const float ScallopSpacing = 0.9f;
    float scallopStart, scallopPeriod = ScallopSpacing;

    /// <summary>The grass edge's scallops: round bumps hanging down, about 0.9 units apart.</summary>
    float Scallop(float x)
    {
        float phase = (x - scallopStart) / scallopPeriod;
        float f = phase - MathF.Floor(phase);
        return 0.12f * MathF.Sqrt(Math.Max(0, 1 - (2 * f - 1) * (2 * f - 1)));
    }

    /// <summary>Coloured triangles gathered into one mesh.</summary>
    sealed class MeshBuilder
    {
        readonly List<Vector3> vertices = new();
        readonly List<Color32> colours = new();
        readonly List<int> triangles = new();

        public void Band(Vector2[] line, Func<float, float> top, Func<float, float> bottom, Color32 colour)
        {
            int first = vertices.Count;
            foreach (var p in line)
            {
                vertices.Add(new Vector3(p.X, p.Y - top(p.X), 0));
                vertices.Add(new Vector3(p.X, p.Y - bottom(p.X), 0));
                colours.Add(colour);
                colours.Add(colour);
            }
            Strip(first, line.Length);
        }

        public void BandToBottom(Vector2[] line, float top, float bottom, Color32 colour)
        {
            int first = vertices.Count;
            foreach (var p in line)
            {
                vertices.Add(new Vector3(p.X, p.Y - top, 0));
                vertices.Add(new Vector3(p.X, bottom, 0));
                colours.Add(colour);
                colours.Add(colour);
            }
            Strip(first, line.Length);
        }

        void Strip(int first, int count)
        {
            for (int i = 0; i + 1 < count; i++)
            {
                int a = first + 2 * i, b = a + 1, c = a + 2, d = a + 3;
                triangles.AddRange(new[] { a, b, c, c, b, d });
            }
        }

        public void Ellipse(Vector2 centre, float rx, float ry, Color32 colour)
        {
            const int Sides = 12;
            int middle = vertices.Count;
            vertices.Add(new Vector3(centre, 0));
            colours.Add(colour);
            for (int i = 0; i < Sides; i++)
            {
                float a = i * MathF.Tau / Sides;
                vertices.Add(new Vector3(centre.X + rx * MathF.Cos(a), centre.Y + ry * MathF.Sin(a), 0));
                colours.Add(colour);
            }
            for (int i = 0; i < Sides; i++) triangles.AddRange(new[] { middle, middle + 1 + i, middle + 1 + (i + 1) % Sides });
        }

        public Mesh ToMesh() => new()
        {
            Vertices = vertices.ToArray(),
            Colours = colours.ToArray(),
            Uvs = new Vector2[vertices.Count],
            Triangles = triangles.ToArray(),
        };
    }
}
