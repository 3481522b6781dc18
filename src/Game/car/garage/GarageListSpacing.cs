using Trekka.Engine;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The gaps of a garage's row of items by the screen's shape: <see cref="tall"/> on a 4:3 screen,
/// <see cref="middle"/> on 16:9 and <see cref="wide"/> on 19.5:9, set on the row's horizontal layout when the
/// row wakes. Without the screen settings, or on a shape it does not know, the row keeps its own gaps.
/// </summary>
public sealed class GarageListSpacing : Behaviour
{
    public float tall;
    public float middle;
    public float wide;

    protected override void OnWake() => SetUpSpacing();

    public void SetUpSpacing()
    {
        var layout = GetComponent<HorizontalLayout>();
        var screen = ScreenController.Instance;
        if (layout == null || screen == null) return;
        switch (screen.screenType)
        {
            case ScreenType.Type4x3: layout.Spacing = tall; break;
            case ScreenType.Type16x9: layout.Spacing = middle; break;
            case ScreenType.Type19_5x9: layout.Spacing = wide; break;
        }
    }
}
