using System.Numerics;

namespace Trekka.Engine.UI;

/// <summary>
/// The rectangle of a UI element, beside its <see cref="Transform"/>. Its corners hang on anchors: fractions
/// of the parent's rectangle (0,0 lower left, 1,1 upper right). With both anchors at one point the element has
/// a fixed size (<see cref="SizeDelta"/>) and sits at <see cref="AnchoredPosition"/> from that point; with the
/// anchors apart it stretches with its parent and <see cref="SizeDelta"/> is what it has more than the anchored
/// span. The pivot is the point of the rectangle that the position places and about which it turns and scales.
/// The element's Transform carries the result: its local position is the pivot's place in the parent's space,
/// so children, world-space canvases and hit-testing all work through ordinary transforms. Units are canvas
/// units (pixels of the 1280x720 reference for a screen canvas). Sibling order is draw order: later on top.
/// </summary>
public sealed class UiRect : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 sizeDelta = new(100, 100);
    Vector2 anchoredPosition;

    /// <summary>Bumped on every change of the element's own layout values.</summary>
    public int LayoutVersion { get; private set; }

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>The lower-left corner's distance from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var shift = value - OffsetMin;
            sizeDelta -= shift;
            anchoredPosition += shift * (Vector2.One - pivot);
            Changed();
        }
    }

    /// <summary>The upper-right corner's distance from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var shift = value - OffsetMax;
            sizeDelta += shift;
            anchoredPosition += shift * pivot;
            Changed();
        }
    }

    /// <summary>The anchored position with the Transform's depth as z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition, Transform.LocalPosition.Z);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            var p = Transform.LocalPosition;
            if (p.Z != value.Z) Transform.LocalPosition = new Vector3(p.X, p.Y, value.Z);
        }
    }

    /// <summary>The parent's rectangle, or the canvas's screen rectangle at the top.</summary>
    public UiRect? ParentRect => Transform.Parent?.Entity.GetComponent<UiRect>();

    /// <summary>The canvas that draws this element (the nearest one at or above it).</summary>
    public Canvas? Canvas => Entity.GetComponentInParent<Canvas>();

    /// <summary>The size of the rectangle in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var root = Entity.GetComponent<Canvas>();
            if (root != null && root.IsRoot) return root.RootSize;
            var parent = ParentRect;
            var parentSize = parent?.Size ?? Vector2.Zero;
            return parentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle in the element's own space: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's space (the parent's pivot is the origin there).</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            var parent = ParentRect;
            if (parent == null) return new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
            var parentRect = parent.Rect;
            var anchor = Vector2.Lerp(anchorMin, anchorMax, pivot);
            return parentRect.Min + parentRect.Size * anchor + anchoredPosition;
        }
    }

    /// <summary>Writes the pivot's place into the Transform; the depth stays. Returns true when it moved.</summary>
    public bool ApplyToTransform()
    {
        var root = Entity.GetComponent<Canvas>();
        if (root != null && root.IsRoot) return false;
        if (ParentRect == null) return false;
        var p = LocalPivotPosition;
        var current = Transform.LocalPosition;
        if (current.X == p.X && current.Y == p.Y) return false;
        Transform.LocalPosition = new Vector3(p.X, p.Y, current.Z);
        return true;
    }

    /// <summary>Applies the layout of every element from the canvas down to this one, so that world positions
    /// read right after a change are already true.</summary>
    public void ApplyChain()
    {
        // Parents first; the hit test of every touch asks this of every graphic, so it walks without a list.
        ParentRect?.ApplyChain();
        var canvas = Entity.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRoot) canvas.ApplyRoot();
        else ApplyToTransform();
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public Vector3[] WorldCorners()
    {
        ApplyChain();
        var r = Rect;
        var m = Transform.LocalToWorld;
        return new[]
        {
            Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
            Vector3.Transform(new Vector3(r.X, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m),
        };
    }

    /// <summary>The rectangle on screen in pixels, y up from the lower left of the window (the bounds of the
    /// corners when the element is turned).</summary>
    public Rect ScreenRect()
    {
        var corners = WorldCorners();
        var canvas = Canvas;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var s = canvas != null ? canvas.WorldToScreen(c) : new Vector2(c.X, c.Y);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The point under a screen position in this element's own space, or null when the canvas cannot
    /// see that position (a world canvas seen edge on).</summary>
    public Vector2? ScreenToLocal(Vector2 screen)
    {
        var canvas = Canvas;
        if (canvas == null) return null;
        ApplyChain();
        var world = canvas.ScreenToCanvasPlane(screen, this);
        if (world == null) return null;
        var local = Transform.InverseTransformPoint(world.Value);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>True when the screen position falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var local = ScreenToLocal(screen);
        return local != null && Rect.Contains(local.Value);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the span between them is subtracted).</summary>
    public void SetSize(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var d = sizeDelta;
        if (axis == 0) d.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else d.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        Changed();
    }

    void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    void Changed()
    {
        LayoutVersion++;
        ApplyToTransform();
    }
}
