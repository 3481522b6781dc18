/*
 * Runs text commands against one game and answers each with a line of JSON. The constructor sets
 * up the data folder, driver and recording services, then starts the first scene. Execute splits a
 * line and catches failures, and Run carries out the command: the input commands only feed the
 * host, while step plays frames and returns State. Errors and opened addresses gather between two
 * State answers and are reported once. After Finished is set, further commands are refused, and
 * Dispose must still be called to release the host.
 */
using System.Globalization;
using System.Text.Json;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Input;
using Trekka.Engine.Platform;

namespace Trekka.Playtest;

/// <summary>One run of the game under the tool's control.</summary>
public sealed class Session : IDisposable
{
    readonly Options options;
    readonly TextWriter log;
    readonly IDriver host;
    readonly RecordingUrlOpener opener = new();
    readonly AppLauncher launcher = new();
    readonly List<string> errors = new();
    readonly Look look;
    /// <summary>
    /// Set only when the options name no folder, so Dispose never deletes a folder that the user
    /// chose.
    /// </summary>
    readonly string? temporaryData;
    /// <summary>
    /// True from a down until the next up. Together with position it lets the up command, which has
    /// no coordinates, lift the finger at the last point given.
    /// </summary>
    bool fingerDown;
    System.Numerics.Vector2 position;

    public Session(Options options, TextWriter log)
    {
        this.options = options;
        this.log = log;
        // Listening starts before the driver is built, so errors logged during the start appear in
        // the first State answer.
        Log.AddListener(OnLog);
        string data = options.Data ?? (temporaryData = Directory.CreateTempSubdirectory("trekka-playtest-").FullName);
        // The folder is chosen before the driver exists and the first scene loads, so both start
        // with it in place.
        DataFolders.Use(data);
        var runtimeOptions = GameStart.Options(options);
        host = options.Window ? new WindowDriver(runtimeOptions, options.Width, options.Height) : new HeadlessDriver(runtimeOptions);
        host.Feed.ScreenSize = new(options.Width, options.Height);
        // Addresses are recorded, never really opened, also with the window.
        host.Runtime.SetService<IUrlOpener>(opener);
        // Installed apps are found in the desktop's applications folders; a start is recorded, never made.
        host.Runtime.SetService(launcher);
        // Reminders that fall due are recorded, never shown on the desktop.
        host.Runtime.SetService<IDesktopNotifier>(new RecordingNotifier());
        host.Runtime.SetService(GameStart.Device(options));
        look = new Look(host.Runtime, opener, launcher);
        // Comes last because the first scene may ask for the services and the screen size set
        // above.
        GameStart.Begin(host.Runtime, options);
    }

    public bool Finished { get; private set; }

    /// <summary>
    /// Writes each entry to the log and keeps the messages of errors and exceptions for the next
    /// State answer.
    /// </summary>
    void OnLog(LogEntry entry)
    {
        log.WriteLine($"[{entry.Level}] {entry.Message}");
        if (entry.Level is LogLevel.Error or LogLevel.Exception) errors.Add(entry.Message);
    }

    /// <summary>Runs one command; its answer, or null for a blank line.</summary>
    public string? Execute(string line)
    {
        // Empty parts are dropped, so "step   5" gives "step" and "5", and a line of spaces gives
        // no parts. The null answer for such a line makes the main loop print nothing.
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) return null;
        if (Finished) return Json.Error("the game has quit");
        try
        {
            return Run(parts[0], parts[1..]);
        }
        catch (Exception exception)
        {
            // A failed command becomes an answer instead of ending the session. Logging it also
            // lets OnLog add it to the errors of the next State.
            Log.Exception(exception);
            return Json.Error($"{parts[0]} failed: {exception.Message}");
        }
    }

    string Run(string command, string[] args)
    {
        switch (command)
        {
            case "step":
            {
                // NumberStyles.None allows digits alone, so "+5", "-1" and "1,000" are refused
                // before the range is checked.
                if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1 || frames > 1_000_000)
                    return Json.Error("step wants a number of frames from 1 to 1000000");
                for (int i = 0; i < frames; i++)
                {
                    // Checked before the step because a quit may have been requested since the
                    // last command, and after it so that no frame follows the request. If the
                    // third frame of "step 10" asks to quit, three frames are played and the
                    // answer is the quit notice, not State.
                    if (host.Runtime.QuitRequested) return QuitByItself();
                    host.Step();
                    if (host.Runtime.QuitRequested) return QuitByItself();
                }
                return State();
            }
            case "down":
            case "move":
            {
                if (args.Length != 2 || !TryNumber(args[0], out float x) || !TryNumber(args[1], out float y))
                    return Json.Error($"{command} wants X Y in window pixels");
                // Stored for move as well, even with no finger down, since a later up is sent at
                // this point.
                position = new(x, y);
                if (command == "down")
                {
                    // A second down lifts the finger first, so the feed gets an up between two
                    // downs. That up already carries the new position.
                    if (fingerDown) host.Feed.Up(0, position);
                    host.Feed.Down(0, position);
                    fingerDown = true;
                }
                else host.Feed.Move(0, position);
                return Json.Empty;
            }
            case "up":
                if (args.Length != 0) return Json.Error("up takes no arguments");
                // An up without a finger down feeds nothing and still gets the empty answer.
                if (fingerDown) host.Feed.Up(0, position);
                fingerDown = false;
                return Json.Empty;
            case "back":
                if (args.Length != 0) return Json.Error("back takes no arguments");
                host.Feed.Back();
                return Json.Empty;
            case "type":
                // The rest of the line, its words joined by single spaces, as the keyboard types it.
                if (args.Length == 0) return Json.Error("type wants the text to type");
                host.Keyboard.Type(string.Join(' ', args));
                return Json.Empty;
            case "key":
                // Enum.TryParse also accepts numbers, even ones that match no key; IsDefined
                // refuses those.
                if (args.Length != 1 || !Enum.TryParse<EditKey>(args[0], true, out var key) || !Enum.IsDefined(key))
                    return Json.Error("key wants one of " + string.Join(", ", Enum.GetNames<EditKey>()).ToLowerInvariant());
                host.Keyboard.Press(key);
                return Json.Empty;
            case "pause":
            case "resume":
                if (args.Length != 0) return Json.Error($"{command} takes no arguments");
                host.Runtime.SetPaused(command == "pause");
                return Json.Empty;
            case "focus":
                if (args.Length != 1 || (args[0] != "on" && args[0] != "off")) return Json.Error("focus wants on or off");
                host.Runtime.SetFocus(args[0] == "on");
                return Json.Empty;
            case "resize":
            {
                if (args.Length != 2 || !int.TryParse(args[0], out int w) || !int.TryParse(args[1], out int h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                    return Json.Error("resize wants W H from 64 to 8192");
                // Only the feed learns the new size; the options keep the size the run started
                // with.
                host.Feed.ScreenSize = new(w, h);
                return Json.Empty;
            }
            case "targets":
                if (args.Length != 0) return Json.Error("targets takes no arguments");
                return Json.Write(w =>
                {
                    w.WriteStartObject();
                    w.WritePropertyName("targets");
                    look.WriteTargets(w);
                    w.WriteEndObject();
                });
            case "census":
                if (args.Length != 0) return Json.Error("census takes no arguments");
                return Json.Write(w =>
                {
                    w.WriteStartObject();
                    w.WriteStartArray("components");
                    foreach (var name in look.Census()) w.WriteStringValue(name);
                    w.WriteEndArray();
                    w.WriteEndObject();
                });
            case "shot":
            {
                if (args.Length != 1) return Json.Error("shot wants a file name");
                if (!options.Window) return Json.Error("shot needs --window");
                // Shot returns null on success and otherwise the text of the problem, which
                // becomes the error answer.
                string? problem = host.Shot(args[0]);
                return problem == null ? Json.Empty : Json.Error(problem);
            }
            case "quit":
                if (args.Length != 0) return Json.Error("quit takes no arguments");
                host.Runtime.Quit();
                // Set before the answer is returned: the main loop prints the answer, then sees
                // Finished and ends.
                Finished = true;
                return Json.Empty;
            default:
                return Json.Error($"unknown command {command}");
        }
    }

    /// <summary>
    /// Ends the session when the game itself asked to quit. The answer {"quit":true} differs from
    /// the {} of the quit command, so the caller can tell the two apart.
    /// </summary>
    string QuitByItself()
    {
        host.Runtime.Quit();
        Finished = true;
        return Json.Write(w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("quit", true);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// float.TryParse accepts "NaN" and "Infinity"; the finite check keeps them out of the finger's
    /// position.
    /// </summary>
    static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Reading the state changes it: errors and opened addresses are handed over once, so a second
    /// answer lists only what came since. Scene, counts and texts describe the present moment.
    /// </summary>
    string State() => Json.Write(w =>
    {
        var runtime = host.Runtime;
        w.WriteStartObject();
        w.WriteNumber("frame", runtime.Time.FrameCount);
        w.WriteString("scene", runtime.Scenes.Active.Name);
        w.WriteBoolean("loading", look.Loading());
        w.WriteNumber("popups", look.Popups());
        w.WriteNumber("drawn", look.Drawn());
        w.WriteStartArray("errors");
        foreach (var e in errors) w.WriteStringValue(e);
        w.WriteEndArray();
        // Cleared only after the loop above has written them; otherwise they would be lost
        // unreported.
        errors.Clear();
        w.WriteStartArray("sounds");
        foreach (var s in look.TakeSounds()) w.WriteStringValue(s);
        w.WriteEndArray();
        w.WriteStartArray("opened");
        foreach (var s in look.TakeOpened()) w.WriteStringValue(s);
        w.WriteEndArray();
        w.WriteStartArray("texts");
        foreach (var s in look.Texts()) w.WriteStringValue(s);
        w.WriteEndArray();
        w.WriteNumber("objects", runtime.Scenes.AllEntities().Count());
        w.WritePropertyName("car");
        look.WriteCar(w);
        w.WriteEndObject();
    });

    public void Dispose()
    {
        // Removed before the host closes, so messages logged during its disposal reach neither the
        // log writer nor the error list.
        Log.RemoveListener(OnLog);
        host.Dispose();
        if (temporaryData != null)
        {
            // Runs after the host is disposed, so the host is finished with the folder. If files
            // are still locked or protected, the folder stays behind and closing goes on without
            // an error.
            try { Directory.Delete(temporaryData, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
