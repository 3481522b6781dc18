using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Tweens;
using VantryCore.Scroll.Interfaces;
using VantryCore.Scroll.RoundScroll;
using VantryCore.Scroll.UI;
using VantryCore.Utils.Scroll;

namespace VantryCore.Scroll
{
    /// <summary>
    /// What a world scroll does with the finger, shared by the row and the wheel: it lays the items out round
    /// the current one, keeps the endless, snapping and resizing parts in step with the settings' flags, coasts
    /// after a release, finds the item nearest the centre and hides the items far from it. Every move of the
    /// content raises <see cref="UpdateContentPositionHandler"/>, which the parts and the hiding follow.
    /// </summary>
    public abstract class BaseScrollBehaviour : IScrollBehaviour
    {
        protected BaseScrollConfiguration _scrollConfiguration = null!;
        protected readonly ScrollDirection _scrollDirection = new();
        protected IScrollModifier? _scrollInfiniteModifier;
        protected IScrollModifier? _scrollSnappingModifier;
        protected IContentHolder? _contentHolder;
        protected Tween? _moveTween;
        protected Transform? _rootTransform;
        protected Transform[] _childObjects = Array.Empty<Transform>();
        protected IContentView[] _contentViews = Array.Empty<IContentView>();
        protected float _minBorder, _maxBorder;
        protected float _startDragTime, _endDragTime;
        int _currentIdOfObject;

        /// <summary>Raised after every move of the content.</summary>
        public event Action UpdateContentPositionHandler = delegate { };

        /// <summary>The item at the centre.</summary>
        public int CurrentIdOfObject
        {
            get => _currentIdOfObject;
            // Wraps into the items: one before the first is the last.
            protected set => _currentIdOfObject = Wrap(value, _childObjects.Length);
        }

        protected BaseScrollConfiguration Config => _scrollConfiguration;

        protected float Distance => _scrollConfiguration.DistanceObjectsValue;

        static int Wrap(int value, int count) => count <= 0 ? 0 : ((value % count) + count) % count;

        public void SetScrollConfiguration(BaseScrollConfiguration scrollConfiguration) => _scrollConfiguration = scrollConfiguration;

        /// <summary>Which item stands at the centre when the items are laid out next (below the item count).</summary>
        public void SetCurrentIdOfObject(int id) => _currentIdOfObject = id;

        public void SetContentRoot(Transform rootTransform, IContentHolder contentHolder)
        {
            _contentHolder = contentHolder;
            _rootTransform = rootTransform;
            LayOut();
            ConfigureInfiniteScroll();
            ConfigureSnappingScroll();
            ConfigureResizingScroll();
            TurnOffNeedlessObjects();
            UpdateContentPositionHandler -= TurnOffNeedlessObjects;
            UpdateContentPositionHandler += TurnOffNeedlessObjects;
            OnInitScroll();
        }

        /// <summary>Places the items round the current one: <c>before</c> items ahead of it, the rest after it.</summary>
        void LayOut()
        {
            _contentViews = _contentHolder?.GetContentViews() ?? Array.Empty<IContentView>();
            int n = _contentViews.Length;
            _childObjects = new Transform[n];
            for (int id = 0; id < n; id++) _childObjects[id] = _contentViews[id].GetTransform();
            if (n == 0) return;
            if (_currentIdOfObject >= n || _currentIdOfObject < 0) _currentIdOfObject = Wrap(_currentIdOfObject, n);
            int before = _scrollConfiguration.CountObjectsCreatedBeforeCurrent;
            for (int k = 0; k < n; k++)
            {
                int id = Wrap(_currentIdOfObject - before + k, n);
                var view = _contentViews[id];
                view.SetIdOfObject(id);
                view.SubscribeToTap(ScrollContentToTargetById);
                SetObjectStartPosition(_childObjects[id], k - before);
                if (_scrollConfiguration.isScrollShouldResizing)
                    SetInitialScale(id, id == _currentIdOfObject ? _scrollConfiguration.ObjectMaxSizeValue : _scrollConfiguration.ObjectMinSizeValue);
            }
            _contentViews[_currentIdOfObject].OnCenterPosition();
            CreateBorder();
        }

        /// <summary>After an item came or went: lay out again from the current item and hand the parts the new items.</summary>
        public void UpdateContent()
        {
            if (_scrollConfiguration == null) return;
            OnUpdateContent();
            LayOut();
            _scrollInfiniteModifier?.SetScrollingObjects(_childObjects);
            _scrollSnappingModifier?.SetScrollingObjects(_childObjects);
            TurnOffNeedlessObjects();
        }

        // The flags may change while the game runs: each check makes or drops its part.
        public virtual bool HasSnapModifier()
        {
            if (_scrollConfiguration.isScrollSnapping)
            {
                ConfigureSnappingScroll();
                return true;
            }
            DestroyModifier(ref _scrollSnappingModifier, () => SnappingPart = null);
            return false;
        }

        public virtual bool HasInfiniteModifier()
        {
            if (_scrollConfiguration.isScrollInfinite)
            {
                ConfigureInfiniteScroll();
                return true;
            }
            // Without the endless part the ends hold again, measured afresh.
            DestroyModifier(ref _scrollInfiniteModifier, CreateBorder);
            return false;
        }

        public virtual bool HasResizeModifier() => _scrollConfiguration.isScrollShouldResizing;

        protected virtual void OnInitScroll() { }
        protected virtual void CreateBorder() { }
        protected virtual void SetInitialScale(int id, float value) { }
        protected abstract void SetObjectStartPosition(Transform scrollObject, int multiplier);
        protected abstract ScrollInfiniteModifier NewInfiniteModifier();
        protected abstract ScrollSnappingModifier NewSnappingModifier();

        /// <summary>The snapping part with its own operations, while there is one.</summary>
        protected ScrollSnappingModifier? SnappingPart { get; private set; }

        protected void ConfigureInfiniteScroll()
        {
            if (_scrollInfiniteModifier != null || !_scrollConfiguration.isScrollInfinite) return;
            _scrollInfiniteModifier = NewInfiniteModifier();
            SetScrollBehaviour(_scrollInfiniteModifier);
        }

        protected void ConfigureSnappingScroll()
        {
            if (_scrollSnappingModifier != null || !_scrollConfiguration.isScrollSnapping || _rootTransform == null) return;
            var snapping = NewSnappingModifier();
            snapping.SetSnappingModifierParameters(_rootTransform, _scrollConfiguration.SnapAnimationDurationClampValue, _scrollConfiguration.AnimationCurveEase);
            _scrollSnappingModifier = snapping;
            SnappingPart = snapping;
            SetScrollBehaviour(snapping);
        }
        protected virtual void ConfigureResizingScroll() { }

        /// <summary>Gives a part the direction, the axis, the spacing and the items, and lets it follow every move.</summary>
        protected void SetScrollBehaviour(IScrollModifier baseScrollModifier)
        {
            baseScrollModifier.SetScrollDirection(_scrollDirection);
            baseScrollModifier.SetScrollType(_scrollConfiguration.ScrollType);
            baseScrollModifier.SetDistanceBetweenObjects(Distance);
            baseScrollModifier.SetScrollingObjects(_childObjects);
            UpdateContentPositionHandler += baseScrollModifier.UpdateContentPosition;
        }

        /// <summary>Drops a part: it stops following the moves and the field is cleared; nothing when there is none.</summary>
        protected void DestroyModifier(ref IScrollModifier? baseScrollModifier, Action? onComplete)
        {
            if (baseScrollModifier == null) return;
            UpdateContentPositionHandler -= baseScrollModifier.UpdateContentPosition;
            baseScrollModifier = null;
            onComplete?.Invoke();
        }

        protected virtual void OnUpdateContent() { }

        public abstract void OnBeginScroll(Vector2 pressPosition);

        public abstract void OnContinueScroll(Vector2 pressPosition);

        public virtual void OnEndScroll(Vector2 pressPosition)
        {
            _endDragTime = Clock.Time;
            OnUpdateContentPosition();
            OnInertialScroll();
        }

        /// <summary>The starting speed of the coast: the finger's travel over the drag's time, per frame, scaled
        /// and held within the restriction; 0 for a drag that took no time.</summary>
        protected float InertialSpeed(float travel)
        {
            float seconds = _endDragTime - _startDragTime;
            if (seconds <= 0) return 0;
            float v = Clock.UnscaledDelta * travel / seconds * _scrollConfiguration.ClampSpeedValue;
            float limit = _scrollConfiguration.InertiaRestriction;
            if (MathF.Abs(v) > limit) v = MathF.Sign(v) * limit;
            return v;
        }

        /// <summary>Coasts from the starting speed down to 0, moving the content by each value on the way.</summary>
        protected void Coast(float speed, Action<float> moveBy)
        {
            _moveTween = Tweening.Value(speed, 0, MathF.Abs(speed) * _scrollConfiguration.ClampInertiaDelayValue, value =>
                {
                    moveBy(value);
                    OnUpdateContentPosition();
                })
                .SetEase(_scrollConfiguration.AnimationCurveEase)
                .OnComplete(CompleteMove);
        }

        protected abstract void OnInertialScroll();

        /// <summary>The end of a move: the nearest item becomes current, the items hear it, and the snap follows.</summary>
        public void CompleteMove()
        {
            UpdateCurrentId();
            foreach (var view in _contentViews) view.OnEndScroll();
            if (_contentViews.Length > 0) _contentViews[CurrentIdOfObject].OnCenterPosition();
            OnCompleteMove();
        }

        protected virtual void OnCompleteMove() { }

        public abstract void ScrollContentToTargetById(int id, float duration, Ease ease, Action? complete);

        /// <summary>Moves (or turns) the content root to a target; every item hears the start, every step raises
        /// the move handler, and the end completes the move before <paramref name="complete"/>.</summary>
        public void ScrollContentToTarget(Vector3 target, float duration, Ease ease, Action? complete)
        {
            _moveTween?.Kill();
            if (_rootTransform == null) return;
            _moveTween = MoveRootTo(_rootTransform, target, duration)
                .SetEase(ease)
                .OnStart(() => { foreach (var view in _contentViews) view.OnStartScroll(); })
                .OnUpdate(OnUpdateContentPosition)
                .OnComplete(() =>
                {
                    CompleteMove();
                    complete?.Invoke();
                });
        }

        protected abstract Tween MoveRootTo(Transform root, Vector3 target, float duration);

        public abstract void TurnOffNeedlessObjects();

        protected abstract void UpdateCurrentId();

        /// <summary>The id of the item nearest the centre by <paramref name="distance"/>; the current id when there are none.</summary>
        protected int Nearest(Func<Transform, float> distance, bool lastOfEquals)
        {
            float best = float.MaxValue;
            int nearest = CurrentIdOfObject;
            for (int id = 0; id < _childObjects.Length; id++)
            {
                float d = distance(_childObjects[id]);
                if (d < best || lastOfEquals && d == best)
                {
                    best = d;
                    nearest = id;
                }
            }
            return nearest;
        }

        public void OnUpdateContentPosition() => UpdateContentPositionHandler();

        public void SubscribeToUpdateContent(Action action) => UpdateContentPositionHandler += action;

        public void UnSubscribeToUpdateContent(Action action) => UpdateContentPositionHandler -= action;
    }

    /// <summary>The row: the content root moves along x (horizontal) or y (any other axis).</summary>
    public sealed class ScrollBehaviour : BaseScrollBehaviour, IPauseScrollBehaviour
    {
        IScrollModifier? _scrollResizingModifier;
        Vector2 _contentBeginDragPosition = Vector2.Zero;
        Vector2 _startPressPosition;
        Vector2 _pressPosition;

        bool IsHorizontal => Config.ScrollType == ScrollType.Horizontal;

        float AxisOf(Vector3 v) => IsHorizontal ? v.X : v.Y;

        float AxisOf(Vector2 v) => IsHorizontal ? v.X : v.Y;

        public override bool HasResizeModifier()
        {
            if (Config.isScrollShouldResizing)
            {
                ConfigureResizingScroll();
                return true;
            }
            float max = Config.ObjectMaxSizeValue;
            DestroyModifier(ref _scrollResizingModifier, () =>
            {
                foreach (var item in _childObjects) item.LocalScale = new Vector3(max);
            });
            return false;
        }

        protected override ScrollInfiniteModifier NewInfiniteModifier() => new();

        protected override ScrollSnappingModifier NewSnappingModifier() => new();

        protected override void ConfigureResizingScroll()
        {
            if (_scrollResizingModifier != null || !Config.isScrollShouldResizing) return;
            var resizing = new ScrollResizingModifier();
            resizing.SetObjectSize(Config.ObjectMinSizeValue, Config.ObjectMaxSizeValue);
            _scrollResizingModifier = resizing;
            SetScrollBehaviour(resizing);
        }

        protected override void CreateBorder()
        {
            if (_rootTransform == null) return;
            float root = AxisOf(_rootTransform.Position);
            var type = IsHorizontal ? ScrollType.Horizontal : ScrollType.Vertical;
            _minBorder = _scrollDirection.GetObjectPosition(ScrollDirection.Less, _childObjects, type) - root;
            _maxBorder = _scrollDirection.GetObjectPosition(ScrollDirection.Greater, _childObjects, type) - root;
        }

        protected override void SetInitialScale(int id, float value) => _childObjects[id].LocalScale = new Vector3(value);

        protected override void SetObjectStartPosition(Transform scrollObject, int multiplier)
        {
            float at = Distance * multiplier;
            scrollObject.Position = Config.ScrollType switch
            {
                ScrollType.Horizontal => new Vector3(at, 0, 0),
                ScrollType.Vertical => new Vector3(0, at, 0),
                _ => Vector3.Zero,
            };
        }

        public override void OnBeginScroll(Vector2 pressPosition)
        {
            HasInfiniteModifier();
            HasResizeModifier();
            _moveTween?.Kill();
            _startPressPosition = pressPosition;
            _pressPosition = pressPosition;
            if (_rootTransform != null) _contentBeginDragPosition = new Vector2(_rootTransform.Position.X, _rootTransform.Position.Y);
            _startDragTime = Clock.Time;
            foreach (var view in _contentViews) view.OnStartScroll();
            if (HasSnapModifier()) SnappingPart?.OnStartScroll();
        }

        public override void OnContinueScroll(Vector2 pressPosition)
        {
            if (_rootTransform == null) return;
            _pressPosition = pressPosition;
            var target = _contentBeginDragPosition + (pressPosition - _startPressPosition) * Config.ClampDragValue;
            MoveRoot(IsHorizontal ? target.X : target.Y);
            OnUpdateContentPosition();
        }

        /// <summary>Puts the root at a value of its axis; a scroll with ends keeps its items in reach.</summary>
        void MoveRoot(float axisValue)
        {
            if (_rootTransform == null) return;
            if (!HasInfiniteModifier()) axisValue = Math.Clamp(axisValue, -_maxBorder, MathF.Max(-_maxBorder, -_minBorder));
            var p = _rootTransform.Position;
            _rootTransform.Position = IsHorizontal ? new Vector3(axisValue, p.Y, 0) : new Vector3(p.X, axisValue, 0);
        }

        protected override void OnInertialScroll()
        {
            float speed = InertialSpeed(AxisOf(_pressPosition) - AxisOf(_startPressPosition));
            Coast(speed, value =>
            {
                if (_rootTransform != null) MoveRoot(AxisOf(_rootTransform.Position) + value);
            });
        }

        protected override void OnCompleteMove()
        {
            if (HasSnapModifier()) SnappingPart?.MoveToTargetById(CurrentIdOfObject, Config.AnimationCurveEase, OnUpdateContentPosition);
        }

        public override void TurnOffNeedlessObjects()
        {
            float border = Config.HideObjectBorderPosition;
            foreach (var item in _childObjects)
                item.Entity.SetActive(MathF.Abs(AxisOf(item.Position)) < border);
        }

        // The first of two equally near items wins.
        protected override void UpdateCurrentId() => CurrentIdOfObject = Nearest(item => MathF.Abs(AxisOf(item.Position)), lastOfEquals: false);

        public override void ScrollContentToTargetById(int id, float duration, Ease ease, Action? complete)
        {
            if (_rootTransform == null || id < 0 || id >= _childObjects.Length) return;
            var target = _rootTransform.Position - _childObjects[id].Position;
            ScrollContentToTarget(target, duration, ease, complete);
        }

        protected override Tween MoveRootTo(Transform root, Vector3 target, float duration) => root.MoveTo(target, duration);

        /// <summary>Holds still while paused; the next drag starts from where the content stands, and coming back
        /// completes the move.</summary>
        public void OnPauseScroll(bool isPause)
        {
            _moveTween?.Kill();
            if (_rootTransform != null) _contentBeginDragPosition = new Vector2(_rootTransform.Position.X, _rootTransform.Position.Y);
            if (!isPause) CompleteMove();
        }
    }
}

namespace VantryCore.Scroll.RoundScroll
{
    /// <summary>The wheel: the content root turns about z; a finger moving right turns it towards negative angles.</summary>
    public sealed class RoundScrollBehaviour : BaseScrollBehaviour, IPauseScrollBehaviour
    {
        float _contentBeginDragRotateValue;
        float _startPressPositionValue;
        float _pressPositionValue;

        static float Angle(Transform t) => ScrollDirection.ClampAngle(t.EulerAngles.Z);

        protected override ScrollInfiniteModifier NewInfiniteModifier() => new RoundScrollInfiniteModifier();

        protected override ScrollSnappingModifier NewSnappingModifier() => new RoundScrollSnappingModifier();

        protected override void CreateBorder()
        {
            if (_rootTransform == null) return;
            float root = Angle(_rootTransform);
            _minBorder = _scrollDirection.GetObjectRotation(ScrollDirection.Less, _childObjects) - root;
            _maxBorder = _scrollDirection.GetObjectRotation(ScrollDirection.Greater, _childObjects) - root;
        }

        protected override void SetObjectStartPosition(Transform scrollObject, int multiplier) =>
            scrollObject.EulerAngles = new Vector3(0, 0, Distance * multiplier);

        public override void OnBeginScroll(Vector2 pressPosition)
        {
            HasInfiniteModifier();
            _moveTween?.Kill();
            _startPressPositionValue = pressPosition.X;
            _pressPositionValue = pressPosition.X;
            if (_rootTransform != null) _contentBeginDragRotateValue = _rootTransform.LocalEulerAngles.Z;
            _startDragTime = Clock.Time;
            foreach (var view in _contentViews) view.OnStartScroll();
            if (HasSnapModifier()) SnappingPart?.OnStartScroll();
        }

        public override void OnContinueScroll(Vector2 pressPosition)
        {
            _pressPositionValue = pressPosition.X;
            TurnRoot(_contentBeginDragRotateValue - (pressPosition.X - _startPressPositionValue) * Config.ClampDragValue);
            OnUpdateContentPosition();
        }

        /// <summary>Sets the root's z angle; a wheel with ends keeps its items in reach.</summary>
        void TurnRoot(float angle)
        {
            if (_rootTransform == null) return;
            if (!HasInfiniteModifier()) angle = Math.Clamp(ScrollDirection.ClampAngle(angle), -_maxBorder, MathF.Max(-_maxBorder, -_minBorder));
            var e = _rootTransform.LocalEulerAngles;
            _rootTransform.LocalEulerAngles = new Vector3(e.X, e.Y, angle);
        }

        protected override void OnInertialScroll()
        {
            float speed = InertialSpeed(-(_pressPositionValue - _startPressPositionValue));
            Coast(speed, value =>
            {
                if (_rootTransform != null) TurnRoot(ScrollDirection.ClampAngle(_rootTransform.LocalEulerAngles.Z) + value);
            });
        }

        protected override void OnCompleteMove()
        {
            if (HasSnapModifier()) SnappingPart?.SnappingContent(CurrentIdOfObject, OnUpdateContentPosition);
        }

        public override void TurnOffNeedlessObjects()
        {
            float border = Config.HideObjectBorderPosition;
            foreach (var item in _childObjects) item.Entity.SetActive(MathF.Abs(Angle(item)) < border);
        }

        // The last of two equally near items wins.
        protected override void UpdateCurrentId() => CurrentIdOfObject = Nearest(item => MathF.Abs(Angle(item)), lastOfEquals: true);

        public override void ScrollContentToTargetById(int id, float duration, Ease ease, Action? complete)
        {
            if (_rootTransform == null || id < 0 || id >= _childObjects.Length) return;
            var target = _rootTransform.LocalEulerAngles - _childObjects[id].EulerAngles;
            ScrollContentToTarget(target, duration, ease, complete);
        }

        public void ScrollContentToTarget(float target, float duration, Ease ease, Action? complete) =>
            ScrollContentToTarget(new Vector3(0, 0, target), duration, ease, complete);

        protected override Tween MoveRootTo(Transform root, Vector3 target, float duration) =>
            root.LocalRotateTo(target, duration, RotateMode.Shortest);

        public void OnPauseScroll(bool isPause)
        {
            _moveTween?.Kill();
            if (_rootTransform != null) _contentBeginDragRotateValue = _rootTransform.LocalEulerAngles.Z;
            if (!isPause) CompleteMove();
        }
    }
}
