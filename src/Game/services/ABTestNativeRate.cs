using Trekka.Engine;

namespace Trekka;

/// <summary>
/// The rate-prompt test: new users are split between the system's own rating prompt ("native") and the
/// game's imitation of it. The rate manager holds this component and calls <see cref="Show"/> when a prompt
/// is due.
/// </summary>
public sealed class ABTestNativeRate : ABTestBase
{
    public const string TestName = "v2180_nativerate";
    public const string TestEventName = "v2180_nativerate_event";
    public const string Variant_1 = "v2180_nativerate_native";
    public const string Variant_2 = "v2180_nativerate_imitation";

    /// <summary>The stored variant ("isNotActive" when none is); setting it writes the user data at once.</summary>
    public string TestSaveInfo
    {
        get => User.prefs.Get(ConstantsTrekka.GetABTestName(TestName), AbTestGroups.NotActive);
        set
        {
            User.prefs.Set(ConstantsTrekka.GetABTestName(TestName), value);
            User.Save();
        }
    }

    /// <summary>True once the variant has been taken (kept with the user data's next save).</summary>
    public bool IsInit
    {
        get => User.prefs.Get(ConstantsTrekka.ABTestIsInit(TestName), false);
        set => User.prefs.Set(ConstantsTrekka.ABTestIsInit(TestName), value);
    }

    protected override void OnWake() => AddAbTestNameToUserProps(TestName);

    protected override void OnInitialization() => TakeTestVariant();

    /// <summary>Takes the variant once for a new user and reports it; an old user, or a device that already
    /// took one, keeps what it has.</summary>
    public void TakeTestVariant()
    {
        if (IsInit || User.IsOldUser) return;
        TestSaveInfo = GetTest(TestName);
        SendEventAbTestVariant(TestEventName, TestSaveInfo);
        IsInit = true;
    }

    /// <summary>The imitation prompt when the test is on and that variant is stored; the native prompt in
    /// every other case.</summary>
    public bool ShowsImitation => IsTestActive && TestSaveInfo == Variant_2 + ConstantsTrekka.GetPostfix;

    public override void Show()
    {
        string prompt = ShowsImitation ? "ShowImitatePopup" : "ShowNativePopup";
        var rate = RateManager.Instance;
        if (rate == null || !MethodCalls.TryCall(rate, prompt, null))
            Log.Warning($"ABTestNativeRate: no rate manager answers {prompt}");
    }
}
