using Trekka.Engine;
using Trekka.Engine.Content;

namespace Trekka.UI;

/// <summary>A label that takes another colour while its object is on, and its own colour back when it goes off.</summary>
public sealed class ColoredTextOnActive : Behaviour
{
    public Engine.UI.UiText? _text;
    public Color _activeColor = Color.White;
    [NotContent] public Color _initialColor;

    protected override void OnEnabled()
    {
        if (_text == null) return;
        _initialColor = _text.Color;
        _text.Color = _activeColor;
    }

    protected override void OnDisabled()
    {
        if (_text != null) _text.Color = _initialColor;
    }
}

/// <summary>One image of a tab label and the colour it takes while the label is on. A copy of the label gets its
/// own (pointing at the copy's image).</summary>
[Serializable]
public sealed class ImageColoredProperty
{
    public Engine.UI.UiImage? _image;
    public Color _finalColor = Color.White;

    public Color InitialColor { get; set; }
    public Engine.UI.UiImage? Image => _image;
    public Color FinalColor => _finalColor;
}

/// <summary>The background images of a label take their colours while its object is on, and their own back
/// when it goes off.</summary>
public sealed class ColorLabelBackGroundOnActive : Behaviour
{
    public ImageColoredProperty[] _imageColoredProperties = Array.Empty<ImageColoredProperty>();

    protected override void OnEnabled()
    {
        foreach (var p in _imageColoredProperties)
        {
            if (p?.Image == null) continue;
            p.InitialColor = p.Image.Color;
            p.Image.Color = p.FinalColor;
        }
    }

    protected override void OnDisabled()
    {
        foreach (var p in _imageColoredProperties)
            if (p?.Image != null) p.Image.Color = p.InitialColor;
    }
}
