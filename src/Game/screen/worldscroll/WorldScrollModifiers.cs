using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Tweens;
using VantryCore.Scroll.Interfaces;
using VantryCore.Scroll.UI;

namespace VantryCore.Scroll
{
    /// <summary>A part of a world scroll that follows every move of its content.</summary>
    public abstract class BaseScrollModifier : IScrollModifier
    {
        protected ScrollType _scrollType;
        protected Transform[] _childObjects = Array.Empty<Transform>();
        protected float _distanceBetweenObjects;
        protected ScrollDirection _scrollDirection = new();

        public void SetScrollType(ScrollType currentScrollType) => _scrollType = currentScrollType;

        public void SetDistanceBetweenObjects(float distance) => _distanceBetweenObjects = distance;

        public void SetScrollDirection(ScrollDirection scrollDirection) => _scrollDirection = scrollDirection;

        public void SetScrollingObjects(Transform[] currentChildObjects)
        {
            _childObjects = currentChildObjects;
            OnInitChilds();
        }

        public void UpdateContentPosition() => OnUpdateContentPosition();

        protected virtual void OnUpdateContentPosition() { }

        protected virtual void OnInitChilds() { }

        /// <summary>x for a horizontal row, y for any other.</summary>
        protected float AxisOf(Vector3 position) => ScrollDirection.Axis(position, _scrollType);
    }

    /// <summary>
    /// The endless row: an item that reaches one border goes round to the far end of the others, one spacing
    /// beyond it. The borders are the outermost item positions when the part gets its items.
    /// </summary>
    public class ScrollInfiniteModifier : BaseScrollModifier
    {
        protected float _minBorder, _maxBorder;

        protected override void OnInitChilds() => OnSetProperties();

        protected override void OnUpdateContentPosition() => ReplaceObject();

        protected virtual void OnSetProperties()
        {
            float x = _scrollDirection.GetObjectPosition(ScrollDirection.Greater, _childObjects, _scrollType);
            _minBorder = -x;
            _maxBorder = x;
        }

        protected virtual void ReplaceObject()
        {
            float hi = _scrollDirection.GetObjectPosition(ScrollDirection.Greater, _childObjects, _scrollType);
            float lo = _scrollDirection.GetObjectPosition(ScrollDirection.Less, _childObjects, _scrollType);
            foreach (var item in _childObjects)
            {
                float p = GetTargetByPosition(AxisOf(item.Position), ref lo, ref hi);
                var at = item.Position;
                item.Position = _scrollType == ScrollType.Horizontal ? new Vector3(p, at.Y, 0) : new Vector3(at.X, p, 0);
            }
        }

        /// <summary>Where one item goes: past the upper border to one spacing below the lowest, past the lower
        /// border to one spacing above the highest; the ends move with it.</summary>
        public float GetTargetByPosition(float p, ref float lo, ref float hi)
        {
            if (p >= _maxBorder)
            {
                p = lo - _distanceBetweenObjects;
                lo = p;
            }
            else if (p <= _minBorder)
            {
                p = hi + _distanceBetweenObjects;
                hi = p;
            }
            return p;
        }
    }

    /// <summary>Brings the current item to the centre after a move, at a speed of seconds per unit of distance.</summary>
    public class ScrollSnappingModifier : BaseScrollModifier
    {
        protected Tween? _moveTween;
        protected float _clampSpeedValue;
        protected Transform? _rootTransform;
        protected Ease _animationEase;

        public void OnStartScroll() => _moveTween?.Kill();

        public void SetSnappingModifierParameters(Transform rootTransform, float clampValue, Ease ease)
        {
            _rootTransform = rootTransform;
            _clampSpeedValue = clampValue;
            _animationEase = ease;
        }

        public void SnappingContent(int id, Action? onUpdate) => MoveToTargetById(id, _animationEase, onUpdate);

        /// <summary>The row always snaps with a linear ease, whatever it is given.</summary>
        public virtual void MoveToTargetById(int id, Ease ease, Action? onUpdate)
        {
            _moveTween?.Kill();
            if (_rootTransform == null || id < 0 || id >= _childObjects.Length) return;
            var item = _childObjects[id];
            var local = _rootTransform.LocalPosition;
            var target = new Vector3(local.X - item.Position.X, local.Y - item.Position.Y, 0);
            _moveTween = Follow(_rootTransform.MoveTo(target, MathF.Abs(AxisOf(item.Position)) * _clampSpeedValue).SetEase(Ease.Linear), onUpdate);
        }

        protected static Tween Follow(Tween tween, Action? onUpdate)
        {
            if (onUpdate != null) tween.OnUpdate(onUpdate).OnComplete(onUpdate);
            return tween;
        }
    }

    /// <summary>Scales the items by their distance from the centre: the largest at the centre, down to the smallest.</summary>
    public sealed class ScrollResizingModifier : BaseScrollModifier
    {
        public float MinObjectSize = 0.6f;
        public float MaxObjectSize = 1;

        public void SetObjectSize(float minSize, float maxSize)
        {
            MinObjectSize = minSize;
            MaxObjectSize = maxSize;
        }

        protected override void OnInitChilds() => UpdateScrollObjectsScale();

        protected override void OnUpdateContentPosition() => UpdateScrollObjectsScale();

        public void UpdateScrollObjectsScale()
        {
            foreach (var item in _childObjects)
            {
                float p = AxisOf(item.Position);
                float s;
                if (p == 0) s = MaxObjectSize;
                // A spacing of 0 would divide by nothing: every item off the centre is the smallest then.
                else if (_distanceBetweenObjects <= 0) s = MinObjectSize;
                else s = Math.Clamp(MaxObjectSize - MathF.Abs(p) / _distanceBetweenObjects * MinObjectSize, MathF.Min(MinObjectSize, MaxObjectSize), MaxObjectSize);
                item.LocalScale = new Vector3(s);
            }
        }
    }
}

namespace VantryCore.Scroll.RoundScroll
{
    /// <summary>The endless wheel: the same round trip over the items' angles, the new angle taken above −180
    /// and up to 180; the items keep their x and y turn.</summary>
    public sealed class RoundScrollInfiniteModifier : ScrollInfiniteModifier
    {
        protected override void OnSetProperties()
        {
            float x = _scrollDirection.GetObjectRotation(ScrollDirection.Greater, _childObjects);
            _minBorder = -x;
            _maxBorder = x;
        }

        protected override void ReplaceObject()
        {
            float hi = _scrollDirection.GetObjectRotation(ScrollDirection.Greater, _childObjects);
            float lo = _scrollDirection.GetObjectRotation(ScrollDirection.Less, _childObjects);
            foreach (var item in _childObjects)
            {
                var e = item.EulerAngles;
                float a = GetTargetByRotation(ScrollDirection.ClampAngle(e.Z), ref lo, ref hi);
                item.EulerAngles = new Vector3(e.X, e.Y, a);
            }
        }

        /// <summary>The wheel tests the lower border first.</summary>
        public float GetTargetByRotation(float a, ref float lo, ref float hi)
        {
            if (a <= _minBorder)
            {
                a = Normalise(hi + _distanceBetweenObjects);
                hi = a;
            }
            else if (a >= _maxBorder)
            {
                a = Normalise(lo - _distanceBetweenObjects);
                lo = a;
            }
            return a;
        }

        static float Normalise(float angle)
        {
            angle %= 360;
            if (angle < 0) angle += 360;
            return ScrollDirection.ClampAngle(angle);
        }
    }

    /// <summary>The wheel's snap: the shortest turn, with the configured ease.</summary>
    public sealed class RoundScrollSnappingModifier : ScrollSnappingModifier
    {
        public override void MoveToTargetById(int id, Ease ease, Action? onUpdate)
        {
            _moveTween?.Kill();
            if (_rootTransform == null || id < 0 || id >= _childObjects.Length) return;
            var item = _childObjects[id];
            var target = _rootTransform.LocalEulerAngles - item.EulerAngles;
            float seconds = MathF.Abs(ScrollDirection.ClampAngle(item.EulerAngles.Z) * _clampSpeedValue);
            _moveTween = Follow(_rootTransform.LocalRotateTo(target, seconds, RotateMode.Shortest).SetEase(ease), onUpdate);
        }
    }
}
