using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;

namespace VantryCore.DragAndDrop
{
    public enum DragType { HorizontalDrag = 0, VerticalDrag = 1, ComprehensiveDrag = 2 }

    /// <summary>One finger's press as the drag component is told it by the engine's pointer events, whether it
    /// sits on a world object or on a UI element: the screen position and the way to let the finger drag nothing.</summary>
    public sealed class DragPointerData
    {
        readonly Action cancel;

        public DragPointerData(int finger, Vector2 position, Action cancel)
        {
            Finger = finger;
            Position = position;
            this.cancel = cancel;
        }

        public int Finger { get; }
        /// <summary>Screen pixels, origin top left.</summary>
        public Vector2 Position { get; }

        public void CancelDrag() => cancel();
    }

    /// <summary>
    /// Lets a finger push an object around. The object trails the finger: every drag event starts a move tween
    /// of <see cref="_smooth"/> seconds from where the object is to where the finger's motion since the press
    /// puts it (limited to one axis when asked), at z 0. Each stage raises a parameterless event; derived
    /// components may replace the stages, the start hook and the move.
    /// </summary>
    public class DragAndDrop : Behaviour, IPressHandler, IReleaseHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler
    {
        public event Action OnPointerDownHandle = delegate { };
        public event Action OnPointerUpHandle = delegate { };
        public event Action OnBeginDragHandle = delegate { };
        public event Action OnDraggingHandle = delegate { };
        public event Action OnEndDragHandle = delegate { };

        public bool IsDrag { get; set; }

        public DragType _typeOfDrag = DragType.ComprehensiveDrag;
        public float _smooth = 0.5f;

        protected Camera? cameraMain;
        protected Tween? moveTween;
        protected Vector2 startPressPosition;
        protected Vector2 pressPosition;
        protected Vector2 lastObjectPosition;
        protected DragPointerData? _lastPointerData;

        protected override void OnStart()
        {
            cameraMain = Camera.Main;
            OnStarted();
        }

        /// <summary>Runs once when the component starts; empty here.</summary>
        protected virtual void OnStarted() { }

        /// <summary>The world point (x, y) under a screen point, through the main camera.</summary>
        protected Vector2 WorldPoint(Vector2 screen)
        {
            var camera = cameraMain ?? Camera.Main;
            if (camera == null) return Vector2.Zero;
            var world = camera.ScreenToPlaneZ0(screen, out var onPlane) ? onPlane : camera.ScreenToWorld(screen, 0);
            return new Vector2(world.X, world.Y);
        }

        public virtual void OnPointerDown(DragPointerData eventData)
        {
            _lastPointerData = eventData;
            startPressPosition = WorldPoint(eventData.Position);
            lastObjectPosition = new Vector2(Transform.Position.X, Transform.Position.Y);
            OnPointerDownHandle();
        }

        public virtual void OnBeginDrag(DragPointerData eventData)
        {
            OnBeginDragHandle();
            IsDrag = true;
        }

        public virtual void OnDrag(DragPointerData eventData)
        {
            OnDraggingHandle();
            pressPosition = WorldPoint(eventData.Position);
            Move(pressPosition - startPressPosition);
        }

        public virtual void OnEndDrag(DragPointerData eventData)
        {
            _lastPointerData = null;
            OnEndDragHandle();
            IsDrag = false;
        }

        public virtual void OnPointerUp(DragPointerData eventData)
        {
            _lastPointerData = null;
            OnPointerUpHandle();
        }

        /// <summary>Moves the object by the allowed part of <paramref name="delta"/> from where it stood at the
        /// press, over <see cref="_smooth"/> seconds; the move running before stops where it is.</summary>
        public virtual void Move(Vector2 delta)
        {
            var target = _typeOfDrag switch
            {
                DragType.HorizontalDrag => lastObjectPosition + new Vector2(delta.X, 0),
                DragType.VerticalDrag => lastObjectPosition + new Vector2(0, delta.Y),
                DragType.ComprehensiveDrag => lastObjectPosition + delta,
                _ => throw new ArgumentOutOfRangeException(nameof(_typeOfDrag), _typeOfDrag, "Not a drag type"),
            };
            moveTween?.Kill();
            moveTween = Transform.MoveTo(new Vector3(target.X, target.Y, 0), _smooth);
        }

        /// <summary>Ends the current drag for the input system: the finger drags nothing from then on.</summary>
        public void CancelDrag() => _lastPointerData?.CancelDrag();

        static DragPointerData From(PointerEvent e) => new(e.Finger, e.Position, e.CancelDrag);

        void IPressHandler.OnPress(PointerEvent e) => OnPointerDown(From(e));
        void IReleaseHandler.OnRelease(PointerEvent e) => OnPointerUp(From(e));
        void IDragStartHandler.OnDragStart(PointerEvent e) => OnBeginDrag(From(e));
        void IDragMoveHandler.OnDragMove(PointerEvent e) => OnDrag(From(e));
        void IDragEndHandler.OnDragEnd(PointerEvent e) => OnEndDrag(From(e));
    }
}
