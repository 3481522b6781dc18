
namespace Trekka.Engine.Platform;

/// <summary>Hands an address to the desktop (a browser, the mail program). Implementations check the
/// address with <see cref="UrlCheck"/> first and keep a record of what they opened and refused.</summary>
public interface IUrlOpener
{
    /// <summary>Opens the address; false when it was refused or could not be handed on.</summary>
    bool Open(string url);

    IReadOnlyList<string> Opened { get; }
    IReadOnlyList<string> Refused { get; }
}

/// <summary>What an address must be before it leaves the game.</summary>
public static class UrlCheck
{
    public const int MaxLength = 8192;

    /// <summary>True for an absolute http, https or mailto address without spaces or control characters;
    /// otherwise false with the reason. Anything else (file:, a program's own scheme, a text that looks like a
    /// command or an option) is refused.</summary>
    public static bool IsSafe(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "the address is empty"; return false; }
        if (url.Length > MaxLength) { reason = "the address is too long"; return false; }
        if (url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) { reason = "the address holds spaces or control characters"; return false; }
        if (url.StartsWith('-')) { reason = "the address looks like an option"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "the address is not absolute"; return false; }
        switch (uri.Scheme)
        {
            case "http":
            case "https":
                if (string.IsNullOrEmpty(uri.Host)) { reason = "the address has no host"; return false; }
                return true;
            case "mailto":
                if (uri.AbsoluteUri.Length <= "mailto:".Length) { reason = "the mail address is empty"; return false; }
                return true;
            default:
                reason = $"the scheme \"{uri.Scheme}\" is not opened";
                return false;
        }
    }
}

/// <summary>The headless opener: checks and records addresses, opens nothing.</summary>
public class RecordingUrlOpener : IUrlOpener
{
    readonly List<string> opened = new();
    readonly List<string> refused = new();

    public IReadOnlyList<string> Opened => opened;
    public IReadOnlyList<string> Refused => refused;

    public bool Open(string url)
    {
        if (!UrlCheck.IsSafe(url, out var reason))
        {
            refused.Add(url ?? "");
            Log.Warning($"Not opening \"{url}\": {reason}");
            return false;
        }
        if (!Launch(url)) return false;
        opened.Add(url);
        return true;
    }

    /// <summary>Hands a checked address on; the recording opener hands it nowhere.</summary>
    protected virtual bool Launch(string url) => true;
}

/// <summary>
/// The desktop's opener: a checked address goes to the first of the desktop's openers found on the PATH, in a
/// fixed order (<c>xdg-open ADDRESS</c>, then <c>gio open ADDRESS</c>), the address as one argument, started
/// directly (never through a shell), so no text in an address can become a command or an option. False when
/// no opener is there (said once, as a warning) or it cannot be started; when it starts but ends with a
/// failure (no browser or mail program for the address), that is logged as a warning once it has ended,
/// without holding up the game.
/// </summary>
public sealed class DesktopUrlOpener : RecordingUrlOpener
{
    /// <summary>The first program that hands an address to the user's browser or mail program.</summary>
    public const string Program = "xdg-open";

    /// <summary>The openers in the order they are tried: the program and the words before the address.</summary>
    public static readonly (string Program, string[] Words)[] Openers =
    {
        ("xdg-open", Array.Empty<string>()),
        ("gio", new[] { "open" }),
    };

    bool toldNone;

    protected override bool Launch(string url)
    {
        foreach (var (program, words) in Openers)
        {
            string? found = ProgramPath.Find(program);
            if (found == null) continue;
            return DesktopProgram.Start(found, words.Append(url), $"Could not open {url}", " (no program on this desktop takes the address)");
        }
        if (!toldNone)
        {
            toldNone = true;
            Log.Warning($"Links cannot open on this desktop: neither xdg-open nor gio is on the PATH (not opening {url})");
        }
        return false;
    }
}

/// <summary>Finds a program on the PATH, as a shell would, without starting one.</summary>
public static class ProgramPath
{
    /// <summary>The full path of the first executable file of that name in the PATH's folders; null when none.</summary>
    public static string? Find(string program)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate;
            try { candidate = Path.Combine(folder, program); }
            catch (ArgumentException) { continue; }
            if (!File.Exists(candidate)) continue;
            if (OperatingSystem.IsWindows()) return candidate;
            try
            {
                var mode = File.GetUnixFileMode(candidate);
                if ((mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0) return candidate;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }
}
