using Trekka.Engine;

namespace Trekka;

/// <summary>How the rate gate is dressed; only the member's name reaches the analytics.</summary>
public enum TypeParentGate
{
    ParentGateRate,
    BlueVersion,
    WithStars,
}

/// <summary>
/// The parental gate dressed as the rate prompt: stars over the sum. It always asks again after a wrong
/// answer, and reports each closing with its result and the number of tries.
/// </summary>
public sealed class RateParentGate : ParentGateNumbers
{
    public TypeParentGate _typeParentGate = TypeParentGate.ParentGateRate;

    /// <summary>Opens the gate; a right answer runs <paramref name="onSuccess"/>. The gate asks again after
    /// each wrong answer whatever <paramref name="isUpdateOnFailMode"/> says.</summary>
    public void ShowRateParentGate(Action? onSuccess, TypeParentGate typeParentGate, bool isUpdateOnFailMode)
    {
        _typeParentGate = typeParentGate;
        ShowParentGate(onSuccess, null, SendEventOnHide, true);
    }

    public void SendEventOnHide()
    {
        var rate = RateManager.Instance;
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("rate_popup_with_gate", new Dictionary<string, object?>
        {
            ["variant"] = variant,
            ["try"] = tryCount,
            ["type_rate"] = (rate != null ? rate.typeRate : TypeRate.in_the_game).ToString(),
            ["parengate_type"] = _typeParentGate.ToString(),
        });
    }
}
