/*
 * Tests how the answers scripted in a DeviceProfile decide what permission requests report on the
 * desktop. Two theories set a profile as a runtime service of the HeadlessHost and then act
 * through the static Device.Permissions, which answers from it. The focus theory also steps
 * frames, because a prompt's answer changes the focus only after its time has passed. The
 * remaining tests cover how a script gets in, as text or as a JSON profile, and the call for the
 * settings page.
 */
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;

namespace Trekka.Engine.Tests.Platform;

public sealed class PermissionTests : IDisposable
{
    const string Camera = "android.permission.CAMERA";
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Each scripted answer through three requests: granted, and whether an explanation may be given,
    /// before the first request and after each one.</summary>
    [Theory]
    [InlineData(null, "GF GF GF GF")]
    [InlineData("deny", "-F -T -T -T")]
    [InlineData("deny-forever", "-F -F -F -F")]
    [InlineData("grant-after-prompt", "-F -T GF GF")]
    [InlineData("DENY-FOREVER", "-F -F -F -F")]
    [InlineData("maybe", "GF GF GF GF")]
    public void A_scripted_answer_gives_what_the_system_would_report_after_each_request(string? answer, string expected)
    {
        host.Runtime.SetService(new DeviceProfile
        {
            Permissions = answer == null ? null : new Dictionary<string, string> { [Camera] = answer },
        });
        var permissions = Device.Permissions;
        var seen = new List<string>();
        // Four readings surround three requests, as the first pass only looks. With
        // grant-after-prompt they are -F, then -T after a refusal that may be explained, then GF
        // from the second request on.
        for (int request = 0; request < 4; request++)
        {
            if (request > 0) permissions.Request(Camera);
            seen.Add((permissions.IsGranted(Camera) ? "G" : "-") + (permissions.ShouldShowRationale(Camera) ? "T" : "F"));
        }
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.Equal(3, permissions.Requested.Count);
        // A permission that the script does not name is granted, even beside a denied camera.
        Assert.True(permissions.IsGranted("android.permission.RECORD_AUDIO"));
    }

    /// <summary>A request that the user answers on the system's prompt is answered after the prompt's time, and
    /// the game hears its focus go and come back then, as a phone tells a game that was behind its prompt; a
    /// request that the system answers at once (refused for good, or granted) leaves the focus alone.</summary>
    [Theory]
    [InlineData("deny", "prompt prompt prompt")]
    [InlineData("grant-after-prompt", "prompt none none")]
    [InlineData("deny-forever", "none none none")]
    [InlineData(null, "none none none")]
    public void A_request_the_user_answers_brings_the_focus_change_of_the_prompt_when_it_is_answered(string? answer, string expected)
    {
        host.Runtime.SetService(new DeviceProfile
        {
            Permissions = answer == null ? null : new Dictionary<string, string> { [Camera] = answer },
        });
        var focus = new List<(int Frame, bool Focused)>();
        new Entity("Focus watch").AddComponent<FocusWatch>().Seen = focus;
        // One frame runs first so that the watcher is live before a request; any focus calls it
        // brings are cleared in the loop.
        host.Step();
        var seen = new List<string>();
        for (int request = 0; request < 3; request++)
        {
            focus.Clear();
            int asked = Clock.FrameCount;
            Device.Permissions.Request(Camera);
            // Runs half a second (30 frames at 60 a second) past the prompt's time, so a late or
            // repeated focus change is caught as well.
            host.Step((int)(DesktopPermissions.PromptSeconds * 60) + 30);
            Assert.True(host.Runtime.HasFocus);
            // A prompt counts only as one loss and one gain in the same frame, within 0.05 s (3
            // frames) of PromptSeconds after the request. Other patterns are spelled out as odd,
            // to make a failure readable.
            if (focus.Count == 0) seen.Add("none");
            else if (focus.Select(f => f.Focused).SequenceEqual(new[] { false, true }) && focus[0].Frame == focus[1].Frame
                     && Math.Abs((focus[0].Frame - asked) / 60f - DesktopPermissions.PromptSeconds) <= 0.05f) seen.Add("prompt");
            else seen.Add("odd " + string.Join(",", focus));
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    sealed class FocusWatch : Behaviour
    {
        public List<(int Frame, bool Focused)>? Seen;
        protected internal override void OnFocus(bool focused) => Seen?.Add((Clock.FrameCount, focused));
    }

    [Theory]
    [InlineData("android.permission.CAMERA=deny-forever", "android.permission.CAMERA=deny-forever")]
    [InlineData(" a=deny , b=Grant-After-Prompt,", "a=deny b=grant-after-prompt")]
    [InlineData("a=yes", null)]
    [InlineData("=deny", null)]
    [InlineData("a", null)]
    [InlineData("a b=deny", null)]
    [InlineData("", "")]
    public void A_script_is_read_from_names_and_known_answers(string text, string? expected)
    {
        // A refused text gives null and a non-empty problem, while an empty text is a valid script
        // with no entries. Spaces around names and answers and a trailing comma are dropped, and
        // answers come out in small letters.
        var script = PermissionScript.TryParse(text, out string problem);
        Assert.Equal(expected, script == null ? null : string.Join(" ", script.Select(p => p.Key + "=" + p.Value)));
        Assert.Equal(script == null, problem.Length > 0);
    }

    [Fact]
    public void A_profile_file_carries_the_answers()
    {
        string file = Path.Combine(Path.GetTempPath(), "trekka-profile-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ \"permissions\": { \"android.permission.CAMERA\": \"deny\" } }");
        try
        {
            var profile = DeviceProfile.Load(file)!;
            Assert.Equal("deny", profile.Permissions![Camera]);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void The_settings_page_is_counted_and_its_absence_logged()
    {
        var logged = new List<string>();
        void Listen(LogEntry e) => logged.Add(e.Message);
        // The listener is taken off in finally because Log is static and would go on calling it in
        // later tests.
        Log.AddListener(Listen);
        try { Device.Permissions.OpenAppSettings(); }
        finally { Log.RemoveListener(Listen); }
        Assert.Equal(1, Device.Permissions.SettingsOpened);
        Assert.Contains(logged, m => m.Contains("no settings page", StringComparison.Ordinal));
    }
}
