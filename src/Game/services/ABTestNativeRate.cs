using Trekka.Engine;

namespace Trekka;

/// <summary>
/// The rate-prompt test: new users are split between the system's own rating prompt ("native") and the
/// game's imitation of it. The rate manager holds this component and calls <see cref="Show"/> when a prompt
/// is due.
/// </summary>
public sealed class ABTestNativeRate : StoredVariantTest
{
    public const string TestName = "v2180_nativerate";
    public const string TestEventName = "v2180_nativerate_event";
    public const string Variant_1 = "v2180_nativerate_native";
    public const string Variant_2 = "v2180_nativerate_imitation";

    protected override string StoredTestName => TestName;
    protected override string? VariantEventName => TestEventName;

    protected override void OnInitialization() => TakeTestVariant();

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
