using Trekka.Engine;

namespace Trekka
{
    /// <summary>
    /// Switches scene objects on or off by the platform, so that one scene serves both builds: when it wakes,
    /// every listed object is switched off, then the objects of the first entry for this platform are switched
    /// on. This desktop build counts as Android.
    /// </summary>
    public sealed class PlatformDependentObjects : Behaviour
    {
        public TargetPlatform[] targetPlatforms = Array.Empty<TargetPlatform>();

        /// <summary>The platform this build plays as.</summary>
        public static BuildPlatform CurrentPlatform => BuildPlatform.Android;

        protected override void OnWake() => InitObjects();

        void InitObjects()
        {
            DisableAll();
            InitializePlatformObjects(CurrentPlatform);
        }

        void DisableAll()
        {
            foreach (var target in targetPlatforms)
                foreach (var entity in target?.dependentObjects ?? Array.Empty<Entity>())
                    entity?.SetActive(false);
        }

        void InitializePlatformObjects(BuildPlatform platform)
        {
            var entry = targetPlatforms.FirstOrDefault(t => t != null && t.buildPlatform == platform);
            if (entry == null) return;
            foreach (var entity in entry.dependentObjects ?? Array.Empty<Entity>()) entity?.SetActive(true);
        }
    }
}

namespace VantryCore.Utils.DependentObjects
{
    /// <summary>The core library's platform switch: the iOS and Android sets are switched off, then the Android
    /// set on (this build plays as Android on every platform).</summary>
    public sealed class PlatformDependentObjects : Behaviour
    {
        public Entity[] _iosObjects = Array.Empty<Entity>();
        public Entity[] _androidObjects = Array.Empty<Entity>();

        protected override void OnWake() => InitObjects();

        void InitObjects()
        {
            foreach (var entity in _iosObjects.Concat(_androidObjects)) entity?.SetActive(false);
            foreach (var entity in _androidObjects) entity?.SetActive(true);
        }
    }
}
