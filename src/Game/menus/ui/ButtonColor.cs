using Trekka.Engine;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>One part of a button that changes colour while it is pressed: an image, a picture and a label,
/// each optional. A copy of the button gets its own (pointing at the copy's parts).</summary>
[Serializable]
public sealed class ColoredItem
{
    public UiImage? image;
    public UiRawImage? rawImage;
    public UiText? text;
    public Color normalColor = Color.White;
    public Color pressedColor = Color.White;

    /// <summary>Gives the colour to each part that is there.</summary>
    public void SetColor(Color color)
    {
        if (image != null) image.Color = color;
        if (rawImage != null) rawImage.Color = color;
        if (text != null) text.Color = color;
    }
}

/// <summary>Tints a button's parts while it is held: bound to its press and its release.</summary>
public sealed class ButtonColor : Behaviour
{
    public ColoredItem[] coloredItems = Array.Empty<ColoredItem>();

    public void heightlightedColor()
    {
        foreach (var item in coloredItems) item?.SetColor(item.pressedColor);
    }

    public void RestoreColor()
    {
        foreach (var item in coloredItems) item?.SetColor(item.normalColor);
    }
}

/// <summary>Makes the buttons on it take presses again, and its images and labels take hits again, each time
/// its object is switched on.</summary>
public sealed class ResetInteractable : Behaviour
{
    public UiButton[] buttons = Array.Empty<UiButton>();
    public UiImage[] images = Array.Empty<UiImage>();
    public UiText[] texts = Array.Empty<UiText>();

    protected override void OnEnabled()
    {
        foreach (var b in buttons) if (b != null) b.Interactable = true;
        foreach (var i in images) if (i != null) i.RaycastTarget = true;
        foreach (var t in texts) if (t != null) t.RaycastTarget = true;
    }
}
