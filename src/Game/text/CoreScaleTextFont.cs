using Trekka.Engine;

namespace VantryCore.Utils.TextFix;

/// <summary>A font-size entry of the core text fitter: the language code, the size to use and the line spacing.</summary>
[Serializable]
public sealed class LanguagesForScale
{
    public string languageCode = "";
    public int fontScale;
    public float lineSpacing = 1;
}

/// <summary>The core library's text fitter: the same table, cap, matching and right-to-left steps as the
/// game's <see cref="Trekka.ScaleTextFont"/>, on the text it is given (it never looks one up), reusing one
/// end-of-frame wait.</summary>
public sealed class ScaleTextFont : Trekka.ScaleTextFont
{
    readonly Wait _frameWaiter = Wait.EndOfFrame;

    protected override bool LooksUpText => false;

    protected override Wait EndOfFrameWait() => _frameWaiter;
}
