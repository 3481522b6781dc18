namespace Trekka.Engine.Raylib;

/// <summary>Hands web and mail addresses to the desktop's own opener. Only http, https and mailto addresses
/// are opened; anything else (a file path, a script) is refused and logged.</summary>
public sealed class RaylibUrlOpener
{
    /// <summary>The addresses handed over, in order.</summary>
    public List<string> Opened { get; } = new();

    public bool Open(string? url)
    {
        if (!IsOpenable(url)) { Log.Warning($"Refused to open the address \"{url}\""); return false; }
        Opened.Add(url!);
        Raylib_cs.Raylib.OpenURL(url!);
        return true;
    }

    public static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url) && url.Length < 4096 && !url.Any(char.IsControl) && !url.Contains('"') && !url.Contains('\'')
        && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme is "http" or "https" or "mailto");
}
