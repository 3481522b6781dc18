using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.UI;

namespace VantryCore.Utils.RectSaver;

/// <summary>The layout of one UI rectangle at a moment.</summary>
public readonly record struct RectProperty(Vector2 pivot, Vector2 anchoredPosition, Vector2 anchorMax, Vector2 anchorMin,
    Vector2 offsetMax, Vector2 offsetMin, Vector2 sizeDelta, Vector2 anchoredPosition3D);

/// <summary>
/// Takes a snapshot of the layout of a set of UI rectangles and puts it back later, for when something
/// outside the game (a store view shown over it) has disturbed the layout. Without rectangles given it takes
/// every rectangle of the loaded scenes' active objects.
/// </summary>
public class RectsPositionSaver : Behaviour
{
    public UiRect[]? rectTransforms;
    public List<RectProperty> canvasProperties = new();

    public virtual void SaveProperties()
    {
        if (rectTransforms == null || rectTransforms.Length == 0 || rectTransforms[0] == null)
            rectTransforms = Entity.FindAll<UiRect>();
        canvasProperties = rectTransforms.Select(r => new RectProperty(r.Pivot, r.AnchoredPosition, r.AnchorMax, r.AnchorMin,
            r.OffsetMax, r.OffsetMin, r.SizeDelta, new Vector2(r.AnchoredPosition3D.X, r.AnchoredPosition3D.Y))).ToList();
    }

    /// <summary>Puts the snapshot back; rectangles without a record (no snapshot taken yet, or gone) are left
    /// alone.</summary>
    public void RevertRects()
    {
        if (rectTransforms == null) return;
        int count = Math.Min(rectTransforms.Length, canvasProperties.Count);
        for (int i = 0; i < count; i++)
        {
            var rect = rectTransforms[i];
            if (rect == null) continue;
            var p = canvasProperties[i];
            rect.Pivot = p.pivot;
            rect.AnchoredPosition = p.anchoredPosition;
            rect.AnchorMax = p.anchorMax;
            rect.AnchorMin = p.anchorMin;
            rect.OffsetMax = p.offsetMax;
            rect.OffsetMin = p.offsetMin;
            rect.SizeDelta = p.sizeDelta;
            rect.AnchoredPosition3D = new Vector3(p.anchoredPosition3D.X, p.anchoredPosition3D.Y, 0);
        }
        foreach (var rect in rectTransforms) if (rect != null) rect.ApplyChain();
    }
}
