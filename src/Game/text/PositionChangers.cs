using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Localization;
using Trekka.Engine.UI;

namespace Trekka.UI
{
    /// <summary>Moves a UI element sideways per language: the first entry whose code equals the current
    /// language code sets the horizontal anchored position; the vertical one stays. Follows language changes.</summary>
    public sealed class PositionChangerDependingLanguage : Behaviour
    {
        [Serializable]
        public sealed class LocalizedPosition
        {
            public string localizeCode = "";
            public float localizePosition;
        }

        public LocalizedPosition[] _localizedPosition = Array.Empty<LocalizedPosition>();
        UiRect? _parentOfObject;

        protected override void OnWake() => _parentOfObject = GetComponent<UiRect>();
        protected override void OnStart() => InitializePosition();
        protected override void OnEnabled() => Texts.Changed += InitializePosition;
        protected override void OnDisabled() => Texts.Changed -= InitializePosition;

        public void InitializePosition()
        {
            if (_parentOfObject == null) return;
            string code = Texts.Code;
            var entry = _localizedPosition.FirstOrDefault(p => p != null && p.localizeCode == code);
            if (entry == null) return;
            _parentOfObject.AnchoredPosition = new Vector2(entry.localizePosition, _parentOfObject.AnchoredPosition.Y);
        }
    }
}

namespace _Scripts._UI
{
    /// <summary>Puts a UI element at a per-language place when it starts: the first entry whose code contains
    /// the current language code sets its local position (z 0). Later language changes are not followed.</summary>
    public sealed class UIPositionChanger : Behaviour
    {
        [Serializable]
        public sealed class LanguagesForPositionChange
        {
            public string languageCode = "";
            public Vector2 positionForThisLanguage;
        }

        public LanguagesForPositionChange[] languageParameters = Array.Empty<LanguagesForPositionChange>();
        UiRect? rectTransform;

        protected override void OnStart()
        {
            rectTransform = GetComponent<UiRect>();
            ChangeTransformValue();
        }

        public void ChangeTransformValue()
        {
            string code = Texts.Code;
            var entry = languageParameters.FirstOrDefault(p => p != null && p.languageCode.Contains(code, StringComparison.Ordinal));
            if (entry == null) return;
            var wanted = entry.positionForThisLanguage;
            if (rectTransform == null)
            {
                Transform.LocalPosition = new Vector3(wanted.X, wanted.Y, 0);
                return;
            }
            // A laid-out element keeps its place through its anchored position: shift that by what the local
            // position lacks.
            rectTransform.ApplyChain();
            var local = Transform.LocalPosition;
            var anchored = rectTransform.AnchoredPosition3D;
            rectTransform.AnchoredPosition3D = new Vector3(anchored.X + wanted.X - local.X, anchored.Y + wanted.Y - local.Y, 0);
            rectTransform.ApplyChain();
        }
    }
}
