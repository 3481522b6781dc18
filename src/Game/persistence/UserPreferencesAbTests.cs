namespace Trekka;

// The A/B lists and the user's optional analytics properties.
public sealed partial class UserPreferences
{
    const string NotActive = "isNotActive";

    /// <summary>The historic tests whose variants an update from an old version copies into the user properties.</summary>
    static readonly string[] HistoricTests =
        { "garage_position", "v240_rate_show", "v240_parent_gate", "test_opened_cars", "v240_opened_cars", "v240_bonusGarage" };

    public string[] Active_ABTest { get => Texts("Active_ABTest"); set => prefs.Set("Active_ABTest", value); }
    public string[] Active_PreviousABTest { get => Texts("Active_PreviousABTest"); set => prefs.Set("Active_PreviousABTest", value); }
    public bool isHavePreviousAbTests { get => Flag("isHaveOldAbTests"); set => prefs.Set("isHaveOldAbTests", value); }
    public bool needTakeABTest { get => Flag("needTakeABTest"); set => prefs.Set("needTakeABTest", value); }
    public string UsedAbTests { get => Text("Used_ABTests"); set => prefs.Set("Used_ABTests", value); }
    public string[] UsedAbTestsForProps { get => Texts("Used_ABTests_For_Props"); set => prefs.Set("Used_ABTests_For_Props", value); }
    public string[] UserOptionalProperty_Keys { get => Texts("UserOptionalProperty_Keys"); set => prefs.Set("UserOptionalProperty_Keys", value); }
    public object?[] UserOptionalProperty_Values { get => prefs.Get("UserOptionalProperty_Values", Array.Empty<object?>()); set => prefs.Set("UserOptionalProperty_Values", value); }

    string Variant(string test) => Text(ConstantsTrekka.GetABTestName(test), NotActive);

    IEnumerable<string> VariantsInForce() =>
        ConstantsTrekka.AbTests.Select(Variant).Where(v => v != NotActive);

    /// <summary>Rebuilds "Used_ABTests": the variants in force, in list order, joined by ", "; saves.</summary>
    public void SetUsedAbTest()
    {
        prefs.Set("Used_ABTests", string.Join(", ", VariantsInForce()));
        Save();
    }

    /// <summary>Adds the variants in force to "Used_ABTests_For_Props", each at most once, in list order
    /// (no save). A variant already listed is not added again, so the list does not grow on every start.</summary>
    public void SetUsedAbTestForUserProps()
    {
        var list = UsedAbTestsForProps.ToList();
        foreach (string variant in VariantsInForce())
            if (!list.Contains(variant, StringComparer.Ordinal)) list.Add(variant);
        UsedAbTestsForProps = list.ToArray();
    }

    public void AddOrUpdate_in_UserOptionalProperty(string key, object? value)
    {
        var (keys, values) = UserProperties();
        Put(keys, values, key, value);
        StoreUserProperties(keys, values);
    }

    public void AddOrUpdate_in_UserOptionalProperty(string eventName, IDictionary<string, object?> values)
    {
        var (keys, list) = UserProperties();
        foreach (var pair in values) Put(keys, list, pair.Key, pair.Value);
        StoreUserProperties(keys, list);
    }

    /// <summary>The two parallel lists. A pair of arrays of different lengths (never written by the game) is
    /// cut to the shorter, so keys and values stay paired.</summary>
    (List<string> Keys, List<object?> Values) UserProperties()
    {
        var keys = UserOptionalProperty_Keys.ToList();
        var values = UserOptionalProperty_Values.ToList();
        int n = Math.Min(keys.Count, values.Count);
        return (keys.Take(n).ToList(), values.Take(n).ToList());
    }

    static void Put(List<string> keys, List<object?> values, string key, object? value)
    {
        int at = keys.FindIndex(k => string.Equals(k, key, StringComparison.Ordinal));
        if (at >= 0) values[at] = value;
        else { keys.Add(key); values.Add(value); }
    }

    void StoreUserProperties(List<string> keys, List<object?> values)
    {
        UserOptionalProperty_Keys = keys.ToArray();
        UserOptionalProperty_Values = values.ToArray();
        Save();
    }

    bool AnalyticsOn => Analytics() is { enableAnalytics: true };

    public void SetUserProperty(string prop, IDictionary<string, object?> values)
    {
        if (AnalyticsOn) AddOrUpdate_in_UserOptionalProperty(prop, values);
    }

    public void AddUserProperty(string prop, IDictionary<string, object?> values) => SetUserProperty(prop, values);

    public void SetUserProperty(string prop, int value)
    {
        if (AnalyticsOn) AddOrUpdate_in_UserOptionalProperty(prop, value);
    }

    public void AddUserProperty(string prop, int value) => SetUserProperty(prop, value);

    public void SetUserPropAfterUpdate()
    {
        foreach (string test in HistoricTests) AddUserPropsAfterUpdate(test);
    }

    public void AddUserPropsAfterUpdate(string abtest)
    {
        string variant = Variant(abtest);
        if (variant != NotActive) AddOrUpdate_in_UserOptionalProperty(abtest, variant);
    }

    /// <summary>The bonus-garage test's variant as the game reads it: always "isNotActive".</summary>
    public string abtest_bonus_garage
    {
        get => NotActive;
        set
        {
            prefs.Set(ConstantsTrekka.GetABTestName("v2100_rovan_bonusgarage"), value);
            if (value == NotActive) return;
            AddOrUpdate_in_UserOptionalProperty("v2100_rovan_bonusgarage", value);
            Analytics()?.SendEvent("test_2100_bonus_garage", new Dictionary<string, object?> { ["variant"] = value });
        }
    }
}
