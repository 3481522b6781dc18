using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Rendering;
using Trekka.Engine.Shapes;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// One location on the map: it lights up while a finger (or the mouse) is over it, and a tap chooses the
/// location for the track generator, reports it, counts a track entry and opens the location's track. After one
/// tap the map takes no more touches until the scene is left, unless the track could not be opened.
/// </summary>
public sealed class MapPieceButton : Behaviour, IHoverEnterHandler, IHoverExitHandler, ITapHandler
{
    /// <summary>The colour of a piece under the finger.</summary>
    public static readonly Color PRESSED_BTN_MATERIAL_COLOR = new(1f, 0.611f, 0.196f, 1f);

    public string nameLoadScene = "City";
    public string locationName = "";
    public string locationNameAnalytics = "";

    IColorTarget? _currentMaterial;
    Color _startColor;

    /// <summary>True while the piece is lit.</summary>
    public bool IsLit => _currentMaterial != null && _currentMaterial.Color == PRESSED_BTN_MATERIAL_COLOR;

    protected override void OnWake()
    {
        _currentMaterial = (IColorTarget?)GetComponent<SpriteView>() ?? SplineColour.Of(GetComponent<SplineShape>());
        if (_currentMaterial != null) _startColor = _currentMaterial.Color;
    }

    public void OnHoverEnter(PointerEvent e)
    {
        if (_currentMaterial != null) _currentMaterial.Color = PRESSED_BTN_MATERIAL_COLOR;
    }

    public void OnHoverExit(PointerEvent e)
    {
        if (_currentMaterial != null) _currentMaterial.Color = _startColor;
    }

    public void OnTap(PointerEvent e) => Click();

    /// <summary>The tap: the location is stored before the switch starts, so the track finds it.</summary>
    public void Click()
    {
        LockTouches.Lock();
        GetComponent<Sound>()?.PlaySound();
        var prefs = Singleton<UserPreferences>.Instance;
        prefs.currentGameLocation = locationName;
        prefs.currentGameLocationKey = locationNameAnalytics;
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("map_tapon_location", new Dictionary<string, object?>
        {
            ["locationName"] = locationNameAnalytics,
        });
        prefs.tut_Map_tapon_location = true;
        var manager = ScenesManager.instance;
        manager?.SwitchScene(nameLoadScene, 0);
        // A track that the build lacks is refused at once: the map must not stay deaf to the child.
        if (manager == null || !manager.isLoading) LockTouches.Unlock();
        prefs.CountTrackEnter();
    }

    /// <summary>A spline shape's colour as a tween and tint target.</summary>
    sealed class SplineColour : IColorTarget
    {
        readonly SplineShape shape;
        SplineColour(SplineShape shape) => this.shape = shape;
        public static SplineColour? Of(SplineShape? shape) => shape == null ? null : new SplineColour(shape);
        public Color Color { get => shape.Color; set => shape.Color = value; }
    }
}
