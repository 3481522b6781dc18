using System.Numerics;
using Trekka;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Input;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;
using VantryCore.Scroll.Interfaces;
using VantryCore.Scroll.UI;
using VantryCore.Utils.Scroll;

// The scroll kit for objects that stand in the world rather than on a canvas: a row of items dragged along
// one axis (Scroll) or a wheel of items turned about z (RoundScroll). This file holds the hosts, the settings,
// the finger's input and the item bookkeeping; the motion is in WorldScrollBehaviours.cs and the endless,
// snapping and resizing parts in WorldScrollModifiers.cs. Everything is measured in the world: the centre of
// a row is the world origin of its axis, the centre of a wheel the angle 0.

namespace VantryCore.Scroll.Interfaces
{
    /// <summary>One item of a world scroll.</summary>
    public interface IContentView
    {
        void SetIdOfObject(int id);
        void OnStartScroll();
        void OnEndScroll();
        void OnCenterPosition();
        /// <summary>Hands the item the scroll's "bring item id to the centre" (id, seconds, ease, when done).</summary>
        void SubscribeToTap(Action<int, float, Ease, Action?> method);
        Transform GetTransform();
    }

    /// <summary>Keeps the list of items.</summary>
    public interface IContentHolder
    {
        void AddContent(IContentView contentView);
        void RemoveContent(IContentView contentView);
        IContentView[] GetContentViews();
    }

    /// <summary>What turns the finger into motion.</summary>
    public interface IScrollBehaviour
    {
        void SetCurrentIdOfObject(int id);
        void SetContentRoot(Transform rootTransform, IContentHolder contentHolder);
        void SetScrollConfiguration(BaseScrollConfiguration scrollConfiguration);
        void OnBeginScroll(Vector2 pressPosition);
        void OnContinueScroll(Vector2 pressPosition);
        void OnEndScroll(Vector2 pressPosition);
        void UpdateContent();
    }

    /// <summary>A part that follows every move of the content (endless, snapping, resizing).</summary>
    public interface IScrollModifier
    {
        void SetScrollType(ScrollType currentScrollType);
        void UpdateContentPosition();
        void SetScrollingObjects(Transform[] currentChildObjects);
        void SetDistanceBetweenObjects(float distance);
        void SetScrollDirection(ScrollDirection scrollDirection);
    }

    /// <summary>Adds and removes items and tells the behaviour.</summary>
    public interface IScrollableContent
    {
        void AddContent(IContentView contentView);
        void RemoveContent(IContentView contentView);
    }
}

namespace VantryCore.Utils.Scroll
{
    /// <summary>A behaviour that can hold still while the game is paused.</summary>
    public interface IPauseScrollBehaviour
    {
        void OnPauseScroll(bool isPause);
    }
}

namespace VantryCore.Scroll
{
    /// <summary>The settings of a world scroll, read directly by its behaviour. Distances are world units for a
    /// row and degrees for a wheel. An endless scroll takes its borders from the farthest item after the current
    /// one (the same distance on both sides), so it needs at least as many items after the current one as
    /// before it: <see cref="CountObjectsCreatedBeforeCurrent"/> at most half the items.</summary>
    public sealed class BaseScrollConfiguration : Behaviour
    {
        [ContentField] internal ScrollType _scrollType = ScrollType.Horizontal;
        [ContentField] internal float _clampSpeedValue = 0;
        [ContentField] internal float _clampDragValue = 0;
        [ContentField] internal float _clampInertiaDelayValue = 0;
        [ContentField] internal float _inertiaRestriction = 0;
        [ContentField] internal int _countObjectsCreatedBeforeCurrent = 3;
        [ContentField] internal float _hideObjectBorderPosition = 10;
        [ContentField] internal float _distanceObjectsValue = 5;
        public bool isScrollInfinite;
        public bool isScrollSnapping;
        [ContentField] internal Ease _animationCurveEase = Ease.OutQuad;
        [ContentField] internal float _snapAnimationDurationClampValue = 0;
        public bool isScrollShouldResizing;
        [ContentField] internal float _objectMinSizeValue = 0;
        [ContentField] internal float _objectMaxSizeValue = 0;

        public ScrollType ScrollType => _scrollType;
        public float ClampSpeedValue => _clampSpeedValue;
        public float ClampDragValue => _clampDragValue;
        public float ClampInertiaDelayValue => _clampInertiaDelayValue;
        public float InertiaRestriction => _inertiaRestriction;
        public int CountObjectsCreatedBeforeCurrent => _countObjectsCreatedBeforeCurrent;
        public float HideObjectBorderPosition => _hideObjectBorderPosition;
        public Ease AnimationCurveEase => _animationCurveEase;
        public float SnapAnimationDurationClampValue => _snapAnimationDurationClampValue;
        public float ObjectMinSizeValue => _objectMinSizeValue;
        public float ObjectMaxSizeValue => _objectMaxSizeValue;

        /// <summary>The spacing of the items; a value that is not above 0 is ignored.</summary>
        public float DistanceObjectsValue
        {
            get => _distanceObjectsValue;
            set { if (value > 0) _distanceObjectsValue = value; }
        }
    }

    /// <summary>
    /// The host of a world scroll: as it wakes it makes its behaviour and finds (or adds) its item holder, and
    /// fills the holder from the root's children when it lists none; as it starts it hands the behaviour the
    /// settings, the finger and the root, which lays the items out.
    /// </summary>
    public abstract class BaseScroll : Behaviour
    {
        [ContentField] internal BaseScrollConfiguration? _scrollConfiguration = null;
        [ContentField] internal Transform? _rootTransform = null;
        [ContentField] internal ScrollInput? _scrollInput = null;

        public BaseScrollConfiguration? ScrollConfiguration => _scrollConfiguration;
        public Transform? RootTransform => _rootTransform;
        public ScrollInput? ScrollInput => _scrollInput;
        public IContentHolder? ContentHolder { get; private set; }
        public IScrollBehaviour? ScrollBehaviour { get; protected set; }
        public IScrollableContent? ScrollableContent { get; private set; }
        public IPauseScrollBehaviour? PauseScrollBehaviour { get; private set; }

        protected override void OnWake()
        {
            OnAwake();
            ContentHolder = GetComponent<IContentHolder>() ?? Entity.AddComponent<ContentHolder>();
            PauseScrollBehaviour = ScrollBehaviour as IPauseScrollBehaviour;
            var content = new ScrollableContent(ContentHolder, ScrollBehaviour);
            ScrollableContent = content;
            if (ContentHolder.GetContentViews().Length == 0 && _rootTransform != null) content.InitContentHolder(_rootTransform);
        }

        protected override void OnStart()
        {
            OnScrollStart();
            if (ScrollBehaviour == null) return;
            if (_scrollConfiguration == null)
            {
                Log.Warning($"World scroll '{Entity.Name}' has no settings: it stays still");
                return;
            }
            ScrollBehaviour.SetScrollConfiguration(_scrollConfiguration);
            if (_scrollInput != null)
            {
                _scrollInput.BeginScrollHandler += ScrollBehaviour.OnBeginScroll;
                _scrollInput.ContinueScrollHandler += ScrollBehaviour.OnContinueScroll;
                _scrollInput.EndScrollHandler += ScrollBehaviour.OnEndScroll;
            }
            OnInitScrollBehaviour();
        }

        protected override void OnDisabled() => OnScrollDisabled();

        protected override void OnDestroyed()
        {
            if (_scrollInput != null && ScrollBehaviour != null)
            {
                _scrollInput.BeginScrollHandler -= ScrollBehaviour.OnBeginScroll;
                _scrollInput.ContinueScrollHandler -= ScrollBehaviour.OnContinueScroll;
                _scrollInput.EndScrollHandler -= ScrollBehaviour.OnEndScroll;
            }
            OnScrollDestroyed();
        }

        // The hosts' own steps, named after the moment they run in.
        protected virtual void OnAwake() { }
        protected virtual void OnScrollStart() { }
        protected virtual void OnInitScrollBehaviour() { }
        protected virtual void OnScrollDisabled() { }
        protected virtual void OnScrollDestroyed() { }

        /// <summary>Puts an object under the root as a new item (a default item component when it has none).</summary>
        internal void AddContent(Transform contentViewTransform)
        {
            if (_rootTransform != null) contentViewTransform.SetParent(_rootTransform);
            var view = contentViewTransform.Entity.GetComponent<IContentView>() ?? contentViewTransform.Entity.AddComponent<ContentView>();
            ScrollableContent?.AddContent(view);
        }

        /// <summary>Takes an item out of the scroll and destroys it.</summary>
        internal void RemoveContent(Transform contentViewTransform)
        {
            contentViewTransform.SetParent(null);
            var view = contentViewTransform.Entity.GetComponent<IContentView>();
            if (view != null) ScrollableContent?.RemoveContent(view);
            EngineObject.Destroy(contentViewTransform.Entity);
        }
    }

    /// <summary>A row of items moved along one axis.</summary>
    public sealed class Scroll : BaseScroll
    {
        protected override void OnAwake() => ScrollBehaviour = new ScrollBehaviour();

        protected override void OnInitScrollBehaviour()
        {
            if (RootTransform != null && ContentHolder != null) ScrollBehaviour?.SetContentRoot(RootTransform, ContentHolder);
        }
    }

    /// <summary>
    /// Hears the finger's drag on its object (which needs a collider) and passes it on in world coordinates,
    /// through the main camera at depth 0.
    /// </summary>
    public sealed class ScrollInput : Behaviour, IDragStartHandler, IDragMoveHandler, IDragEndHandler
    {
        Camera? _camera;

        public event Action<Vector2> BeginScrollHandler = delegate { };
        public event Action<Vector2> ContinueScrollHandler = delegate { };
        public event Action<Vector2> EndScrollHandler = delegate { };

        protected override void OnStart() => _camera = Camera.Main;

        Vector2 World(PointerEvent e)
        {
            var camera = _camera ?? Camera.Main;
            if (camera == null) return new Vector2(e.WorldPosition.X, e.WorldPosition.Y);
            var world = camera.ScreenToWorld(e.Position, 0);
            return new Vector2(world.X, world.Y);
        }

        public void OnDragStart(PointerEvent e) => BeginScrollHandler(World(e));

        public void OnDragMove(PointerEvent e) => ContinueScrollHandler(World(e));

        public void OnDragEnd(PointerEvent e) => EndScrollHandler(World(e));
    }

    /// <summary>The item list of a world scroll: the items listed in the content first, then those added.</summary>
    public sealed class ContentHolder : Behaviour, IContentHolder
    {
        [ContentField] internal Transform?[] _contents = Array.Empty<Transform?>();
        readonly List<IContentView> _contentViewList = new();

        protected override void OnWake() => FillFromContents();

        // Once the list holds fewer items than the content names, every named item is appended again: a list
        // that removed one of its named items gets them all back, as the content asks.
        void FillFromContents()
        {
            if (_contents.Length == 0 || _contentViewList.Count >= _contents.Length) return;
            foreach (var t in _contents)
            {
                var view = t != null ? t.Entity.GetComponent<IContentView>() : null;
                if (view != null) _contentViewList.Add(view);
            }
        }

        public void AddContent(IContentView contentView) => _contentViewList.Add(contentView);

        public void RemoveContent(IContentView contentView) => _contentViewList.Remove(contentView);

        public IContentView[] GetContentViews()
        {
            FillFromContents();
            return _contentViewList.ToArray();
        }
    }

    /// <summary>The plain item: it only reports to the switchable log; a tap on it moves nothing.</summary>
    public class ContentView : Behaviour, IContentView
    {
        [ContentField] internal protected int _objectIdentifier;

        public int ObjectIdentifier => _objectIdentifier;

        public virtual void SetIdOfObject(int id)
        {
            _objectIdentifier = id;
            NDebug.Log("Set scroll object id " + id);
        }

        public virtual void OnStartScroll() => NDebug.Log("Start Scroll Move");

        public virtual void OnEndScroll() => NDebug.Log("End Scroll Move");

        public virtual void OnCenterPosition() => NDebug.Log($"ContentView with id {_objectIdentifier}, on center of scroll");

        public virtual void SubscribeToTap(Action<int, float, Ease, Action?> method) => NDebug.Log("On Tap");

        public Transform GetTransform() => Transform;
    }

    /// <summary>Adds and removes items through the holder and lets the behaviour lay them out again.</summary>
    public sealed class ScrollableContent : IScrollableContent
    {
        readonly IScrollBehaviour? _scrollBehaviour;
        readonly IContentHolder _contentHolder;

        public ScrollableContent(IContentHolder contentHolder, IScrollBehaviour? scrollBehaviour)
        {
            _contentHolder = contentHolder;
            _scrollBehaviour = scrollBehaviour;
        }

        /// <summary>Takes every child of the root that carries an item, in child order.</summary>
        public void InitContentHolder(Transform rootTransform)
        {
            foreach (var child in rootTransform.Children.ToArray())
            {
                var view = child.Entity.GetComponent<IContentView>();
                if (view != null) _contentHolder.AddContent(view);
            }
        }

        public void AddContent(IContentView contentView)
        {
            _contentHolder.AddContent(contentView);
            _scrollBehaviour?.UpdateContent();
        }

        public void RemoveContent(IContentView contentView)
        {
            _contentHolder.RemoveContent(contentView);
            _scrollBehaviour?.UpdateContent();
        }

        public IContentView[] GetContentViews() => _contentHolder.GetContentViews();
    }

    /// <summary>Reads positions and angles along a scroll's axis.</summary>
    public sealed class ScrollDirection
    {
        public float GetCurrentVector(Vector2 position, ScrollType scrollType) =>
            scrollType == ScrollType.Horizontal ? position.X : position.Y;

        public static float Axis(Vector3 position, ScrollType scrollType) =>
            scrollType == ScrollType.Horizontal ? position.X : position.Y;

        /// <summary>Walks the items from item 0 and keeps a value whenever <paramref name="comparer"/>(value,
        /// best) holds: "greater" gives the largest, "less" the smallest, the first of equals. 0 for no items.</summary>
        public float GetObjectPosition(Func<float, float, bool> comparer, Transform[] childObjects, ScrollType scrollType)
        {
            if (childObjects.Length == 0) return 0;
            float best = Axis(childObjects[0].Position, scrollType);
            foreach (var item in childObjects)
            {
                float value = Axis(item.Position, scrollType);
                if (comparer(value, best)) best = value;
            }
            return best;
        }

        /// <summary>The same over the items' z angles, taken above −180 and up to 180.</summary>
        public float GetObjectRotation(Func<float, float, bool> comparer, Transform[] childObjects)
        {
            if (childObjects.Length == 0) return 0;
            float best = ClampAngle(childObjects[0].EulerAngles.Z);
            foreach (var item in childObjects)
            {
                float value = ClampAngle(item.EulerAngles.Z);
                if (comparer(value, best)) best = value;
            }
            return best;
        }

        /// <summary>An angle from 0 to 360 taken above −180 and up to 180.</summary>
        public static float ClampAngle(float angle) => angle > 180 ? angle - 360 : angle;

        internal static readonly Func<float, float, bool> Greater = (a, b) => a > b;
        internal static readonly Func<float, float, bool> Less = (a, b) => a < b;
    }
}

namespace VantryCore.Scroll.RoundScroll
{
    /// <summary>A wheel of items turned about z.</summary>
    public sealed class RoundScroll : BaseScroll
    {
        protected override void OnAwake() => ScrollBehaviour = new RoundScrollBehaviour();

        protected override void OnInitScrollBehaviour()
        {
            if (RootTransform != null && ContentHolder != null) ScrollBehaviour?.SetContentRoot(RootTransform, ContentHolder);
        }
    }
}
