using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Trekka.Engine.Platform;

/// <summary>
/// The desktop's per-user scheduler, to which reminders are handed so that they come while the game is closed,
/// as they do on a phone. Handing and withdrawing run one after another off the main thread.
/// </summary>
public interface IUserScheduler
{
    /// <summary>Whether the desktop has such a scheduler (found out once, on first asking).</summary>
    bool Available { get; }

    /// <summary>Hands one reminder to the scheduler, to be shown at <paramref name="localTime"/>; false when
    /// there is no scheduler to take it.</summary>
    bool Hand(DateTime localTime, string title, string body);

    /// <summary>Withdraws every reminder this game's data folder handed before (of this run or an earlier one).</summary>
    void WithdrawAll();

    /// <summary>Completes when everything asked so far is done (tests wait on it).</summary>
    Task Idle { get; }
}

/// <summary>
/// A user timer through <c>systemd-run --user</c> where the user's service manager answers, else an <c>at</c>
/// job; with neither nothing is handed (reminders then come only while the game runs). The reminder is the same
/// session-bus call the running game makes (<c>gdbus call --session … Notify</c>); its title and body are
/// arguments of that call and never pass through a shell: a timer runs the call itself, and an <c>at</c> job
/// (a shell script by nature) runs <c>xargs -0</c> over a file of the call's arguments, so the script holds
/// no text of the reminder. Each reminder carries a tag of the data folder, by which the next start finds
/// and withdraws them.
/// </summary>
public sealed class DesktopUserScheduler : IUserScheduler
{
    public const string UnitPrefix = "trekka-reminder-";
    const string AtMarker = "# trekka reminder ";

    enum Kind { Unknown, Timer, At, None }

    readonly string? searchPath;
    readonly string folder;
    readonly string tag;
    readonly SessionBusNotifier call;
    readonly object gate = new();
    Task tail = Task.CompletedTask;
    Kind kind;
    int counter;

    /// <param name="searchPath">Where the programs are looked for (the PATH variable's value; null: the process's).</param>
    /// <param name="dataFolder">The data folder whose reminders these are (null: the persistent folder).</param>
    public DesktopUserScheduler(string? searchPath = null, string? dataFolder = null, string appName = "Trekka")
    {
        this.searchPath = searchPath;
        folder = Path.GetFullPath(dataFolder ?? DataFolders.Persistent);
        tag = Tag(folder);
        call = new SessionBusNotifier(appName);
    }

    /// <summary>Eight hex digits that name one data folder's reminders among the user's.</summary>
    public static string Tag(string dataFolder) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataFolder))))[..8].ToLowerInvariant();

    public Task Idle { get { lock (gate) return tail; } }

    /// <summary>What the scheduler turned out to be: "timer", "at" or "none" (null before the first use).</summary>
    public string? Way => kind switch { Kind.Timer => "timer", Kind.At => "at", Kind.None => "none", _ => null };

    void Queue(Action work)
    {
        lock (gate)
            tail = tail.ContinueWith(_ =>
            {
                try { work(); }
                catch (Exception exception) { Log.Warning($"The desktop's scheduler failed: {exception.Message}"); }
            }, TaskScheduler.Default);
    }

    public bool Available => Detect() != Kind.None;

    public bool Hand(DateTime localTime, string title, string body)
    {
        if (!Available) return false;
        int n = Interlocked.Increment(ref counter);
        string name = UnitPrefix + tag + "-" + localTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture)
            + "-" + Guid.NewGuid().ToString("N")[..6];
        var arguments = call.Arguments(title ?? "", body ?? "");
        Queue(() =>
        {
            switch (Detect())
            {
                case Kind.Timer: HandTimer(name, localTime, arguments); break;
                case Kind.At: HandAt(name, localTime, arguments); break;
            }
        });
        return true;
    }

    public void WithdrawAll() => Queue(() =>
    {
        switch (Detect())
        {
            case Kind.Timer:
                Run("systemctl", new[] { "--user", "stop", UnitPrefix + tag + "-*.timer" }, null, out _);
                break;
            case Kind.At:
                WithdrawAtJobs();
                break;
        }
        DeleteArgumentFiles();
    });

    Kind Detect()
    {
        lock (gate)
        {
            if (kind != Kind.Unknown) return kind;
            const int Quick = 3000;
            if (Find("systemd-run") != null && Run("systemctl", new[] { "--user", "show-environment" }, null, out _, timeoutMs: Quick) == 0) kind = Kind.Timer;
            else if (Find("at") != null && Find("atrm") != null && Run("atq", Array.Empty<string>(), null, out _, timeoutMs: Quick) == 0) kind = Kind.At;
            else
            {
                kind = Kind.None;
                Log.Info("This desktop has no per-user scheduler (a user timer or at): reminders come only while the game runs");
            }
            return kind;
        }
    }

    void HandTimer(string name, DateTime localTime, IReadOnlyList<string> arguments)
    {
        var all = new List<string>
        {
            "--user", "--quiet", "--collect", "--unit=" + name,
            "--on-calendar=" + localTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            "--timer-property=AccuracySec=1s", "--", "gdbus",
        };
        // The service manager expands "$NAME" in a command's arguments; "$$" stands for one "$".
        all.AddRange(arguments.Select(a => a.Replace("$", "$$", StringComparison.Ordinal)));
        if (Run("systemd-run", all, null, out string error) != 0) Log.Warning($"A reminder could not be handed to the user's timers: {error}");
    }

    string ArgumentFolder => Path.Combine(folder, "reminders");

    void HandAt(string name, DateTime localTime, IReadOnlyList<string> arguments)
    {
        Directory.CreateDirectory(ArgumentFolder);
        string file = Path.Combine(ArgumentFolder, name + ".args");
        var bytes = new List<byte>();
        foreach (var argument in arguments) { bytes.AddRange(Encoding.UTF8.GetBytes(argument.Replace("\0", "", StringComparison.Ordinal))); bytes.Add(0); }
        File.WriteAllBytes(file, bytes.ToArray());
        string quoted = "'" + file.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
        string script = AtMarker + tag + "\n" + "xargs -0 -a " + quoted + " gdbus\nrm -f " + quoted + "\n";
        string time = localTime.ToString("yyyyMMddHHmm.ss", CultureInfo.InvariantCulture);
        if (Run("at", new[] { "-t", time }, script, out string error) != 0)
        {
            Log.Warning($"A reminder could not be handed to at: {error}");
            File.Delete(file);
        }
    }

    void WithdrawAtJobs()
    {
        if (Run("atq", Array.Empty<string>(), null, out string listing, readOutput: true) != 0) return;
        foreach (var line in listing.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string job = line.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries)[0];
            if (!job.All(char.IsAsciiDigit)) continue;
            if (Run("at", new[] { "-c", job }, null, out string content, readOutput: true) != 0) continue;
            if (content.Contains(AtMarker + tag + "\n", StringComparison.Ordinal)) Run("atrm", new[] { job }, null, out _);
        }
    }

    void DeleteArgumentFiles()
    {
        if (!Directory.Exists(ArgumentFolder)) return;
        foreach (var file in Directory.GetFiles(ArgumentFolder, UnitPrefix + tag + "-*.args"))
            try { File.Delete(file); } catch (IOException) { }
    }

    /// <summary>The program's full path on the search path, or none.</summary>
    string? Find(string program)
    {
        string? path = searchPath ?? Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Runs a program with its arguments as they are (no shell); its exit code, -1 when it cannot be
    /// started. <paramref name="output"/> is its standard output when asked for, else its error output.</summary>
    int Run(string program, IEnumerable<string> arguments, string? input, out string output, bool readOutput = false, int timeoutMs = 30_000)
    {
        output = "";
        string? file = Find(program);
        if (file == null) return -1;
        var start = new ProcessStartInfo(file)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            RedirectStandardInput = input != null, CreateNoWindow = true,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        if (searchPath != null) start.Environment["PATH"] = searchPath;
        try
        {
            using var process = Process.Start(start);
            if (process == null) return -1;
            if (input != null)
            {
                process.StandardInput.Write(input);
                process.StandardInput.Close();
            }
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeoutMs))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return -1;
            }
            output = readOutput ? stdout.Result : stderr.Result.Trim();
            return process.ExitCode;
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException or IOException)
        {
            output = exception.Message;
            return -1;
        }
    }
}

/// <summary>The runtime's user scheduler: the window host's; none headless, where reminders stay in the game.</summary>
public static class UserSchedulers
{
    public static IUserScheduler? Current => Runtime.Current?.Service<IUserScheduler>();
}
