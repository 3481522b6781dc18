/*
 * Plays the real main menu through a ParentsRun and checks what leaves the game and when: quitting
 * from the exit pop-up, and links opened from the two consent windows. Tests tap objects by their
 * path, step frames so windows can appear or close, then read the list of opened addresses and the
 * quit request. Online and ProbeUp set what the network looks like, and must be set before the tap
 * or call that depends on them. The consent card of the scene and the window spawned from a
 * template store their consent separately. The last class starts the game twice over one data
 * folder.
 */
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Platform;
using Trekka.Engine.UI;
using Trekka.Game.Tests.Foundation;
using VantryCore.Utils.PrivacyPolicy;

namespace Trekka.Game.Tests.Menus;

/// <summary>The leave-the-game pop-up and the two consent windows of the main menu.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class ExitAndConsentTests : IDisposable
{
    /// <summary>
    /// A new run for each test case, brought to the main menu by the constructor, so no consent or
    /// opened address carries over within the class.
    /// </summary>
    readonly ParentsRun run = new();

    public ExitAndConsentTests() => run.ToMainMenu();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Looked up anew at each use, so it follows the scene's present state.
    /// </summary>
    static Entity Consent => GameRun.Named("Privacy consent");

    [Fact]
    public void The_back_key_opens_the_exit_pop_up_whose_car_carries_its_driver_and_whose_button_quits()
    {
        run.Host.Back();
        run.Step(30);
        var exit = UIController.instance!.exitPopup!;
        Assert.IsType<ExitPopup>(exit);
        // The exit pop-up must be the only one open.
        Assert.Equal(new[] { exit }, UIController.instance.popupsAtScene);
        var driver = ParentsRun.Find("Leave the game/Panel/Waiting car/Driver");
        Assert.True(driver.ActiveInHierarchy);
        Assert.All(new[] { "Head", "Eyes", "Mouth" }, part => Assert.True(driver.Transform.Find(part)!.Entity.GetComponent<UiImage>()!.IsActiveAndEnabled));
        // The driver sits behind the body, in the cab's window.
        var car = ParentsRun.Find("Leave the game/Panel/Waiting car").Transform;
        // Siblings are drawn in order, later ones over earlier ones, so the smaller index puts the
        // driver behind the body.
        Assert.True(car.Find("Driver")!.SiblingIndex < car.Find("Body")!.SiblingIndex);
        // Checked before the tap, so the quit request can only come from the button and not from
        // the back key.
        Assert.False(run.Runtime.QuitRequested);
        run.Tap("Leave the game/Panel/Leave");
        Assert.True(run.Runtime.QuitRequested);
        Assert.Empty(run.Opened);
    }

    [Fact]
    public void A_fresh_data_folder_shows_the_consent_card_and_leaves_the_play_button_free()
    {
        Assert.True(Consent.ActiveSelf);
        // The card is active from the start, but only after half a second is it expected at full
        // opacity and size.
        run.Step(30);
        var card = ParentsRun.Find("Privacy consent/Card");
        Assert.Equal(1, card.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1, card.Transform.LocalScale.X);
        // These are the objects a press can reach now. Finding the play button among them shows
        // that the card does not block the menu under it.
        var targets = run.Runtime.Service<Engine.Input.InputModule>()!.PressTargets();
        Assert.Contains(targets, t => t.BoundCalls.Contains("StartScreen.Play"));
        Assert.Contains(targets, t => t.BoundCalls.Contains("PrivacyPolicyAlert.SavePrefs"));
    }

    [Fact]
    public void Online_a_consent_link_opens_only_after_a_right_answer_at_the_gate()
    {
        run.Step(30);
        run.Tap("Privacy consent/Card/Privacy");
        // A wrong answer must not fall back on the built-in page either, so both ways out are
        // checked.
        run.Answer(right: false);
        Assert.Empty(run.Opened);
        Assert.False(ParentsRun.Find("Privacy consent/Privacy page").ActiveSelf);
        run.Tap("Privacy consent/Card/Terms");
        run.Answer(right: true);
        Assert.Equal(new[] { run.Server.Url("/web/terms.html") }, run.Opened);
        Assert.True(Consent.ActiveSelf); // the consent is still to be given
    }

    /// <summary>The back key steps back one page at a time: a built-in page opened from the consent card closes
    /// before the leave-the-game pop-up comes.</summary>
    [Theory]
    [InlineData("Privacy")]
    [InlineData("Terms")]
    public void The_back_key_closes_a_built_in_page_before_the_leave_pop_up_comes(string link)
    {
        run.Online = false;
        run.Step(30);
        run.Tap("Privacy consent/Card/" + link);
        run.Step(5);
        var page = ParentsRun.Find($"Privacy consent/{link} page");
        Assert.True(page.ActiveInHierarchy);

        run.Host.Back();
        // Gives the page time to close, and a pop-up wrongly opened by the same key press time to
        // show itself.
        run.Step(40);
        Assert.False(page.ActiveInHierarchy, "the page is still open");
        Assert.False(UIController.instance!.exitPopup!.IsOpen, "the leave pop-up came over the page");
        run.Host.Back();
        run.Step(40);
        Assert.True(UIController.instance!.exitPopup!.IsOpen);
    }

    [Fact]
    public void Offline_a_consent_link_shows_the_page_built_into_the_game_in_the_current_language_without_a_gate()
    {
        run.Online = false;
        run.Step(30);
        run.Tap("Privacy consent/Card/Privacy");
        run.Step(5);
        var page = ParentsRun.Find("Privacy consent/Privacy page");
        Assert.True(page.ActiveSelf);
        // A gate would count as a pop-up, so zero shows that none stands before the built-in page.
        Assert.Equal(0, UIController.PopupsAtScene);
        Assert.Equal(Engine.Localization.Texts.Translate("privacy_page_text"), page.GetComponentInChildren<ScrollView>()!.Content!.GetComponent<UiText>()!.Text);
        run.Tap("Privacy consent/Privacy page/Sheet/Close");
        Assert.False(page.ActiveSelf);
        Assert.Empty(run.Opened);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    [InlineData("ar")]
    public void The_built_in_pages_are_written_in_each_language(string code)
    {
        Assert.True(Engine.Localization.Texts.SetLanguage(code));
        foreach (var term in new[] { "privacy_page_title", "privacy_page_text", "terms_page_title", "terms_page_text", "consent_text" })
        {
            // TryTranslate reports a missing term as false, and the term passed as the message
            // tells which one failed.
            Assert.True(Engine.Localization.Texts.Current.TryTranslate(term, out var text), term);
            // English is borrowed for one lookup and the tested language put back before the next
            // term. For English itself the switch and the comparison are skipped, as the two texts
            // would be equal.
            if (code != "en") Engine.Localization.Texts.SetLanguage("en");
            string english = Engine.Localization.Texts.Translate(term);
            Engine.Localization.Texts.SetLanguage(code);
            if (code != "en") Assert.NotEqual(english, text);
        }
        // Offline, the link leads straight to the built-in page, so the text on screen can be read
        // without passing a gate.
        run.Online = false;
        run.Step(30);
        run.Tap("Privacy consent/Card/Terms");
        var text2 = ParentsRun.Find("Privacy consent/Terms page").GetComponentInChildren<ScrollView>()!.Content!.GetComponent<UiText>()!;
        // Of the three languages, only Arabic is laid out from right to left.
        Assert.Equal(code == "ar", text2.RightToLeft);
        // The language is set through the static Texts, so it is put back to English for whatever
        // runs next.
        Engine.Localization.Texts.SetLanguage("en");
    }

    PrivacyPolicyWindow PlaceWindow()
    {
        // The window goes under the scene's pop-up layer and gets half a second to appear before a
        // test uses it.
        var window = Spawn.Template("Popups/PrivacyWindow", ParentsRun.Find("Screen/Popups").Transform)!;
        run.Step(30);
        return window.GetComponent<PrivacyPolicyWindow>()!;
    }

    [Fact]
    public void The_core_window_saves_its_consent_at_once_and_its_links_probe_before_the_gate()
    {
        var window = PlaceWindow();
        Assert.True(window.Entity.ActiveSelf);

        // Reachable but the probe fails: the built-in page, no gate.
        run.ProbeUp = false;
        window.OpenPrivacyOfPolicy();
        run.Step(30);
        Assert.True(window.Transform.Find("Privacy page")!.Entity.ActiveSelf);
        Assert.Equal(0, UIController.PopupsAtScene);

        run.ProbeUp = true;
        window.OpenPrivacyOfPolicy();
        // The probe has to succeed before the gate comes, so frames must pass before there is
        // anything to answer.
        run.Step(20);
        run.Answer(right: true);
        Assert.Equal(new[] { run.Server.Url("/web/privacy.html") }, run.Opened);

        window.ApplyPrivacyPolicy();
        // Saved the moment it is given: the default store's file holds it before any pause.
        Prefs.CloseAll();
        Assert.True(Prefs.Load("defaults", false).Get(PrivacyPolicyWindow.AcceptedKey, false));
        run.Step(30);
        Assert.False(window.Entity.ActiveSelf);
        Assert.False(run.User.privacyPolicyAccepted); // each window keeps only its own consent
    }

    [Fact]
    public void The_alert_opens_the_browser_on_reachability_alone_where_the_window_probes()
    {
        // With the same failed probe the window above shows its built-in page; the alert goes on
        // to the gate and then opens its own address, privacy_android.html.
        run.ProbeUp = false;
        run.Step(30);
        run.Tap("Privacy consent/Card/Privacy");
        run.Answer(right: true);
        Assert.Equal(new[] { run.Server.Url("/web/privacy_android.html") }, run.Opened);
    }
}

/// <summary>The consent given at one start, seen by the next start on the same device.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class ConsentAcrossStartsTests
{
    [Fact]
    public void Accepted_consent_survives_a_pause_and_a_second_start_with_the_same_folder_shows_none()
    {
        // Declared before both runs, so it is disposed after them and the folder outlives the
        // first start.
        using var device = new DataFolderScope();
        // The block ends the first run before the second begins, so consent can pass between them
        // only through the device's folder.
        using (var first = new ParentsRun(device: device))
        {
            first.ToMainMenu();
            first.Step(30);
            Assert.True(GameRun.Named("Privacy consent").ActiveSelf);
            first.Tap("Privacy consent/Card/Accept");
            first.Step(30);
            Assert.False(GameRun.Named("Privacy consent").ActiveSelf);
            // A pause and a return, as when the player leaves the app for a moment, with a frame
            // after each so it is handled.
            first.Host.Pause(true);
            first.Step();
            first.Host.Pause(false);
            first.Step();
        }
        using var second = new ParentsRun(device: device);
        second.ToMainMenu();
        // Half a second, so a consent card that was going to appear would be there by now.
        second.Step(30);
        Assert.False(GameRun.Named("Privacy consent").ActiveSelf);
    }
}
