/*
 * Supplies the fixed names the game shares and answers two lookups built on them: the user-data
 * keys of an A/B test, and the server column of an event's parameter. The flag's key extends the
 * variant's key, so both change together. A column comes from a fixed rule for "iad-" names or
 * from a two-level table, event first and parameter second, with "" meaning no column. The table
 * is built once by the static initialiser through Columns and compares ordinally, so letter case
 * counts. Its rows spell event names as literals, so a renamed constant loses its row unless the
 * literal changes too.
 */
namespace Trekka;

/// <summary>
/// The game-wide constants: object names, tags and resource folders, defaults, scene names, the places and
/// names of analytics events, the tutorial keys of the user data, the A/B tests with the pieces of their keys,
/// and the analytics column table that spreads an event's parameters over the server's columns.
/// </summary>
public static class ConstantsTrekka
{
    // Parts, tags and resource folders.
    public const string CenterOfMass = "CenterOfMass";
    /// <summary>
    /// Several of these names contain one another: "Car" begins "CarConnect" and ends "HeroCar".
    /// Compare them for equality, because a prefix or substring test for the short name also
    /// accepts the longer ones.
    /// </summary>
    public const string Car = "Car";
    public const string CarConnect = "CarConnect";
    public const string HeroCar = "HeroCar";
    public const string Hero = "Hero";
    public const string Upgrades = "Upgrades";
    public const string ResizesUpgrade = "ResizesUpgrade";
    public const string Rear = "Rear";
    public const string Front = "Front";
    public const string DragPoint = "DragPoint";
    public const string Road = "Road";
    public const string Wheel = "Wheel";
    public const string StartEngine = "StartEngine";
    public const string PlaySpecSound = "PlaySpecSound";
    public const string EngineLoop = "EngineLoop";
    public const string EngineOn = "EngineOn";
    public const string Sticker = "Sticker";
    /// <summary>
    /// Singular and plural are separate strings, here and in Track and Tracks, so one can't stand
    /// in for the other in a lookup by name.
    /// </summary>
    public const string Stickers = "Stickers";
    public const string FlyingObject = "FlyingObject";
    public const string Ballon = "Ballon";
    public const string Track = "Track";
    public const string Tracks = "Tracks";
    public const int CarLayer = 7;
    /// <summary>
    /// The wheel values drop the "Name" of their identifiers. "MiddleFrontWheel" ends with
    /// "FrontWheel", and all four end with the value of Wheel, so telling the axles apart by suffix
    /// needs the "Middle" names tested first, or plain equality.
    /// </summary>
    public const string FrontWheelName = "FrontWheel";
    public const string MiddleFrontWheelName = "MiddleFrontWheel";
    public const string MiddleRearWheelName = "MiddleRearWheel";
    public const string RearWheelName = "RearWheel";
    public const string FireCraneTag = "FireCrane";
    /// <summary>
    /// Not a piece of the stored keys: those begin with ABTest_Prefix, "ABTest_", which differs
    /// from this value in the place of the underscore.
    /// </summary>
    public const string ab_test = "AB_test";

    // Defaults.
    public const string CarDefault = "19_GreenJeep";
    public const string CityDefault_Japan = "Japan";
    /// <summary>
    /// Has the same form as CarDefault, a two-digit number, an underscore and a name. The number is
    /// part of the string, so "SpiderCar" alone does not equal it.
    /// </summary>
    public const string SpiderCar = "06_SpiderCar";
    public const string DefaultCar = "";

    // Scenes.
    public const string LoadScene = "LoadScene";
    public const string LoadingScreen = "LoadingScreen";
    /// <summary>
    /// From here on most identifiers end in "Scene" where the value does not: StartScene is
    /// "Start", while LoadScene keeps the word. Take the constant rather than deriving the text
    /// from its identifier.
    /// </summary>
    public const string StartScene = "Start";
    public const string CityScene = "City";
    /// <summary>
    /// The seasonal cities are the CityScene value plus a suffix, so a test for "begins with City"
    /// accepts all three and equality with CityScene accepts only the plain one.
    /// </summary>
    public const string XmasScene = "City_Xmas";
    public const string HalloweenScene = "City_Halloween";
    /// <summary>
    /// Ends in an underscore, unlike GarageScene, which is "Garage". It is the common beginning of
    /// names such as "Garage_Standart", so a prefix test with it accepts that name but rejects
    /// plain "Garage".
    /// </summary>
    public const string Garage_Scene = "Garage_";
    public const string GarageScene = "Garage";
    public const string OutDoorScene = "OutDoor";
    public const string OutDoorTestScene = "OutDoorTest";
    public const string MapScene = "Map";
    /// <summary>
    /// Differs from MapScene only in case ("map" against "Map"). An ordinal comparison treats them
    /// as two names, so the two constants are not interchangeable.
    /// </summary>
    public const string MapSceneAnalytics = "map";
    public const string RaceScene = "Race";
    public const string SplashScene = "Splash";
    /// <summary>
    /// The spelling "Standart" is part of the value. Changing it here alone would part this
    /// constant from anything that holds the same text as a literal.
    /// </summary>
    public const string Garage_Standart_Scene = "Garage_Standart";

    // Places sent with events.
    public const string taponcar = "taponcar";
    /// <summary>
    /// The places are values for an event's parameter and not events: none of them has a row in the
    /// column table, so passing one as the event name to GetColumnsNameFromEventParams gives "".
    /// This one is easily confused with the events that begin with the same words, such as
    /// "garage_sticker_pasted".
    /// </summary>
    public const string garage_sticker = "garage_sticker";
    public const string on_road_home = "on_road_home";
    public const string on_map_home = "on_map_home";
    /// <summary>
    /// Three similar texts differ in role: this is a place, "city_completeroad" is an event and
    /// "tut_City_completeroad" is a tutorial key. The last two have rows of their own in the column
    /// table.
    /// </summary>
    public const string complete_road = "complete_road";
    public const string forparents_writeletter = "forparents_writeletter";
    public const string lirate_writeletter = "lirate_writeletter";

    // User-data keys.
    public const string launch_first_time = "launch_first_time";
    /// <summary>
    /// This key, the next one and launch_first_time have no row in the column table, so every
    /// parameter looked up under them gets "".
    /// </summary>
    public const string tut_Main_menu_tap_button = "tut_Main_menu_tap_button";
    public const string tut_tapon_carbutton_beforeendgar = "tut_tapon_carbutton_beforeendgar";
    /// <summary>
    /// The tutorial keys are also event names in the column table. This one and those from
    /// tut_Garage_painting_paint to tut_complete map just "garage", to "param_str_8"; any other
    /// parameter sent under them has no column.
    /// </summary>
    public const string tut_Outdoor_taponopenedcar = "tut_Outdoor_taponopenedcar";
    /// <summary>
    /// The identifier has a capital T in "Tapon" and the value does not. The table row is keyed by
    /// the value, "tut_tapon_arrow_button_outdoor", so a lookup with the identifier's spelling
    /// would miss it and give "".
    /// </summary>
    public const string tut_Tapon_arrow_button_outdoor = "tut_tapon_arrow_button_outdoor";
    public const string tut_Garage_painting_paint = "tut_Garage_painting_paint";
    public const string tut_Garage_painting_complete = "tut_Garage_painting_complete";
    public const string tut_Garage_sticker_pasted = "tut_Garage_sticker_pasted";
    public const string tut_Garage_sticker_complete = "tut_Garage_sticker_complete";
    public const string tut_Garage_wheel_pasted = "tut_Garage_wheel_pasted";
    public const string tut_Garage_wheel_complete = "tut_Garage_wheel_complete";
    public const string tut_Garage_upgrade_pasted = "tut_Garage_upgrade_pasted";
    public const string tut_Garage_upgrade_complete = "tut_Garage_upgrade_complete";
    public const string tut_Map_tapon_location = "tut_Map_tapon_location";
    public const string tut_City_completeroad = "tut_City_completeroad";
    public const string tut_City_completefinal = "tut_City_completefinal";
    public const string tut_complete = "tut_complete";
    /// <summary>
    /// Unlike the "garage"-only tutorial rows, this one maps two parameters: "car" to "param_str_0"
    /// and "garage" to "param_str_8".
    /// </summary>
    public const string tut_start_road = "tut_start_road";

    // Analytics events.
    public const string push_permission = "push_permission";
    /// <summary>
    /// The value begins with a capital although the identifier does not, as with current_Version,
    /// tap_on_garage_button, garage_upgrade_pasted and exception. The table rows use the value's
    /// case, so nameof or a retyped identifier would find no row.
    /// </summary>
    public const string start_Version = "Start_Version";
    public const string current_Version = "Current_Version";
    public const string start_session = "start_session";
    public const string paintTool_click = "paintTool_click";
    public const string tap_on_garage_button = "Tap_on_garage_button";
    public const string tapon_garage_button_onroad = "tapon_garage_button_onroad";
    /// <summary>
    /// Its "targetGarage" goes to "param_str_7", while the tutorial event
    /// "tut_tapon_arrow_button_outdoor" sends the same parameter to "param_str_8". A query over
    /// both events has to read two columns.
    /// </summary>
    public const string tapon_arrow_button_outdoor = "tapon_arrow_button_outdoor";
    public const string tapon_spray_button = "tapon_spray_button";
    public const string tapon_gift_car = "tapon_gift_car";
    /// <summary>
    /// A different event from tapon_gift_car, not an alias. Only "tapon_gift_car" has a table row,
    /// with "car" and "garage"; under this name both parameters get "".
    /// </summary>
    public const string tapon_giftCar = "tapon_giftCar";
    public const string tapon_home = "tapon_home";
    public const string map_tapon_location = "map_tapon_location";
    public const string outdoor_taponcar = "outdoor_taponcar";
    /// <summary>
    /// Parameter names are matched by case as well. This row expects "Scene" and sends it to
    /// "param_str_1", whereas "tapon_home" expects "scene" for the same column; the wrong case
    /// yields "".
    /// </summary>
    public const string garage_tapon_carbutton = "garage_tapon_carbutton";
    public const string road_progress = "road_progress";
    /// <summary>
    /// Shares its ending with "tut_Garage_painting_paint" but not its row: this event maps just
    /// "name", the tutorial one just "garage". Sending "garage" here finds no column.
    /// </summary>
    public const string garage_painting_paint = "garage_painting_paint";
    public const string garage_painting_complete = "garage_painting_complete";
    public const string garage_sticker_complete = "garage_sticker_complete";
    public const string garage_wheel_complete = "garage_wheel_complete";
    public const string garage_upgrade_complete = "garage_upgrade_complete";
    public const string city_completeroad = "city_completeroad";
    public const string city_completefinal = "city_completefinal";
    public const string garage_wheel_pasted = "garage_wheel_pasted";
    public const string garage_sticker_pasted = "garage_sticker_pasted";
    /// <summary>
    /// Capital G in the value, while garage_upgrade_dropped is lower case throughout. The two rows
    /// map the same parameters: "key", "name" and "garage" to "param_str_0", "param_str_1" and
    /// "param_str_8".
    /// </summary>
    public const string garage_upgrade_pasted = "Garage_upgrade_pasted";
    public const string garage_wheel_dropped = "garage_wheel_dropped";
    public const string garage_sticker_dropped = "garage_sticker_dropped";
    public const string garage_upgrade_dropped = "garage_upgrade_dropped";
    /// <summary>
    /// "Scene" lands in "param_str_0" for this event and app_pause, but in "param_str_1" for
    /// garage_tapon_carbutton. A column has no meaning of its own; it must be read together with
    /// the event name.
    /// </summary>
    public const string quit_app = "quit_app";
    public const string app_pause = "app_pause";
    /// <summary>
    /// Has no table row, unlike app_pause, so a "Scene" or "garage" sent with it resolves to "".
    /// </summary>
    public const string app_resume = "app_resume";
    public const string garage_painting_afterplace = "garage_painting_afterplace";
    /// <summary>
    /// Its row fills "param_int_0" to "param_int_3" and "param_str_0" to "param_str_2". Names such
    /// as "Screen.width" are plain keys there; the dot is not interpreted.
    /// </summary>
    public const string app_install = "app_install";
    public const string cohort = "cohort";
    /// <summary>
    /// The one event whose row uses a time column: "timestamp" goes to "param_time_0", and the six
    /// others to "param_str_0" through "param_str_5".
    /// </summary>
    public const string exception = "Exception";
    public const string rate_show = "rate_show";
    /// <summary>
    /// Its row names the parameter "answers", while rate_im_like_app and rate_im_ask_review use
    /// "answer". Each spelling resolves only under its own event.
    /// </summary>
    public const string rate_popup_like_app = "rate_popup_like_app";
    public const string rate_single_popup_parent_gate = "rate_single_popup_parent_gate";
    public const string rate_popup_parent_gate = "rate_popup_parent_gate";
    public const string rate_popup_with_gate = "rate_popup_with_gate";
    public const string rate_im_like_app = "rate_im_like_app";
    public const string rate_im_tapon_rating = "rate_im_tapon_rating";
    /// <summary>
    /// This event, rate_im_tapon_submit and rate_im_tapon_cancel have no table rows, so the name of
    /// the event is all they convey through the columns.
    /// </summary>
    public const string rate_im_tapon_NotNow = "rate_im_tapon_NotNow";
    public const string rate_im_tapon_submit = "rate_im_tapon_submit";
    public const string rate_im_tapon_cancel = "rate_im_tapon_cancel";
    public const string rate_im_tap_on_stars = "rate_im_tap_on_stars";
    public const string rate_im_ask_review = "rate_im_ask_review";
    public const string rate_im_write_review = "rate_im_write_review";
    public const string show_bonusGarage = "show_bonusGarage";
    public const string isInstalled_App = "isInstalled_App";
    public const string task_completed = "task_completed";
    public const string task_installapp_show_taponcar = "task_installapp_show_taponcar";
    /// <summary>
    /// Columns need not be contiguous: "opentype" takes "param_str_0" and "apptoinstall" takes
    /// "param_str_2", leaving "param_str_1" unmapped for this event.
    /// </summary>
    public const string task_installapp_tapondownload = "task_installapp_tapondownload";
    /// <summary>
    /// Three events share this beginning. "task_completed" maps "nameApp", "task_completed_show"
    /// maps "tap" and "caropened", and this one has no row.
    /// </summary>
    public const string task_completed_popup_show = "task_completed_popup_show";
    public const string tapon_received_bonus_car = "tapon_received_bonus_car";
    public const string tapon_ads = "tapon_ads";
    public const string parentgate_tapon_ads_true = "parentgate_tapon_ads_true";
    public const string tapon_present_icon = "tapon_present_icon";
    /// <summary>
    /// Separate from show_bonusGarage, whose value has no row. This one maps "status" to
    /// "param_str_0" and "number_of_cars" to "param_int_0".
    /// </summary>
    public const string show_bonus_garage = "show_bonus_garage";
    /// <summary>
    /// This row and that of apps_installed_onfirstlaunch expect "nameApp" and "isInstalled",
    /// whereas "isInstalled_App" expects "NameApp" and "IsInstalled". A parameter set built for one
    /// is not found under the other.
    /// </summary>
    public const string isInstalled_App_beforegarageshow = "isInstalled_App_beforegarageshow";
    public const string apps_installed_onfirstlaunch = "apps_installed_onfirstlaunch";
    public const string tapon_closedgift_car = "tapon_closedgift_car";
    public const string tapon_settings_button = "tapon_settings_button";
    /// <summary>
    /// Has no table row, so parameters sent with it get no column; tapon_settings_button does have
    /// one, for "place".
    /// </summary>
    public const string settings_open = "settings_open";
    public const string push_permission_withraccoon_window = "push_permission_withraccoon_window";
    public const string openapp_bypush = "openapp_bypush";
    public const string parent_gate_popup = "parent_gate_popup";
    public const string task_installapp_show = "task_installapp_show";
    public const string task_completed_show = "task_completed_show";
    public const string settings_tab_tap = "settings_tab_tap";
    public const string show_push_banner = "show_push_banner";
    public const string tapon_push_banner = "tapon_push_banner";

    // A/B-test events.
    public const string test_rate_show = "test_rate_show";
    /// <summary>
    /// The events of this group, test_rate_show included, each map one parameter, "variant", to
    /// "param_str_0". A new test event needs a row of its own, since the "test_" prefix carries no
    /// rule in the lookup.
    /// </summary>
    public const string test_2100_bonus_garage = "test_2100_bonus_garage";
    public const string test_2100_style_bonus = "test_2100_style_bonus";
    public const string test_more_apps = "test_more_apps";
    public const string test_290_localpush = "test_290_localpush";
    public const string test_290_pushrequest = "test_290_pushrequest";
    public const string test_290_popup_parentgate = "test_290_popup_parentgate";
    /// <summary>
    /// The values of these last two begin with "v2180_" and end in "_event", with no "test_". Their
    /// table rows are keyed by those values.
    /// </summary>
    public const string test_v2180_nativerate = "v2180_nativerate_event";
    public const string test_v2180_bonusgarage = "v2180_bonusgarage_event";

    // Attribution events.
    public const string appsflyer_id = "appsflyer_id";
    /// <summary>
    /// In this group the expected parameter is the event name without "appsflyer_": this event maps
    /// "af_status", and appsflyer_id maps "id", each to "param_str_0". The generic parameter
    /// "value" has no column under these names.
    /// </summary>
    public const string appsflyer_af_status = "appsflyer_af_status";
    public const string appsflyer_media_source = "appsflyer_media_source";
    public const string appsflyer_campaign_id = "appsflyer_campaign_id";
    public const string appsflyer_match_type = "appsflyer_match_type";
    public const string appsflyer_click_time = "appsflyer_click_time";
    /// <summary>
    /// The identifier ends in an extra "f" that the value lacks. The row is keyed
    /// "appsflyer_af_siteid", so the value is the spelling to keep.
    /// </summary>
    public const string appsflyer_af_siteidf = "appsflyer_af_siteid";
    public const string appsflyer_install_time = "appsflyer_install_time";
    public const string appsflyer_campaign = "appsflyer_campaign";
    public const string appsflyer_af_r = "appsflyer_af_r";
    public const string appsflyer_clickid = "appsflyer_clickid";
    public const string appsflyer_af_keywords = "appsflyer_af_keywords";
    public const string appsflyer_is_fb = "appsflyer_is_fb";
    public const string appsflyer_ad_id = "appsflyer_ad_id";
    public const string appsflyer_retargeting_conversion_type = "appsflyer_retargeting_conversion_type";

    // A/B tests and variants.
    public const string garage_position = "garage_position";
    /// <summary>
    /// These are test names, not events: they enter GetABTestName, which turns this one into
    /// "ABTest_v240_rate_show_android". Renaming a value therefore changes the stored key, and a
    /// variant saved under the old key is no longer found.
    /// </summary>
    public const string v240_rate_show = "v240_rate_show";
    public const string v240_parent_gate = "v240_parent_gate";
    public const string v240_bonusGarage = "v240_bonusGarage";
    public const string v280_rovan_morapps = "v280_rovan_morapps";
    public const string v280_rovan_rate = "v280_rovan_rate";
    public const string v290_rovan_localpush = "v290_rovan_localpush";
    public const string v290_rovan_pushrequest = "v290_rovan_pushrequest";
    public const string v290_rovan_parentgaterate = "v290_rovan_parentgaterate";
    public const string v2100_rovan_bonusgarage = "v2100_rovan_bonusgarage";
    public const string v2100_rovan_stylebonusgarage = "v2100_rovan_stylebonusgarage";
    /// <summary>
    /// Not listed in AbTests, as are control_group and isNotActive. The first part equals
    /// v2100_rovan_bonusgarage, which is a listed test, so a prefix comparison would confuse the
    /// two.
    /// </summary>
    public const string v2100_rovan_bonusgarage_7hbzhrkx = "v2100_rovan_bonusgarage_7hbzhrkx";
    public const string control_group = "control_group";
    public const string isNotActive = "isNotActive";

    // A/B key pieces.
    public const string ABTest_Prefix = "ABTest_";
    /// <summary>
    /// Sits between two postfixes in the flag's key. For garage_position the variant is under
    /// "ABTest_garage_position_android" and the flag under
    /// "ABTest_garage_position_android_isInit_android". Dropping either postfix would make flags
    /// already stored unreadable.
    /// </summary>
    public const string ABTest_IsInit = "_isInit";
    public const string postfix_Android = "_android";
    /// <summary>
    /// GetPostfix does not return this, so no key built by GetABTestName or ABTestIsInit contains
    /// it.
    /// </summary>
    public const string postfix_IOS = "_ios";

    /// <summary>The maker's App Store provider token, passed with the store links of the maker's other apps.</summary>
    public const string providerToken = "100000001";

    /// <summary>The A/B tests whose stored variants the user data reports with every analytics record, in
    /// report order.</summary>
    public static readonly IReadOnlyList<string> AbTests = new[]
    {
        garage_position, v240_rate_show, v240_parent_gate, v280_rovan_rate, v290_rovan_localpush,
        v290_rovan_pushrequest, v280_rovan_morapps, v240_bonusGarage, v290_rovan_parentgaterate,
        v2100_rovan_bonusgarage, v2100_rovan_stylebonusgarage,
    };

    /// <summary>The analytics column table: event name to (parameter name to server column).</summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> eventParamsCollection =
        new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal)
        {
            ["tut_Outdoor_taponopenedcar"] = Columns(("garage", "param_str_8")),
            ["tut_Garage_painting_paint"] = Columns(("garage", "param_str_8")),
            ["tut_Garage_painting_complete"] = Columns(("garage", "param_str_8")),
            ["tut_Garage_sticker_pasted"] = Columns(("garage", "param_str_8")),
            ["tut_Garage_sticker_complete"] = Columns(("garage", "param_str_8")),
            ["tut_Garage_wheel_pasted"] = Columns(("garage", "param_str_8")),
            ["tut_Garage_wheel_complete"] = Columns(("garage", "param_str_8")),
            ["tut_Garage_upgrade_pasted"] = Columns(("garage", "param_str_8")),
            ["tut_Garage_upgrade_complete"] = Columns(("garage", "param_str_8")),
            ["tut_Map_tapon_location"] = Columns(("garage", "param_str_8")),
            ["tut_City_completeroad"] = Columns(("garage", "param_str_8")),
            ["tut_City_completefinal"] = Columns(("garage", "param_str_8")),
            ["tut_complete"] = Columns(("garage", "param_str_8")),
            ["garage_painting_complete"] = Columns(("garage", "param_str_8")),
            ["garage_sticker_complete"] = Columns(("garage", "param_str_8")),
            ["garage_wheel_complete"] = Columns(("garage", "param_str_8")),
            ["garage_upgrade_complete"] = Columns(("garage", "param_str_8")),
            ["test_rate_show"] = Columns(("variant", "param_str_0")),
            ["test_290_popup_parentgate"] = Columns(("variant", "param_str_0")),
            ["test_2100_bonus_garage"] = Columns(("variant", "param_str_0")),
            ["test_2100_style_bonus"] = Columns(("variant", "param_str_0")),
            ["test_more_apps"] = Columns(("variant", "param_str_0")),
            ["v2180_bonusgarage_event"] = Columns(("variant", "param_str_0")),
            ["v2180_nativerate_event"] = Columns(("variant", "param_str_0")),
            ["test_290_localpush"] = Columns(("variant", "param_str_0")),
            ["test_290_pushrequest"] = Columns(("variant", "param_str_0")),
            ["appsflyer_af_status"] = Columns(("af_status", "param_str_0")),
            ["appsflyer_media_source"] = Columns(("media_source", "param_str_0")),
            ["appsflyer_campaign_id"] = Columns(("campaign_id", "param_str_0")),
            ["appsflyer_match_type"] = Columns(("match_type", "param_str_0")),
            ["appsflyer_click_time"] = Columns(("click_time", "param_str_0")),
            ["appsflyer_af_siteid"] = Columns(("af_siteid", "param_str_0")),
            ["appsflyer_install_time"] = Columns(("install_time", "param_str_0")),
            ["appsflyer_campaign"] = Columns(("campaign", "param_str_0")),
            ["appsflyer_af_r"] = Columns(("af_r", "param_str_0")),
            ["appsflyer_clickid"] = Columns(("clickid", "param_str_0")),
            ["appsflyer_af_keywords"] = Columns(("af_keywords", "param_str_0")),
            ["appsflyer_is_fb"] = Columns(("is_fb", "param_str_0")),
            ["appsflyer_ad_id"] = Columns(("ad_id", "param_str_0")),
            ["appsflyer_retargeting_conversion_type"] = Columns(("retargeting_conversion_type", "param_str_0")),
            ["appsflyer_id"] = Columns(("id", "param_str_0")),
            ["Start_Version"] = Columns(("version", "param_str_0")),
            ["Current_Version"] = Columns(("version", "param_str_0"), ("Min_version", "param_str_1")),
            ["start_session"] = Columns(("session", "param_int_0")),
            ["show_bonus_garage"] = Columns(("status", "param_str_0"), ("number_of_cars", "param_int_0")),
            ["isInstalled_App_beforegarageshow"] = Columns(("nameApp", "param_str_0"), ("isInstalled", "param_str_1")),
            ["apps_installed_onfirstlaunch"] = Columns(("nameApp", "param_str_0"), ("isInstalled", "param_str_1")),
            ["tapon_closedgift_car"] = Columns(("car", "param_str_0"), ("task", "param_str_1")),
            ["task_installapp_show_taponcar"] = Columns(("carnameopened", "param_str_0")),
            ["task_installapp_tapondownload"] = Columns(("opentype", "param_str_0"), ("apptoinstall", "param_str_2")),
            ["tapon_received_bonus_car"] = Columns(("car", "param_str_0")),
            ["tapon_ads"] = Columns(("name", "param_str_0"), ("scene", "param_str_1")),
            ["parentgate_tapon_ads_true"] = Columns(("name", "param_str_0"), ("scene", "param_str_1")),
            ["tut_tapon_arrow_button_outdoor"] = Columns(("arrow", "param_str_0"), ("targetGarage", "param_str_8")),
            ["outdoor_taponcar"] = Columns(("key", "param_str_0"), ("garage", "param_str_8")),
            ["paintTool_click"] = Columns(("name", "param_str_0"), ("garage", "param_str_8")),
            ["Tap_on_garage_button"] = Columns(("city", "param_str_0"), ("garage", "param_str_8")),
            ["tapon_garage_button_onroad"] = Columns(("map", "param_str_0"), ("garage", "param_str_8")),
            ["tapon_gift_car"] = Columns(("car", "param_str_0"), ("garage", "param_str_8")),
            ["tapon_spray_button"] = Columns(("garage", "param_str_8"), ("scene", "param_str_1")),
            ["tapon_arrow_button_outdoor"] = Columns(("arrow", "param_str_0"), ("targetGarage", "param_str_7")),
            ["road_progress"] = Columns(("map", "param_str_0"), ("part", "param_str_1")),
            ["garage_painting_paint"] = Columns(("name", "param_str_0")),
            ["city_completeroad"] = Columns(("locationName", "param_str_0"), ("garage", "param_str_8")),
            ["city_completefinal"] = Columns(("locationName", "param_str_0"), ("garage", "param_str_8")),
            ["map_tapon_location"] = Columns(("locationName", "param_str_0")),
            ["tut_start_road"] = Columns(("car", "param_str_0"), ("garage", "param_str_8")),
            ["garage_wheel_pasted"] = Columns(("key", "param_str_0"), ("garage", "param_str_8")),
            ["garage_sticker_pasted"] = Columns(("type", "param_str_0"), ("name", "param_str_1"), ("garage", "param_str_8")),
            ["Garage_upgrade_pasted"] = Columns(("key", "param_str_0"), ("name", "param_str_1"), ("garage", "param_str_8")),
            ["garage_wheel_dropped"] = Columns(("key", "param_str_0"), ("garage", "param_str_8")),
            ["garage_sticker_dropped"] = Columns(("type", "param_str_0"), ("name", "param_str_1"), ("garage", "param_str_8")),
            ["garage_upgrade_dropped"] = Columns(("key", "param_str_0"), ("name", "param_str_1"), ("garage", "param_str_8")),
            ["quit_app"] = Columns(("Scene", "param_str_0"), ("garage", "param_str_8")),
            ["app_pause"] = Columns(("Scene", "param_str_0"), ("garage", "param_str_8")),
            ["garage_tapon_carbutton"] = Columns(("garage", "param_str_8"), ("Scene", "param_str_1")),
            ["tapon_home"] = Columns(("garage", "param_str_8"), ("scene", "param_str_1")),
            ["garage_painting_afterplace"] = Columns(("after_scene", "param_str_0"), ("garage", "param_str_8")),
            ["rate_show"] = Columns(("times", "param_int_0")),
            ["rate_popup_like_app"] = Columns(("answers", "param_str_0"), ("type_rate", "param_str_1")),
            ["rate_single_popup_parent_gate"] = Columns(("variant", "param_str_0"), ("try", "param_int_0")),
            ["rate_popup_parent_gate"] = Columns(("variant", "param_str_0"), ("try", "param_int_0")),
            ["rate_im_like_app"] = Columns(("answer", "param_str_0"), ("type_rate", "param_str_1"), ("stars", "param_int_0")),
            ["rate_popup_with_gate"] = Columns(("variant", "param_str_0"), ("type_rate", "param_str_1"), ("parengate_type", "param_str_2"), ("try", "param_int_0")),
            ["rate_im_tapon_rating"] = Columns(("Rating", "param_int_0")),
            ["isInstalled_App"] = Columns(("NameApp", "param_int_0"), ("IsInstalled", "param_str_1")),
            ["task_completed"] = Columns(("nameApp", "param_str_0")),
            ["app_install"] = Columns(("Screen.width", "param_int_0"), ("Screen.height", "param_int_1"), ("systemMemorySize", "param_int_2"), ("graphicsMemorySize", "param_int_3"), ("graphicsDeviceName", "param_str_0"), ("deviceModel", "param_str_1"), ("operatingSystem", "param_str_2")),
            ["cohort"] = Columns(("cohort_day", "param_int_0"), ("cohort_month", "param_int_1"), ("cohort_week", "param_int_2")),
            ["Exception"] = Columns(("timestamp", "param_time_0"), ("platform", "param_str_0"), ("version", "param_str_1"), ("type", "param_str_2"), ("Stack", "param_str_3"), ("Message", "param_str_4"), ("Device_Model", "param_str_5")),
            ["rate_im_tap_on_stars"] = Columns(("tapon", "param_str_0"), ("rating", "param_int_0")),
            ["rate_im_ask_review"] = Columns(("answer", "param_str_0")),
            ["rate_im_write_review"] = Columns(("button", "param_str_0"), ("text", "param_str_1"), ("title", "param_str_2"), ("stars", "param_int_0")),
            ["push_permission_withraccoon_window"] = Columns(("status", "param_str_0"), ("time", "param_int_0")),
            ["openapp_bypush"] = Columns(("term", "param_str_0"), ("count", "param_int_0")),
            ["push_permission"] = Columns(("status", "param_str_0")),
            ["parent_gate_popup"] = Columns(("answer", "param_str_0"), ("scene", "param_str_1")),
            ["settings_tab_tap"] = Columns(("tab", "param_str_0"), ("button", "param_str_1")),
            ["show_push_banner"] = Columns(("type", "param_str_0"), ("scene", "param_str_1")),
            ["tapon_push_banner"] = Columns(("type", "param_str_0"), ("scene", "param_str_1")),
            ["task_installapp_show"] = Columns(("placeopened", "param_str_0")),
            ["task_completed_show"] = Columns(("tap", "param_str_0"), ("caropened", "param_str_1")),
            ["tapon_settings_button"] = Columns(("place", "param_str_0")),
        };

    /// <summary>The platform postfix of the stored keys: "_android" on every platform of this build.</summary>
    public static string GetPostfix => postfix_Android;

    /// <summary>The user-data key of a test's stored variant: "ABTest_" + test + "_android".</summary>
    public static string GetABTestName(string prop) => ABTest_Prefix + prop + GetPostfix;

    /// <summary>The user-data key of the flag that says a test's variant has been chosen (the postfix stands
    /// twice).</summary>
    public static string ABTestIsInit(string prop) => GetABTestName(prop) + ABTest_IsInit + GetPostfix;

    /// <summary>The server column of an event's parameter, or "" when it has none: for an event that begins
    /// with "iad-" only "value" has one ("param_str_0"); otherwise the column table decides.</summary>
    public static string GetColumnsNameFromEventParams(string eventName, string eventParam)
    {
        // Tested before the table, so a row for an "iad-" event would never be consulted. "iad-x"
        // with "value" gives "param_str_0" and with "name" gives "". No table row maps "value", so
        // this branch is the only way that parameter, the one the attribution relay sends, gets a
        // column. The test is case-sensitive: "IAD-x" falls through to the table.
        if (eventName.StartsWith("iad-", StringComparison.Ordinal)) return eventParam == "value" ? "param_str_0" : "";
        // The second lookup runs only if the event has a row, and a miss at either level gives the
        // same "", so a caller can't tell an unknown event from an unknown parameter. For example
        // "cohort" with "cohort_week" gives "param_int_2", and "cohort" with "garage" gives "". A
        // null name throws instead of giving "".
        return eventParamsCollection.TryGetValue(eventName, out var columns) && columns.TryGetValue(eventParam, out var column) ? column : "";
    }

    /// <summary>
    /// Builds one row of the table. ToDictionary throws on a repeated parameter name, and as this
    /// runs in the static initialiser, the failure would surface as a TypeInitializationException
    /// when the table is first used. Two parameters given the same column pass unnoticed, and an
    /// event listed twice in the table silently keeps its last row, because the index initialiser
    /// overwrites. Check both by eye when adding rows.
    /// </summary>
    static IReadOnlyDictionary<string, string> Columns(params (string Parameter, string Column)[] pairs) =>
        pairs.ToDictionary(p => p.Parameter, p => p.Column, StringComparer.Ordinal);
}
