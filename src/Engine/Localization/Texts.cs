using Trekka.Engine.Content;

namespace Trekka.Engine.Localization;

/// <summary>
/// The game's way to its texts: the <see cref="Localizer"/> of the current runtime (a service). When none was
/// set, one is read from the content folder's texts/ and starts in the device's language
/// (<see cref="Platform.DeviceProfile.Language"/>), or English when there are no texts for it.
/// </summary>
public static class Texts
{
    static Localizer? processLocalizer;

    public static Localizer Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return processLocalizer ??= Load();
            var localizer = runtime.Service<Localizer>();
            if (localizer == null) { localizer = Load(); runtime.SetService(localizer); }
            return localizer;
        }
    }

    static Localizer Load()
    {
        var root = ContentRoot.Locate();
        return Localizer.FromFolder(root == null ? null : Path.Combine(root, "texts"), Platform.Device.Profile.Language);
    }

    public static string Code => Current.Code;
    public static string LanguageName => Current.Name;
    public static bool IsRightToLeft => Current.IsRightToLeft;
    public static string Translate(string term, bool fixRightToLeft = false) => Current.Translate(term, fixRightToLeft);
    public static bool SetLanguage(string codeOrName) => Current.SetLanguage(codeOrName);

    public static event Action Changed
    {
        add => Current.Changed += value;
        remove => Current.Changed -= value;
    }
}
