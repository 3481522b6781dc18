using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;
using Trekka.Painting;

namespace Trekka;

/// <summary>A picture tinted with the picked colour, and an optional pattern over it tinted grey or white.</summary>
[Serializable]
public sealed class ColoringObjects
{
    public UiGraphic? coloringObject;
    public UiGraphic? pattern;
}

/// <summary>The sprites that show the colour picked last (the paint in the tools' pictures).</summary>
public sealed class PaintElements : Behaviour
{
    public ColoringObjects[] objetcs = Array.Empty<ColoringObjects>();
}

/// <summary>
/// One colour pot of the palette: a tap gives its colour to the painter and to every tool, tints the tools'
/// paint, lights the pot's ring and darkens the others, with a pop. A pot drawn on the canvas answers its own
/// button.
/// </summary>
public sealed class ColorPickElement : Behaviour

{
    public Pigmo? m_Pigmo;
    public UiGraphic? selection;

    /// <summary>The sprite whose colour this pot picks.</summary>
    public UiGraphic? colorPick;

    public PaintElements? paintElements;

    public static readonly Color _firstOnLoad = new Color32(255, 44, 45, 255).ToColor();
    public static readonly Color _active = new Color32(253, 255, 118, 255).ToColor();
    public static readonly Color _deactive = new Color32(61, 50, 73, 255).ToColor();
    public static readonly Color _gray = new Color32(180, 180, 180, 255).ToColor();
    public static readonly Color _white = Color.White;

    /// <summary>The colour picked last, shared by all pots and read by every tool choice.</summary>
    public static Color PickedColor = _firstOnLoad;

    bool _isSelected;
    Sound? _sound;

    public bool IsSelected => _isSelected;

    protected override void OnWake()
    {
        _sound = GetComponent<Sound>();
        GetComponent<UiButton>()?.Clicked.AddListener(OnClick);
    }

    protected override void OnStart()
    {
        m_Pigmo = PaintDepartment.instance?.pigmo ?? m_Pigmo;
        PickedColor = _firstOnLoad;
        m_Pigmo?.SetColor(_firstOnLoad.ToColor32());
        if (selection != null && selection.Color == _active) _isSelected = true;
    }


    public void OnClick()
    {
        var colour = SetColor();
        if (paintElements != null)
            foreach (var o in paintElements.objetcs)
            {
                if (o == null) continue;
                if (o.coloringObject != null) o.coloringObject.Color = colour;
                if (o.pattern != null) o.pattern.Color = colour == _white ? _gray : _white;
            }
        (Transform.Parent?.Entity ?? Entity).BroadcastMessage("Reset");
        if (selection != null) selection.Color = _active;
        _isSelected = true;
        _sound?.PlaySound();
    }

    /// <summary>The pot's colour to the painter and to <see cref="PickedColor"/>.</summary>
    public Color SetColor()
    {
        var colour = colorPick?.Color ?? Color.White;
        m_Pigmo?.SetColor(colour.ToColor32());
        PickedColor = colour;
        return colour;
    }

    /// <summary>Another pot was picked: this one goes dark.</summary>
    public void Reset()
    {
        _isSelected = false;
        if (selection != null) selection.Color = _deactive;
    }
}
