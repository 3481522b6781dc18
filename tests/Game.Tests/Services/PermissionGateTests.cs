/*
 * Plays the Permissions scene up to its possible outcomes: the main menu, the ask dialog, the
 * denied dialog, or settings and quit. The nested Gate registers the scripted services, starts the
 * game and steps until that scene is active, so a test takes over just as the gate begins its
 * work. From there a test steps frames, at 60 to the second, may move the focus away and back, and
 * reads the dialog, the requests and the quit flag. Time is counted in frames, so waits are exact
 * and do not depend on the machine's speed.
 */
using Trekka.Android;
using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Services;

/// <summary>The permission screen played from the real content, with the user's answers scripted in the device
/// profile and the focus changes that a system prompt would cause given by hand.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class PermissionGateTests
{
    const string Camera = "android.permission.CAMERA";
    const string Microphone = "android.permission.RECORD_AUDIO";

    sealed class Gate : IDisposable
    {
        public readonly GameRun Run = new();
        public readonly DesktopPermissions Permissions = new();

        public Gate(params (string Permission, string Answer)[] script)
        {
            // The answers and the service must be registered before Run.Start, so that the gate
            // finds them when its scene opens. A permission missing from the script counts as
            // granted.
            Run.Runtime.SetService(new DeviceProfile { Permissions = script.ToDictionary(s => s.Permission, s => s.Answer) });
            Run.Runtime.SetService<IPermissionService>(Permissions);
            Run.Start();
            Assert.True(Run.StepUntil("Permissions"));
        }

        /// <summary>What the gate asked the system for (the reminders ask for their own permission beside it).</summary>
        public List<string> Asked => Permissions.Requested.Where(p => p != AndroidNotification.PostNotifications).ToList();

        /// <summary>
        /// Looked up afresh on each use, so it follows a dialog being replaced and is null between
        /// two of them.
        /// </summary>
        public NativeDialog? Dialog => Entity.FindFirst<NativeDialog>();

        public string DialogText => Dialog is { } d ? d.title!.Text + " | " + d.message!.Text + " | " + d.yesLabel!.Text : "";

        /// <summary>Steps until a dialog shows; its text.</summary>
        public string StepToDialog(int maxFrames = 600)
        {
            // Stops early when the scene changes, so a gate that let the player through fails on
            // the next line at once.
            for (int i = 0; i < maxFrames && Dialog == null && Run.Active == "Permissions"; i++) Run.Host.Step();
            Assert.NotNull(Dialog);
            return DialogText;
        }

        /// <summary>The focus goes away and comes back, as behind a system prompt.</summary>
        public void PromptAfter(float seconds)
        {
            // The wait comes before the focus is lost: 1.5 seconds are 90 frames, then the focus
            // stays away for 6 frames, a tenth of a second.
            Run.Host.Step((int)Math.Round(seconds * 60));
            Run.Host.Focus(false);
            Run.Host.Step(6);
            Run.Host.Focus(true);
        }

        /// <summary>
        /// The label sits inside the button, so the tap is aimed at its parent entity.
        /// </summary>
        public void PressButton() => Run.Tap(Dialog!.yesLabel!.Entity.Transform.Parent!.Entity);

        public void Dispose() => Run.Dispose();
    }

    [Fact]
    public void With_every_permission_granted_the_gate_asks_nothing_shows_nothing_and_opens_the_main_menu()
    {
        using var gate = new Gate();
        // Shows that the scene does hold permissions to check, so the empty request list below
        // comes from the grants and not from an empty gate.
        Assert.Equal(6, AndroidPermissionsResolver.instance!.permissions.Count);
        Assert.True(gate.Run.StepUntil("Start", 30), "the main menu follows within half a second");
        Assert.Empty(gate.Asked);
        Assert.Equal(0, gate.Permissions.SettingsOpened);
        Assert.False(gate.Run.Runtime.QuitRequested);
        Assert.Empty(gate.Run.Errors);
    }

    [Fact]
    public void A_permission_refused_for_good_shows_the_denied_dialog_whose_button_opens_the_settings_and_quits()
    {
        using var gate = new Gate((Camera, "deny-forever"));
        Assert.Equal("Permission needed | Trekka needs the camera. Please allow it in Settings. | Open settings",
            gate.StepToDialog());
        gate.PressButton();
        // A little over a second, for the settings to open and the quit to be requested.
        gate.Run.Host.Step(70);
        Assert.True(gate.Run.Runtime.QuitRequested);
        Assert.Equal(1, gate.Permissions.SettingsOpened);
        Assert.Equal(new[] { Camera }, gate.Asked); // the walk stops at the first refusal
        Assert.Equal("Permissions", gate.Run.Active);
        Assert.Empty(gate.Run.Errors);
    }

    [Fact]
    public void Without_any_focus_change_a_request_counts_as_answered_at_once_after_five_seconds()
    {
        using var gate = new Gate((Camera, "deny-forever"));
        int asked = Clock.FrameCount;
        gate.StepToDialog();
        float waited = (Clock.FrameCount - asked) / 60f;
        // The lower bound catches a dialog that comes too early; the 0.2 seconds above it allow 12
        // frames for the steps around the wait.
        Assert.InRange(waited, AndroidPermissionsResolver.AnswerTimeoutSeconds, AndroidPermissionsResolver.AnswerTimeoutSeconds + 0.2f);
        Assert.StartsWith("Permission needed", gate.DialogText);
    }

    /// <summary>When the prompt's focus change comes decides between the two dialogs: only a refusal that took
    /// longer than the system's instant answer, with an explanation allowed, is asked again.</summary>
    [Theory]
    [InlineData("grant-after-prompt", 1.5f, "Allow access?")]
    [InlineData("grant-after-prompt", 0.5f, "Permission needed")]
    [InlineData("deny", 2f, "Allow access?")]
    [InlineData("deny-forever", 2f, "Permission needed")]
    public void The_dialog_after_a_refusal_depends_on_the_answer_time_and_the_rationale(string answer, float promptSeconds, string title)
    {
        using var gate = new Gate((Camera, answer));
        // The first two rows differ only in time: the same refusal counts as the user's own after
        // 1.5 seconds but as the system's instant answer after 0.5. The last row is slow enough,
        // yet has no rationale, so it still gets the denied dialog.
        gate.PromptAfter(promptSeconds);
        Assert.StartsWith(title, gate.StepToDialog());
    }

    /// <summary>Played as it comes, with no focus given by hand: the user's own refusal on the prompt is asked
    /// again, a refusal for good goes to the settings.</summary>
    [Theory]
    [InlineData("deny", "Allow access?")]
    [InlineData("grant-after-prompt", "Allow access?")]
    [InlineData("deny-forever", "Permission needed")]
    public void A_plain_refusal_shows_the_ask_dialog_and_a_refusal_for_good_the_denied_dialog(string answer, string title)
    {
        using var gate = new Gate((Camera, answer));
        Assert.StartsWith(title, gate.StepToDialog());
        // Only this answer changes on the second request; the other two would be refused again.
        if (answer != "grant-after-prompt") return;
        gate.PressButton();
        Assert.True(gate.Run.StepUntil("Start", 240), "the second prompt grants and the main menu opens");
        Assert.Equal(new[] { Camera, Camera }, gate.Asked);
    }

    /// <summary>Every dialog of the gate, in every language of the game, says what it needs in a line or two of
    /// the board's full type size, its title and button each on one line.</summary>
    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    [InlineData("ar")]
    public void Every_dialog_is_short_and_plain_in_every_language(string language)
    {
        // With everything granted the gate finishes by itself, and its resolver, still reachable
        // from the main menu, is then used to open the dialogs by hand.
        using var gate = new Gate();
        Assert.True(gate.Run.StepUntil("Start", 60));
        Assert.True(Engine.Localization.Texts.SetLanguage(language));
        var resolver = AndroidPermissionsResolver.instance!;
        var problems = new List<string>();
        // Six permissions with two dialogs each make 12 per language. Problems are collected
        // rather than asserted one by one, so a single run lists every text that does not fit.
        foreach (var slot in resolver.permissions)
            foreach (var (kind, made) in new[] { ("ask", resolver.GetAskDialog(slot)), ("denied", resolver.GetDeniedDialog(slot)) })
            {
                made.ShowDialog();
                gate.Run.Host.Step();
                var dialog = gate.Dialog!;
                // The numbers are the most lines allowed and the full type size; a size of 0
                // leaves the button's size unchecked.
                foreach (var (part, text, lines, size) in new[] { ("title", dialog.title!, 1, 44f), ("message", dialog.message!, 2, 30f), ("button", dialog.yesLabel!, 1, 0f) })
                {
                    text.ForceLayout();
                    // Text that was shrunk to fit also counts as a problem, with half a unit of
                    // tolerance: a message drawn at 29.5 passes and one at 29.4 does not.
                    if (text.Lines.Count > lines || (size > 0 && text.DrawnFontSize < size - 0.5f))
                        problems.Add($"{slot.permissionID} {kind} {part}: {text.Lines.Count} lines at {text.DrawnFontSize:0}: \"{text.Text}\"");
                }
                // The dialog must be gone before the next one shows, or the lookup could find the
                // old one and measure its text again.
                gate.Run.Host.Back();
                gate.Run.Host.Step(30);
            }
        // The language is static and other tests compare English texts, so it is put back before
        // the assertion, which may throw.
        Engine.Localization.Texts.SetLanguage("en");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_refusal_after_a_real_prompt_asks_again_and_the_second_prompt_grants_so_the_main_menu_opens()
    {
        using var gate = new Gate((Camera, "grant-after-prompt"));
        gate.PromptAfter(1.5f);
        Assert.Equal("Allow access? | Trekka needs the camera. Please tap Allow. | Allow", gate.StepToDialog());
        gate.PressButton();
        Assert.True(gate.Run.StepUntil("Start", 240));
        // The first request is refused and the second granted, so the camera appears twice and the
        // settings are never needed.
        Assert.Equal(new[] { Camera, Camera }, gate.Asked);
        Assert.Equal(0, gate.Permissions.SettingsOpened);
        Assert.Empty(gate.Run.Errors);
    }

    [Theory]
    [InlineData("back key")]
    [InlineData("tap beside the board")]
    public void A_dismissed_denied_dialog_asks_the_system_again_and_the_gate_stays(string dismissal)
    {
        // The camera is not in the script and so is granted, which is why only the microphone
        // appears among the requests.
        using var gate = new Gate((Microphone, "deny-forever"));
        gate.StepToDialog();
        Assert.Contains("microphone", gate.DialogText);
        if (dismissal == "back key") gate.Run.Host.Back();
        else gate.Run.Tap(new System.Numerics.Vector2(120, 80));
        gate.Run.Host.Step(2);
        Assert.Null(gate.Dialog);
        // This dialog is a new one, since the lookup just gave null. It shows only after a second
        // request was refused, hence two entries for the microphone.
        gate.StepToDialog();
        Assert.Equal(new[] { Microphone, Microphone }, gate.Asked);
        Assert.False(gate.Run.Runtime.QuitRequested);
        Assert.Equal("Permissions", gate.Run.Active);
    }

    [Fact]
    public void While_its_dialog_is_open_the_gate_waits_for_it_however_long_it_stays()
    {
        using var gate = new Gate((Camera, "deny-forever"));
        gate.StepToDialog();
        // Ten seconds, twice the answer timeout, so a timeout still running behind the dialog
        // would show up as a second request.
        gate.Run.Host.Step(600);
        Assert.NotNull(gate.Dialog);
        Assert.Single(gate.Asked);
        Assert.False(gate.Run.Runtime.QuitRequested);
    }

    [Fact]
    public void A_second_gate_removes_itself_and_the_first_stays_the_one_instance()
    {
        using var gate = new Gate();
        var first = AndroidPermissionsResolver.instance!;
        var second = new Entity("Second gate").AddComponent<AndroidPermissionsResolver>();
        // The removal is checked only after a frame has been stepped.
        gate.Run.Host.Step();
        // A destroyed component equals null through the engine's own == operator. The variable
        // still holds a reference, so Assert.Null would not do here.
        Assert.True(second == null);
        Assert.Same(first, AndroidPermissionsResolver.instance);
    }
}
