using Trekka.Engine.Signals;

namespace VantryCore.Utils.Appsflyer
{
    /// <summary>The attribution kit has started (true) or failed to (false). Nothing raises or hears it on
    /// this build.</summary>
    public sealed class AppsFlyerInitializedSignal : Signal<bool> { }

    /// <summary>The attribution kit's conversion data. Nothing raises or hears it on this build.</summary>
    public sealed class AppsFlyerSendConversionDataSignal : Signal<Dictionary<string, object?>> { }

    /// <summary>The attribution kit's own store, "user-apps-flyer"; nothing on this build opens it.</summary>
    public static class AppsFlyerPrefs
    {
        public const string StoreId = "user-apps-flyer";
        public const string IsSendAppsFlyerConversionDataKey = "IsSendAppsFlyerConversionData";

        public static bool IsSendAppsFlyerConversionData
        {
            get => Store.Get(IsSendAppsFlyerConversionDataKey, false);
            set
            {
                Store.Set(IsSendAppsFlyerConversionDataKey, value);
                Store.Save();
            }
        }

        static Trekka.Prefs.Data Store => Trekka.Prefs.Load(StoreId, false);
    }
}

namespace VantryCore.Firebase
{
    /// <summary>The crash-report kit has started, with its token. Nothing raises or hears it on this build.</summary>
    public sealed class FirebaseInitializedSignal : Signal<string> { }
}

namespace VantryCore.Facebook
{
    /// <summary>The social kit has started. Nothing raises or hears it on this build.</summary>
    public sealed class FacebookInitializedSignal : Signal { }
}
