/*
 * Checks how UserPreferences records A/B test variants and user properties, and how
 * ConstantsTrekka builds the store keys for them. Each test works on the UserPreferences of its
 * own UserDataScope, which starts a headless run with analytics on and is disposed afterwards.
 * Variants are written to the prefs first, then a rebuild call gathers them into the lists that
 * the asserts read.
 */
namespace Trekka.Game.Tests;

[Collection(DataFolderCollection.Name)]
public sealed class UserPreferencesAbTestsTests : IDisposable
{
    readonly UserDataScope run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Writes straight to the prefs under the built key, so no property setter runs and the lists
    /// stay unchanged until a rebuild call.
    /// </summary>
    void Variant(string test, object? value) => run.User.prefs.Set(ConstantsTrekka.GetABTestName(test), value);

    [Fact]
    public void Used_tests_join_the_variants_in_force_in_list_order()
    {
        var user = run.User;
        user.SetUsedAbTest();
        Assert.Equal("", user.UsedAbTests);
        // Stored in the opposite order to the expected text, so the result has to follow the test
        // list; the "isNotActive" variant and the number 5 must not appear in it.
        Variant("v240_parent_gate", "gate_b");
        Variant("garage_position", "left");
        Variant("v240_rate_show", "isNotActive");
        Variant("v280_rovan_rate", 5);
        user.SetUsedAbTest();
        Assert.Equal("left, gate_b", user.UsedAbTests);
        // Reading the store again after the folder restart shows that the joined text was saved,
        // not just held in memory.
        run.Folder.Restart();
        Assert.Equal("left, gate_b", Prefs.Load("user-prefs", false).Get("Used_ABTests", ""));
    }

    [Fact]
    public void Props_list_holds_each_variant_once_however_often_it_is_rebuilt()
    {
        var user = run.User;
        Variant("garage_position", "left");
        user.SetUsedAbTestForUserProps();
        user.SetUsedAbTestForUserProps();
        Variant("v240_bonusGarage", "bonus_a");
        user.SetUsedAbTestForUserProps();
        Assert.Equal(new[] { "left", "bonus_a" }, user.UsedAbTestsForProps);
    }

    [Fact]
    public void A_later_value_of_a_user_property_replaces_it_in_place()
    {
        var user = run.User;
        user.AddOrUpdate_in_UserOptionalProperty("version", "2.17.0");
        user.AddOrUpdate_in_UserOptionalProperty("cars", 3);
        user.AddOrUpdate_in_UserOptionalProperty("version", "2.18.0");
        Assert.Equal(new[] { "version", "cars" }, user.UserOptionalProperty_Keys);
        Assert.Equal(new object?[] { "2.18.0", 3 }, user.UserOptionalProperty_Values);
        // A dictionary is merged entry by entry and its outer name is dropped: "cars" goes from 3
        // to 4 in its place, "lang" is appended.
        user.AddOrUpdate_in_UserOptionalProperty("ignored", new Dictionary<string, object?> { ["cars"] = 4, ["lang"] = "en" });
        Assert.Equal(new[] { "version", "cars", "lang" }, user.UserOptionalProperty_Keys);
        Assert.Equal(new object?[] { "2.18.0", 4, "en" }, user.UserOptionalProperty_Values);
    }

    [Fact]
    public void User_properties_are_set_only_while_analytics_is_on()
    {
        var user = run.User;
        Singleton<AnalyticsManager>.Instance.enableAnalytics = false;
        user.SetUserProperty("Current_Version", new Dictionary<string, object?> { ["version"] = "2.18.0" });
        user.SetUserProperty("cars", 3);
        Assert.Empty(user.UserOptionalProperty_Keys);
        Singleton<AnalyticsManager>.Instance.enableAnalytics = true;
        // Only "cars" appears afterwards, so properties set while analytics was off are dropped,
        // not kept for later.
        user.SetUserProperty("cars", 3);
        Assert.Equal(new[] { "cars" }, user.UserOptionalProperty_Keys);
    }

    [Fact]
    public void Arrays_of_different_lengths_stay_paired()
    {
        var user = run.User;
        user.UserOptionalProperty_Keys = new[] { "a", "b", "c" };
        user.UserOptionalProperty_Values = new object?[] { 1 };
        // Both arrays are cut to the shorter length, 1, before the new pair is added, so "b" and
        // "c" go and "d" lands beside 4.
        user.AddOrUpdate_in_UserOptionalProperty("d", 4);
        Assert.Equal(new[] { "a", "d" }, user.UserOptionalProperty_Keys);
        Assert.Equal(new object?[] { 1, 4 }, user.UserOptionalProperty_Values);
    }

    [Fact]
    public void The_bonus_garage_variant_reads_not_active_and_its_setter_reports()
    {
        var user = run.User;
        user.abtest_bonus_garage = "style_b";
        // The getter answers "isNotActive" even though "style_b" is in the store, as the prefs
        // read below shows.
        Assert.Equal("isNotActive", user.abtest_bonus_garage);
        Assert.Equal("test_2100_bonus_garage", run.EventNames[^1]);
        Assert.Equal("style_b", user.prefs.Get("ABTest_v2100_rovan_bonusgarage_android", ""));
        Assert.Contains("v2100_rovan_bonusgarage", user.UserOptionalProperty_Keys);
    }

    [Fact]
    public void Key_builders_follow_the_platform_postfix()
    {
        Assert.Equal("ABTest_v240_rate_show_android", ConstantsTrekka.GetABTestName("v240_rate_show"));
        // The platform postfix comes twice, once from the test name and once after "_isInit".
        Assert.Equal("ABTest_v2180_nativerate_android_isInit_android", ConstantsTrekka.ABTestIsInit("v2180_nativerate"));
        Assert.Equal(11, ConstantsTrekka.AbTests.Count);
    }
}
