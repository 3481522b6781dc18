using System.Numerics;
using Trekka.Engine.Input;

namespace Trekka.Engine.UI;

/// <summary>What a scroll view does at the edges of its content.</summary>
public enum ScrollMovement
{
    /// <summary>Moves anywhere (endless lists move their items themselves).</summary>
    Unrestricted,
    /// <summary>May be pulled past the edge, with growing resistance, and springs back when let go.</summary>
    Elastic,
    /// <summary>Stops at the edges.</summary>
    Clamped,
}

/// <summary>
/// A window (<see cref="Viewport"/>, its own rectangle when not set) onto larger <see cref="Content"/> that a
/// finger drags horizontally and/or vertically. Let go, the content keeps its velocity and slows down by
/// <see cref="DecelerationRate"/> per second until it stops (with <see cref="Inertia"/>). The normalised position
/// is 0 at the left/bottom edge of the content and 1 at the right/top edge. <see cref="ValueChanged"/> is raised
/// with it whenever the content moved during the frame.
/// </summary>
public sealed class ScrollView : Behaviour, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    Vector2 velocity;
    bool dragging;
    Vector2 pointerStartLocal;
    Vector2 contentStart;
    Vector2 lastContentPosition;
    bool hasLast;

    public UiRect? Content { get; set; }
    public UiRect? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes to spring back into place (elastic).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public UiEvent<Vector2> ValueChanged { get; } = new();

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    UiRect ViewRect => Viewport ?? GetComponent<UiRect>() ?? Entity.AddComponent<UiRect>();

    /// <summary>The content's bounds in the viewport's space.</summary>
    Rect ContentBounds()
    {
        if (Content == null) return default;
        var view = ViewRect;
        view.ApplyChain();
        Content.ApplyChain();
        var toView = Content.Transform.LocalToWorld * view.Transform.WorldToLocal;
        var r = Content.Rect;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), toView);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), toView);
        return Rect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>How far the content must move (in its parent's units) to come back inside the view; zero when
    /// it is inside.</summary>
    Vector2 Overshoot(Vector2 delta)
    {
        var view = ViewRect.Rect;
        var c = ContentBounds();
        c.X += delta.X; c.Y += delta.Y;
        var offset = Vector2.Zero;
        // Content smaller than the view keeps to its near edge (left, top).
        var min = new Vector2(c.X, c.Y);
        var max = new Vector2(c.XMax, c.YMax);
        float[] vMin = { view.X, view.Y }, vMax = { view.XMax, view.YMax }, cMin = { min.X, min.Y }, cMax = { max.X, max.Y };
        var result = new float[2];
        for (int axis = 0; axis < 2; axis++)
        {
            float size = cMax[axis] - cMin[axis], viewSize = vMax[axis] - vMin[axis];
            if (size <= viewSize)
            {
                // Horizontal content sits at the left; vertical content at the top.
                result[axis] = axis == 0 ? vMin[0] - cMin[0] : vMax[1] - cMax[1];
                continue;
            }
            if (cMin[axis] > vMin[axis]) result[axis] = vMin[axis] - cMin[axis];
            else if (cMax[axis] < vMax[axis]) result[axis] = vMax[axis] - cMax[axis];
        }
        offset = new Vector2(Horizontal ? result[0] : 0, Vertical ? result[1] : 0);
        return offset;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        var view = ViewRect.Rect;
        var c = ContentBounds();
        float cMin = axis == 0 ? c.X : c.Y, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? view.X : view.Y, vSize = axis == 0 ? view.Width : view.Height;
        if (cSize <= vSize) return (vMin > cMin) ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var view = ViewRect.Rect;
        var c = ContentBounds();
        float cMin = axis == 0 ? c.X : c.Y, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? view.X : view.Y, vSize = axis == 0 ? view.Width : view.Height;
        float wantedMin = vMin - value * (cSize - vSize);
        float delta = wantedMin - cMin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
    }

    Vector2? PointerLocal(PointerEvent e) => ViewRect.ScreenToLocal(e.Position);

    public void OnDragStart(PointerEvent e)
    {
        if (Content == null) return;
        var local = PointerLocal(e);
        if (local == null) return;
        dragging = true;
        velocity = Vector2.Zero;
        pointerStartLocal = local.Value;
        contentStart = Content.AnchoredPosition;
    }

    public void OnDragMove(PointerEvent e)
    {
        if (!dragging || Content == null) return;
        var local = PointerLocal(e);
        if (local == null) return;
        var delta = local.Value - pointerStartLocal;
        var position = contentStart + delta;
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        var move = position - Content.AnchoredPosition;
        var over = Overshoot(move);
        position += over;
        if (Movement == ScrollMovement.Elastic)
        {
            var view = ViewRect.Rect;
            if (over.X != 0) position.X -= RubberDelta(over.X, view.Width);
            if (over.Y != 0) position.Y -= RubberDelta(over.Y, view.Height);
        }
        else if (Movement == ScrollMovement.Unrestricted) position -= over;
        MoveContent(position);
    }

    public void OnDragEnd(PointerEvent e) => dragging = false;

    /// <summary>How far past the edge a pull gets: less and less the further it goes.</summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / Math.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    void MoveContent(Vector2 position)
    {
        if (Content == null || Content.AnchoredPosition == position) return;
        Content.AnchoredPosition = position;
    }

    /// <summary>Stops the content where it is.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    protected override void OnLateFrame()
    {
        if (Content == null) return;
        float dt = Clock.UnscaledDelta;
        if (dt <= 0) return;
        var position = Content.AnchoredPosition;
        if (!dragging)
        {
            var over = Overshoot(Vector2.Zero);
            var v = velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? over.X : over.Y;
                float p = axis == 0 ? position.X : position.Y;
                float speed = axis == 0 ? v.X : v.Y;
                if (Movement == ScrollMovement.Elastic && o != 0)
                {
                    float target = p + o;
                    p = MathX.SmoothDamp(p, target, ref speed, Elasticity, dt);
                    if (MathF.Abs(target - p) < 0.01f) { p = target; speed = 0; }
                }
                else if (Inertia)
                {
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    p += speed * dt;
                }
                else speed = 0;
                if (axis == 0) { position.X = p; v.X = speed; } else { position.Y = p; v.Y = speed; }
            }
            velocity = v;
            if (Movement == ScrollMovement.Clamped)
            {
                MoveContent(position);
                var back = Overshoot(Vector2.Zero);
                if (back.X != 0) velocity.X = 0;
                if (back.Y != 0) velocity.Y = 0;
                position += back;
            }
            MoveContent(position);
        }
        else if (Inertia && hasLast)
        {
            var frameVelocity = (position - lastContentPosition) / dt;
            velocity = Vector2.Lerp(velocity, frameVelocity, Math.Min(1, dt * 10));
        }

        if (!hasLast || Content.AnchoredPosition != lastContentPosition)
        {
            if (hasLast) ValueChanged.Invoke(NormalizedPosition);
            lastContentPosition = Content.AnchoredPosition;
            hasLast = true;
        }
    }
}
