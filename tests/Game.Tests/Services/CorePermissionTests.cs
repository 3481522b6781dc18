/*
 * Runs two permission components against scripted answers: the core resolver, which walks a list
 * of records and shows dialogs, and AndroidPermissions, which talks to a plug-in object. For the
 * first, a test registers a permission service, then RunCore builds the resolver, steps frames and
 * presses buttons until the walk completes or a limit is reached. For the second, RunOlder wires a
 * FakePlugin that answers inside the call, so those tests step no frames. Results are read from
 * the captured log, the recorded requests and the calls heard. Both components are reached through
 * static state, so the tests must not overlap.
 */
using Trekka.Android;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;
using VantryCore.Utils.AndroidPermissions;
using CoreResolver = VantryCore.Utils.AndroidPermissions.AndroidPermissionsResolver;

namespace Trekka.Game.Tests.Services;

/// <summary>The core permission resolver and the older plug-in component, each run headless on the game's
/// resources with the user's answers scripted; every dialog that shows has its button pressed.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class CorePermissionTests : IDisposable
{
    const string Camera = "android.permission.CAMERA";
    const string Microphone = "android.permission.RECORD_AUDIO";

    /// <summary>
    /// Initialisers run from top to bottom, so the data folder scope is in place before the host is
    /// made; Dispose lets go of them in the opposite order.
    /// </summary>
    readonly DataFolderScope folder = new();
    readonly HeadlessHost host = new();
    readonly List<string> log = new();
    /// <summary>
    /// Kept in a field because removal needs the same delegate that was added; a second lambda with
    /// the same body would not match.
    /// </summary>
    readonly Action<LogEntry> listen;

    public CorePermissionTests()
    {
        // Static state outlives a test in the same process, so it is cleared here as well as in
        // Dispose.
        CoreResolver.ResetForTests();
        // The dialogs take their wording from the game's content: the term "permission_ask_title"
        // shows as "Allow access?", which the tests compare.
        host.Runtime.SetService(new ResourceStore(ContentRoot.Locate()!));
        listen = e => { lock (log) log.Add(e.Message); };
        Log.AddListener(listen);
    }

    public void Dispose()
    {
        // The listener goes first, so messages from the teardown are not recorded, and the objects
        // are destroyed while their host still exists.
        Log.RemoveListener(listen);
        RunObjects.DestroyAll();
        host.Dispose();
        CoreResolver.ResetForTests();
        folder.Dispose();
    }

    /// <summary>
    /// Registers the scripted profile before building the permission service, and returns that
    /// service so that a test can count requests and settings visits. Naming a permission twice
    /// throws in ToDictionary.
    /// </summary>
    DesktopPermissions Script(params (string Permission, string Answer)[] answers)
    {
        host.Runtime.SetService(new DeviceProfile { Permissions = answers.ToDictionary(a => a.Permission, a => a.Answer) });
        var permissions = new DesktopPermissions();
        host.Runtime.SetService<IPermissionService>(permissions);
        return permissions;
    }

    /// <summary>
    /// Turns a short code into a record. The text after the first two characters must be the exact
    /// name of an AndroidPermission member, or Enum.Parse throws.
    /// </summary>
    static PermissionProperty Record(string code)
    {
        // "C:CAMERA" is critical, "N:CAMERA" is not.
        var type = Enum.Parse<AndroidPermission>(code[2..]);
        // Anything but CAMERA gets the microphone texts, so a third permission in a test would
        // need its own key here.
        string key = type == AndroidPermission.CAMERA ? "camera" : "microphone";
        return new PermissionProperty
        {
            IsCritical = code[0] == 'C',
            PermissionType = type,
            TextsForAsk = new TextsForDialog { TitleTerm = "permission_ask_title", MessageTerm = $"permission_{key}_ask", YesTextTerm = "permission_ask_button" },
            TextsForDenied = new TextsForDialog { TitleTerm = "permission_denied_title", MessageTerm = $"permission_{key}_denied", YesTextTerm = "permission_denied_button" },
        };
    }

    /// <summary>Runs the resolver up to three dialogs (pressing each) or ten seconds; "done" when the completion
    /// event came, then the titles of the dialogs in order.</summary>
    string RunCore(string configuration, bool requestCritical = true)
    {
        bool done = false;
        // The records, the critical switch and the listener are all set within one Construct call,
        // so they are in place before the first frame is stepped.
        host.Runtime.Construct(() =>
        {
            var resolver = new Entity("Permissions").AddComponent<CoreResolver>();
            resolver.Configuration = new PermissionsConfiguration
            {
                _permissions = configuration.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Record).ToArray(),
            };
            resolver.RequestCriticalPermissions = requestCritical;
            resolver.onComplete.AddListener(() => done = true);
        });
        var titles = new List<string>();
        // At 60 frames a second this is ten seconds. The cap of three dialogs ends runs whose
        // answer never turns into a grant, which would otherwise go round until the frames run
        // out.
        for (int frame = 0; frame < 600 && !done && titles.Count < 3; frame++)
        {
            host.Step();
            // The IsOpen check keeps a dialog that was already pressed but can still be found from
            // being counted twice.
            if (Entity.FindFirst<NativeDialog>() is { } dialog && dialog.IsOpen)
            {
                titles.Add(dialog.title!.Text);
                host.Step(30); // a person reads it first
                dialog.Dismiss(); // cannot be dismissed
                Assert.True(dialog.IsOpen);
                dialog.PressYes();
            }
        }
        // The loop can end right after a press, before the request or settings visit it causes has
        // been recorded; these frames let it be counted.
        host.Step(12); // what the last press starts
        return string.Join(" ", new[] { done ? "done" : "waiting" }.Concat(titles));
    }

    /// <summary>Each configuration and answer to where the walk ends, the dialogs on the way and the requests made.</summary>
    [Theory]
    [InlineData("", null, "done", 0, 0)]
    [InlineData("C:CAMERA", null, "done", 0, 0)]
    [InlineData("N:CAMERA", "deny-forever", "done", 0, 0)]
    [InlineData("C:CAMERA", "grant-after-prompt", "done Allow access?", 2, 0)]
    [InlineData("C:CAMERA", "deny", "waiting Allow access? Allow access? Allow access?", 4, 0)]
    [InlineData("C:CAMERA", "deny-forever", "waiting Permission needed Permission needed Permission needed", 4, 3)]
    [InlineData("N:CAMERA C:RECORD_AUDIO", "grant-after-prompt", "done Allow access?", 2, 0)]
    public void The_walk_asks_each_critical_record_until_it_is_granted(string configuration, string? answer, string expected, int requests, int settings)
    {
        // A null answer stands for "grant". With "deny" the first request and one after each of
        // the three presses make 4. "deny-forever" also makes 4, and each press opens the
        // settings, which gives 3. A record that is not critical is never requested, even when its
        // answer would be a refusal.
        var permissions = Script((Camera, answer ?? "grant"), (Microphone, answer ?? "grant"));
        Assert.Equal(expected, RunCore(configuration));
        Assert.Equal(requests, permissions.Requested.Count);
        Assert.Equal(settings, permissions.SettingsOpened);
        Assert.Contains("Begin check permissions", log);
        // Comparing the two booleans checks both directions: the line must be there when the walk
        // finished and must be missing when it did not.
        Assert.Equal(expected.StartsWith("done", StringComparison.Ordinal), log.Contains("All critical permissions was granted"));
    }

    [Fact]
    public void With_critical_requests_switched_off_the_completion_comes_without_any_check()
    {
        // The camera is refused for good, so a walk that did start would stay waiting and show up
        // as a request.
        var permissions = Script((Camera, "deny-forever"));
        Assert.Equal("done", RunCore("C:CAMERA", requestCritical: false));
        Assert.Empty(permissions.Requested);
        Assert.DoesNotContain("Begin check permissions", log);
    }

    [Fact]
    public void Each_answer_is_judged_a_second_after_its_request_and_logged_by_name()
    {
        Script((Camera, "deny"));
        RunCore("C:CAMERA");
        Assert.Contains("***** Request : android.permission.CAMERA", log);
        // The log has three names for an answer: "Cancel" for this plain refusal, "Deny" for a
        // refusal for good and "Allow" for a grant, as the tests below show.
        Assert.Contains("***** android.permission.CAMERA permission is Cancel", log);
    }

    /// <summary>A permission the user grants on the settings page.</summary>
    sealed class GrantedInSettings : IPermissionService
    {
        readonly List<string> requested = new();
        bool granted;
        public IReadOnlyList<string> Requested => requested;
        public int SettingsOpened { get; private set; }
        public bool IsGranted(string permission) => granted;
        /// <summary>
        /// Only records the request; the grant comes from OpenAppSettings alone, so the walk cannot
        /// finish without the settings visit.
        /// </summary>
        public void Request(string permission) => requested.Add(permission);
        /// <summary>
        /// With no rationale allowed the refusal counts as final, which leads to the "Permission
        /// needed" dialog instead of "Allow access?".
        /// </summary>
        public bool ShouldShowRationale(string permission) => false;
        public void OpenAppSettings() { SettingsOpened++; granted = true; }
    }

    [Fact]
    public void A_permission_granted_on_the_settings_page_is_allowed_on_the_return_and_the_walk_goes_on()
    {
        var permissions = new GrantedInSettings();
        host.Runtime.SetService<IPermissionService>(permissions);
        // One dialog is enough: its button opens the settings, which grants at once, and the next
        // check finds the permission granted.
        Assert.Equal("done Permission needed", RunCore("C:CAMERA"));
        Assert.Equal(1, permissions.SettingsOpened);
        Assert.Contains("***** android.permission.CAMERA permission is Allow", log);
    }

    [Fact]
    public void The_demo_shows_its_permission_by_name_with_blanks_and_reports_the_answer()
    {
        Script((Camera, "deny-forever"));
        host.Runtime.Construct(() =>
        {
            // The record is not critical, so the resolver's own walk requests nothing and the
            // request under test comes from the demo.
            new Entity("Permissions").AddComponent<CoreResolver>().Configuration = new PermissionsConfiguration { _permissions = new[] { Record("N:CAMERA") } };
        });
        // Assigned inside the Construct callback, which has run by the time the call returns.
        DemoPermission demo = null!;
        Engine.UI.UiText label = null!;
        host.Runtime.Construct(() =>
        {
            var button = new Entity("Demo");
            label = button.AddComponent<Engine.UI.UiText>();
            demo = button.AddComponent<DemoPermission>();
            // The label field is private, so it is filled by reflection. If _text is renamed,
            // GetField returns null and this line throws.
            typeof(DemoPermission).GetField("_text", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(demo, label);
            demo.TypePermission = AndroidPermission.ACCESS_FINE_LOCATION;
        });
        // Each underscore of the enum name becomes a blank, so ACCESS_FINE_LOCATION reads as three
        // words.
        Assert.Equal("ACCESS FINE LOCATION", label.Text);
        demo.TypePermission = AndroidPermission.CAMERA;
        demo.RequestPermission();
        // Seventy frames are about 1.2 seconds, enough to pass the one second after which an
        // answer is judged.
        host.Step(70);
        Assert.Contains("CAMERA is Deny", log);
        Assert.Equal("Permission needed", Entity.FindFirst<NativeDialog>()!.title!.Text);
    }

    /// <summary>A plug-in that answers as it is told and records what it was asked.</summary>
    sealed class FakePlugin : IPermissionPlugin
    {
        /// <summary>
        /// The raw text handed to the callback, as JSON or as something unreadable. A test can
        /// change it between two requests.
        /// </summary>
        public string Answer = "";
        public bool Granted { get; set; }
        public bool CanAsk = true;
        public readonly List<string> Calls = new();
        public string CallbackObjectName { get; set; } = "";

        public void grantPermission(string[] permissions, string callbackMethod)
        {
            // Recorded before the answer is delivered, so the request comes first in Calls even
            // when the callback makes further calls. The answer arrives before this method
            // returns, and CallbackObjectName must already name a live entity.
            Calls.Add("grant " + string.Join(",", permissions));
            Entity.Find(CallbackObjectName)!.SendMessage(callbackMethod, Answer);
        }

        public bool hasPermission(string permission) => Granted;
        public bool shouldShowRequestPermission(string permission) => CanAsk;

        /// <summary>
        /// Only records which object and method the button would call. Nothing is pressed, so a
        /// test that wants the button's effect calls that method itself.
        /// </summary>
        public void showDialog(string title, string message, string buttonText, string callbackObject, string callbackMethod, string permission) =>
            Calls.Add($"dialog {callbackObject}.{callbackMethod} {permission}");

        public void OpenSettings(bool leaveApp) => Calls.Add("settings " + leaveApp);
    }

    /// <summary>
    /// Its methods are called by the names given as text in RunOlder, so renaming one here means
    /// changing the matching ContentCall too.
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public readonly List<string> Heard = new();
        public void Abort() => Heard.Add("abort");
        public void Declined() => Heard.Add("declined");
        public void Success() => Heard.Add("success");
    }

    (FakePlugin Plugin, Receiver Heard) RunOlder(string answer, bool withAbort = true, bool canAsk = true)
    {
        var plugin = new FakePlugin { Answer = answer, CanAsk = canAsk };
        Receiver receiver = null!;
        // The plug-in, tasks and calls are attached within one Construct call. Because the plug-in
        // answers at once, the whole first round is over when RunOlder returns.
        host.Runtime.Construct(() =>
        {
            receiver = new Entity("Receiver").AddComponent<Receiver>();
            var component = new Entity("Plug-in permissions").AddComponent<AndroidPermissions>();
            component.permissionActivity = plugin;
            var camera = new AndroidPermissions.PermissionTask { permission = "CAMERA", isCritical = true, titleTerm = "permission_ask_title" };
            // Without this call the camera task has no abort target to name in a dialog; the row
            // that leaves it out goes on to success.
            if (withAbort) camera.onAbort.calls.Add(new ContentCall { target = receiver.Entity, method = "Abort" });
            camera.onDecline.calls.Add(new ContentCall { target = receiver.Entity, method = "Declined" });
            component.permissions = new[] { camera, new AndroidPermissions.PermissionTask { permission = "RECORD_AUDIO" } };
            component.onSuccess.calls.Add(new ContentCall { target = receiver.Entity, method = "Success" });
        });
        return (plugin, receiver);
    }

    /// <summary>Each answer of the plug-in to what the older component does next; an answer that cannot be read
    /// is a refusal, like a named one.</summary>
    [Theory]
    [InlineData("{\"result\":\"PERMISSION_GRANTED\",\"rejects\":[]}", true, "grant android.permission.CAMERA,", "success")]
    [InlineData("{\"result\":\"PERMISSION_DENIED\",\"rejects\":[\"android.permission.CAMERA\"]}", true, "grant android.permission.CAMERA, | dialog Receiver.Abort android.permission.CAMERA", "")]
    [InlineData("{\"result\":\"PERMISSION_DENIED\",\"rejects\":[\"CAMERA\"]}", false, "grant android.permission.CAMERA,", "success")]
    [InlineData("{\"result\":\"PERMISSION_DENIED\",\"rejects\":[\"\"]}", true, "grant android.permission.CAMERA,", "success")]
    [InlineData("{\"result\":\"PERMISSION_DENIED\"}", true, "grant android.permission.CAMERA,", "success")]
    [InlineData("", true, "grant android.permission.CAMERA, | dialog Receiver.Abort android.permission.CAMERA", "")]
    [InlineData("not json", true, "grant android.permission.CAMERA, | dialog Receiver.Abort android.permission.CAMERA", "")]
    [InlineData("[1, 2]", true, "grant android.permission.CAMERA, | dialog Receiver.Abort android.permission.CAMERA", "")]
    public void The_first_answer_of_the_plug_in_decides_between_going_on_and_explaining(string answer, bool withAbort, string calls, string heard)
    {
        var (plugin, receiver) = RunOlder(answer, withAbort);
        // The comma at the end of "grant android.permission.CAMERA," comes from joining two items
        // of which the second is blank: the RECORD_AUDIO task keeps its place in the array but is
        // not asked for.
        Assert.Equal(calls, string.Join(" | ", plugin.Calls));
        // Nothing is heard in the rows that end in a dialog, since the abort call waits for a
        // button that this plug-in never presses.
        Assert.Equal(heard, string.Join(" ", receiver.Heard));
        Assert.Contains(log, l => l.StartsWith("permissionRequestCallbackFirst:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_critical_task_refused_for_good_shows_the_quit_dialog_before_any_request_and_its_button_leaves()
    {
        // The permission is neither granted nor open to being asked again, so grantPermission is
        // never reached and the empty answer goes unused.
        var (plugin, _) = RunOlder("", canAsk: false);
        Assert.Equal(new[] { "dialog Plug-in permissions.ToQuit android.permission.CAMERA" }, plugin.Calls);
        // Stands in for the button press, calling the method that the recorded dialog names.
        AndroidPermissions.instance!.ToQuit(Camera);
        Assert.Equal("settings True", plugin.Calls[^1]);
    }

    [Theory]
    [InlineData("{\"result\":\"PERMISSION_GRANTED\"}", "success")]
    [InlineData("{\"result\":\"PERMISSION_DENIED\",\"rejects\":[\"android.permission.CAMERA\"]}", "declined")]
    [InlineData("", "declined")]
    [InlineData("garbage", "declined")]
    public void The_camera_flow_counts_only_a_granted_answer_as_granted(string answer, string heard)
    {
        var (plugin, receiver) = RunOlder("{\"result\":\"PERMISSION_GRANTED\"}");
        // The granted first round has already reported "success"; clearing it leaves only what the
        // camera flow reports.
        receiver.Heard.Clear();
        var check = AndroidPermissions.instance!.Entity.AddComponent<AndroidCheckPermission>();
        // Changed only after the first round, which needed a granted answer to get past its own
        // request.
        plugin.Answer = answer;
        check.OnCameraDialog(Camera);
        Assert.Equal(heard, string.Join(" ", receiver.Heard));
    }

    [Fact]
    public void A_second_older_component_switches_itself_off_with_a_warning()
    {
        RunOlder("{\"result\":\"PERMISSION_GRANTED\"}");
        var first = AndroidPermissions.instance;
        var second = new Entity("Second").AddComponent<AndroidPermissions>();
        // Takes effect within AddComponent, with no frame stepped. The component is switched off,
        // not destroyed, so it can still be inspected.
        Assert.False(second.Enabled);
        Assert.Same(first, AndroidPermissions.instance);
        Assert.Contains("AndroidPermissions already instatiate", log);
    }
}
