using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Trekka.Playtest;

/// <summary>Writes one answer as one line of JSON, keys in a fixed order.</summary>
public static class Json
{
    static readonly JsonWriterOptions options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false };

    public static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, options)) body(writer);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static string Error(string message) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("error", message);
        w.WriteEndObject();
    });

    public static string Empty => "{}";

    /// <summary>A number with at most two decimals, so answers stay stable and short.</summary>
    public static void Number(Utf8JsonWriter w, string name, double value)
    {
        if (double.IsNaN(value) || double.IsInfinity(value)) { w.WriteNull(name); return; }
        w.WriteNumber(name, Math.Round(value, 2));
    }
}
