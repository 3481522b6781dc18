using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Rendering;

namespace Trekka.Painting;

/// <summary>
/// A sample tool button: a tap selects its stroke mode on the scene's painter, turns the button by 30 degrees
/// and tells its sibling buttons (through the message "Reset") to turn back. The stencil tools read their
/// stencil once when they start, for the painter's picture size at that moment.
/// </summary>
public sealed class PigmoBrush : Behaviour, ITapHandler
{
    public const float SelectedAngle = 30f;

    public DrawMode _DrawMode;
    public Texture? _Brush;

    /// <summary>A picture of content/art to use as the brush when no brush texture is set.</summary>
    public string _BrushArt = "";

    byte[] m_Pixels = Array.Empty<byte>();
    Pigmo? m_Pigmo;

    protected override void OnWake()
    {
        if (_Brush == null && _BrushArt.Length > 0) _Brush = PaintArt.Texture(_BrushArt);
    }

    protected override void OnStart()
    {
        m_Pigmo = Entity.FindAll<Pigmo>().FirstOrDefault(p => p.IsActiveAndEnabled);
        if (m_Pigmo == null) { Log.Warning($"{Name}: no painter in the scene"); return; }
        if (_DrawMode is DrawMode.Rail or DrawMode.Sand or DrawMode.Pattern && _Brush != null)
            m_Pixels = m_Pigmo.PreReadTex(_Brush);
    }

    public void OnTap(PointerEvent e) => Select();

    /// <summary>What a tap does: turn, reset the siblings, select the mode.</summary>
    public void Select()
    {
        Transform.LocalAngle = SelectedAngle;
        var group = Transform.Parent?.Entity ?? Entity;
        group.BroadcastMessage("Reset", _DrawMode);
        var p = m_Pigmo;
        if (p == null) return;
        switch (_DrawMode)
        {
            case DrawMode.Pencil: p.UsePencil(5); break;
            case DrawMode.Brush: if (Brush(out var brush)) p.UseBrush(brush); break;
            case DrawMode.Spray: if (Brush(out var spray)) p.UseSpray(spray); break;
            case DrawMode.Scatter: if (Brush(out var scatter)) p.UseScatter(scatter); break;
            case DrawMode.ScatterPro: if (Brush(out var pro)) p.UseScatterPro(pro, p.GetColor(), 0.5f, 0.5f); break;
            case DrawMode.Rail: p.UseRail(m_Pixels, 20); break;
            case DrawMode.Sand: p.UseSand(m_Pixels, 20); break;
            case DrawMode.Pattern: p.UsePattern(m_Pixels, 20); break;
            case DrawMode.Paster: if (Brush(out var paste)) p.UsePaster(paste, true); break;
            case DrawMode.Rainbow: if (Brush(out var rainbow)) p.UseRainbow(rainbow); break;
        }
    }

    bool Brush(out Texture brush)
    {
        brush = _Brush!;
        if (_Brush != null) return true;
        Log.Warning($"{Name}: the {_DrawMode} button has no brush texture");
        return false;
    }

    /// <summary>Another button of the group was chosen: turn back.</summary>
    public void Reset(DrawMode mode)
    {
        if (mode != _DrawMode) Transform.LocalAngle = 0;
    }
}
