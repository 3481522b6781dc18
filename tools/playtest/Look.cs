using System.Text.Json;
using Trekka.Engine;
using Trekka.Engine.Hosting;

namespace Trekka.Playtest;

/// <summary>What the tool sees of the running game: the screen, the sounds, the addresses handed out.</summary>
public sealed class Look
{
    readonly HeadlessHost host;

    public Look(HeadlessHost host) => this.host = host;

    Runtime Runtime => host.Runtime;

    public bool Loading() => Runtime.Scenes.IsLoading;

    public int Popups() => 0;

    public IEnumerable<string> TakeSounds() => Array.Empty<string>();

    public IEnumerable<string> TakeOpened() => Array.Empty<string>();

    public IEnumerable<string> Texts() => Array.Empty<string>();

    public void WriteTargets(Utf8JsonWriter w)
    {
        w.WriteStartArray();
        w.WriteEndArray();
    }

    /// <summary>The type names of every component in the loaded scenes and on kept objects, active or not.</summary>
    public IEnumerable<string> Census() =>
        Runtime.Scenes.AllEntities()
            .SelectMany(e => e.Components)
            .Select(c => c.GetType().Name)
            .Distinct(StringComparer.Ordinal)
            .OrderBy(n => n, StringComparer.Ordinal);

    public string? Shot(string file) => "the window is not open";

    public void WriteCar(Utf8JsonWriter w) => w.WriteNullValue();
}
