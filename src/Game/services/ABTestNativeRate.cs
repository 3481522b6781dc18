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

    public override void Show() => Show(null);

    /// <summary>Shows the variant's prompt; <paramref name="onShow"/> runs once the prompt reached the parent.</summary>
    public void Show(Action? onShow)
    {
        var rate = RateManager.Instance;
        if (rate == null)
        {
            Log.Warning($"ABTestNativeRate: no rate manager to show the {(ShowsImitation ? "imitation" : "native")} prompt");
            return;
        }
        if (ShowsImitation) rate.ShowImitatePopup(onShow);
        else rate.ShowNativePopup(onShow);
    }
}
