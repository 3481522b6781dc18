/*
 * Gives the content tests their shared types and host. Sampler, Stop, Mood and Blob supply fields
 * of many kinds for content to fill or copy, and ContentHost runs a headless runtime whose scenes
 * come from a content folder. Its constructor registers the .blob loader and the log listener
 * before it creates the source and host, so messages logged during their creation are collected
 * too.
 */
using System.Numerics;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;

namespace Trekka.Engine.Tests.Content;

public enum Mood { Calm, Happy, Grumpy }

[Serializable]
public sealed class Stop
{
    public string Label = "";
    public Vector2 Point;
}

/// <summary>An asset kind that the tests register, as a facility would register its own.</summary>
public sealed class Blob(string text)
{
    public string Text { get; } = text;
}

/// <summary>A component with a setting of every kind that content files write.</summary>
public sealed class Sampler : Behaviour
{
    public int Count;
    public float Speed;
    public string Title = "";
    public bool Flag;
    public Mood Mood;
    public Vector2 Offset;
    public Vector3 Spot;
    public Color Tint;
    public Quaternion Turn = Quaternion.Identity;
    public List<int> Numbers = new();
    public string[] Words = [];
    public List<Stop> Stops = new();
    public Dictionary<string, float> Weights = new();
    public Entity? Target;
    public Transform? TargetTransform;
    public Sampler? Partner;
    public Entity? Model;
    public TextFile? Note;
    public Blob? Blob;
    /// <summary>
    /// Private, so the attribute marks it as content; Hidden lets tests read it.
    /// </summary>
    [ContentField] float hidden = 0;
    public float Power { get; set; }
    public float Hidden => hidden;
    /// <summary>
    /// Left out of content although public: a copy gets 0 here, whatever the original holds.
    /// </summary>
    [NotContent] public int Scratch;
}

/// <summary>A headless host over the test fixtures' content folder, with the log collected.</summary>
public sealed class ContentHost : IDisposable
{
    public static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "content-fixtures");

    public readonly List<LogEntry> Logged = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that was added.
    /// </summary>
    readonly Action<LogEntry> listener;

    public ContentHost(string? root = null)
    {
        ResourceLoaders.Register<Blob>(".blob", file => new Blob(file.ReadText()));
        listener = entry => { lock (Logged) Logged.Add(entry); };
        Log.AddListener(listener);
        Source = new ContentSceneSource(root ?? FixtureRoot);
        Host = new HeadlessHost(new RuntimeOptions { Scenes = Source, Seed = 3 });
    }

    public ContentSceneSource Source { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>
    /// Filtered afresh on each enumeration, so entries logged later show up too.
    /// </summary>
    public IEnumerable<string> Errors => Logged.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

    public void Dispose()
    {
        // Detached before the host goes, so messages from its shutdown are not collected.
        Log.RemoveListener(listener);
        Host.Dispose();
    }
}
