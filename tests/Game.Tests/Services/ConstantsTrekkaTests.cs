/*
 * Pins the texts and tables of ConstantsTrekka: the A/B test keys and list, the map from analytics
 * event and parameter to column, and single constants. The tests read its static members directly,
 * so they need no runtime, share no state and can run in any order. Expected values are written
 * out as literals, so a changed key, list order or column name fails here.
 */
namespace Trekka.Game.Tests.Services;

public sealed class ConstantsTrekkaTests
{
    [Theory]
    [InlineData("v2180_nativerate", "ABTest_v2180_nativerate_android", "ABTest_v2180_nativerate_android_isInit_android")]
    [InlineData("garage_position", "ABTest_garage_position_android", "ABTest_garage_position_android_isInit_android")]
    [InlineData("", "ABTest__android", "ABTest__android_isInit_android")]
    public void The_ab_keys_join_their_pieces_with_the_android_postfix(string test, string name, string isInit)
    {
        // The name wraps the test in "ABTest_" and the postfix, and the init key adds "_isInit"
        // and the postfix to that whole name, so "_android" occurs twice in it. An empty test name
        // is not rejected and leaves two underscores in a row.
        Assert.Equal(name, ConstantsTrekka.GetABTestName(test));
        Assert.Equal(isInit, ConstantsTrekka.ABTestIsInit(test));
        Assert.Equal("_android", ConstantsTrekka.GetPostfix);
    }

    [Fact]
    public void The_ab_test_list_has_eleven_tests_in_report_order()
    {
        // Compared element by element, so moving an entry fails as surely as removing one.
        Assert.Equal(new[]
        {
            "garage_position", "v240_rate_show", "v240_parent_gate", "v280_rovan_rate", "v290_rovan_localpush",
            "v290_rovan_pushrequest", "v280_rovan_morapps", "v240_bonusGarage", "v290_rovan_parentgaterate",
            "v2100_rovan_bonusgarage", "v2100_rovan_stylebonusgarage",
        }, ConstantsTrekka.AbTests);
        Assert.DoesNotContain(ConstantsTrekka.v2100_rovan_bonusgarage_7hbzhrkx, ConstantsTrekka.AbTests);
    }

    [Fact]
    public void The_column_table_has_103_events_and_no_two_parameters_of_one_event_share_a_column()
    {
        Assert.Equal(103, ConstantsTrekka.eventParamsCollection.Count);
        foreach (var (name, columns) in ConstantsTrekka.eventParamsCollection)
        {
            // Fewer distinct columns than parameters means that two parameters share one. The
            // event name is the failure message, so it shows which entry to look at.
            Assert.True(columns.Values.Distinct().Count() == columns.Count, name);
            // The anchors keep out a longer number such as param_str_10.
            Assert.All(columns.Values, c => Assert.Matches("^param_(str_[0-9]|int_[0-3]|time_0)$", c));
        }
        // Counts the events whose single parameter is "garage"; one with a different single
        // parameter gives null here and is not counted.
        Assert.Equal(17, ConstantsTrekka.eventParamsCollection.Count(e => e.Value.Count == 1 && e.Value.GetValueOrDefault("garage") == "param_str_8"));
    }

    /// <summary>
    /// A miss gives an empty string, whether the event is unknown ("no_such_event") or only the
    /// parameter is ("iad-click" with "other").
    /// </summary>
    [Theory]
    [InlineData("garage_painting_afterplace", "after_scene", "param_str_0")]
    [InlineData("garage_painting_afterplace", "garage", "param_str_8")]
    [InlineData("Exception", "timestamp", "param_time_0")]
    [InlineData("app_install", "Screen.width", "param_int_0")]
    [InlineData("tapon_arrow_button_outdoor", "targetGarage", "param_str_7")]
    [InlineData("appsflyer_media_source", "media_source", "param_str_0")]
    [InlineData("v2180_nativerate_event", "variant", "param_str_0")]
    [InlineData("iad-click", "value", "param_str_0")]
    [InlineData("iad-click", "other", "")]
    [InlineData("start_session", "index", "")]
    [InlineData("no_such_event", "garage", "")]
    public void Columns_are_looked_up_by_event_and_parameter(string eventName, string parameter, string column) =>
        Assert.Equal(column, ConstantsTrekka.GetColumnsNameFromEventParams(eventName, parameter));

    [Fact]
    public void Constants_whose_text_differs_from_their_name_carry_the_systems_own_text()
    {
        Assert.Equal(("Start", "City_Xmas", "Garage_", "OutDoor", "map", "Splash"),
            (ConstantsTrekka.StartScene, ConstantsTrekka.XmasScene, ConstantsTrekka.Garage_Scene, ConstantsTrekka.OutDoorScene, ConstantsTrekka.MapSceneAnalytics, ConstantsTrekka.SplashScene));
        // The differences are small, such as a capital G or a dropped final "f", so replacing
        // these texts with nameof would change them.
        Assert.Equal(("Garage_upgrade_pasted", "Exception", "appsflyer_af_siteid", "v2180_nativerate_event", "tut_tapon_arrow_button_outdoor"),
            (ConstantsTrekka.garage_upgrade_pasted, ConstantsTrekka.exception, ConstantsTrekka.appsflyer_af_siteidf, ConstantsTrekka.test_v2180_nativerate, ConstantsTrekka.tut_Tapon_arrow_button_outdoor));
        Assert.Equal(7, ConstantsTrekka.CarLayer);
        Assert.Equal("", ConstantsTrekka.DefaultCar);
        // Pins only the shape, exactly nine digits.
        Assert.Matches("^[0-9]{9}$", ConstantsTrekka.providerToken);
    }
}
