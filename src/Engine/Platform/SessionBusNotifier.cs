using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Trekka.Engine.Platform;

/// <summary>
/// Shows a notification through the desktop's notification service on the session bus
/// (org.freedesktop.Notifications), by running gdbus with its arguments as a list, never through a shell; the
/// texts go as quoted and escaped string values, so nothing in them is read as anything else. Where there is
/// no session bus or no gdbus, nothing is shown and one line says so; the game never waits for the call.
/// </summary>
public sealed class SessionBusNotifier : IDesktopNotifier
{
    readonly string appName;
    int warned;

    public SessionBusNotifier(string appName = "Trekka") => this.appName = appName;

    /// <summary>The gdbus arguments of one notification.</summary>
    public IReadOnlyList<string> Arguments(string title, string body) => new[]
    {
        "call", "--session",
        "--dest", "org.freedesktop.Notifications",
        "--object-path", "/org/freedesktop/Notifications",
        "--method", "org.freedesktop.Notifications.Notify",
        Quote(appName), "uint32 0", Quote(""), Quote(title), Quote(body), "@as []", "@a{sv} {}", "int32 -1",
    };

    /// <summary>A text as a string value of the bus's text notation: in single quotes, with backslashes,
    /// quotes and control characters escaped.</summary>
    public static string Quote(string text)
    {
        var quoted = new StringBuilder("'");
        foreach (char c in text ?? "")
        {
            switch (c)
            {
                case '\\': quoted.Append("\\\\"); break;
                case '\'': quoted.Append("\\'"); break;
                case '\n': quoted.Append("\\n"); break;
                case '\t': quoted.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) quoted.Append("\\u").Append(((int)c).ToString("x4"));
                    else quoted.Append(c);
                    break;
            }
        }
        return quoted.Append('\'').ToString();
    }

    static bool HasSessionBus()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return true;
        string? runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir) && File.Exists(Path.Combine(runtimeDir, "bus"));
    }

    void WarnOnce(string message)
    {
        if (Interlocked.Exchange(ref warned, 1) == 0) Log.Warning(message);
    }

    public void Show(string title, string body)
    {
        if (!HasSessionBus())
        {
            WarnOnce("There is no session bus: reminders are not shown on this desktop");
            return;
        }
        var start = new ProcessStartInfo("gdbus")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, CreateNoWindow = true,
        };
        foreach (var argument in Arguments(title, body)) start.ArgumentList.Add(argument);
        try
        {
            var process = Process.Start(start);
            if (process == null) { WarnOnce("The desktop's notification service could not be reached"); return; }
            _ = Task.Run(async () =>
            {
                using (process)
                {
                    string error = await process.StandardError.ReadToEndAsync().ConfigureAwait(false);
                    await process.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
                    await process.WaitForExitAsync().ConfigureAwait(false);
                    if (process.ExitCode != 0) WarnOnce($"The desktop's notification service did not take a reminder: {error.Trim()}");
                }
            });
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException)
        {
            WarnOnce($"There is no notification service to show reminders ({exception.Message})");
        }
    }
}
