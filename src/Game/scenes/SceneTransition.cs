/*
 * Runs a scene change as one routine and leaves the visuals to listeners of its events. LoadScene
 * starts the routine, which brings up the transition scene, then loads the target beside it with
 * activation held. SceneTransitionAnimation answers the 90 per cent event by calling
 * AllowSceneActivation, which lets the load finish; visuals that replace it must make that call
 * too. One flag spans the whole change, delay included, and turns away a second request.
 */
using System.Collections;
using Trekka;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;

namespace VantryCore.Utils.SceneTransition
{
    /// <summary>
    /// The core library's own way of changing scenes: the target loads on top, behind the "TransitionScene",
    /// with its activation held at 90 per cent until the transition's animation lets it in; four events report
    /// the progress. It raises none of the game's scene events.
    /// </summary>
    public sealed class SceneTransition : PersistentSingleton<SceneTransition>
    {
        public event Action? SceneLoadStart;
        public event Action<float>? SceneLoadProgress;
        public event Action? SceneLoadDone90;
        public event Action? SceneLoadDone100;

        SceneLoad? _operation;
        Routine? _sceneLoadCoroutine;
        bool _running;
        string _lastLoadedSceneName = "";

        /// <summary>True while a transition runs.</summary>
        public bool IsRunning => _running;

        public string LastLoadedSceneName => _lastLoadedSceneName;

        /// <summary>
        /// Seeds the name so that the first transition knows which scene to unload.
        /// </summary>
        protected override void OnAwakened() => _lastLoadedSceneName = Runtime.Require().Scenes.Active.Name;

        static SceneDirector Scenes => Runtime.Require().Scenes;

        public void LoadScene(string sceneName, float delayTime)
        {
            if (_running)
            {
                Log.Warning("Scene load already in progress. Will not load.");
                return;
            }
            // The flag is set before the routine's first step, which may already end it.
            _running = true;
            var routine = StartRoutine(SceneLoadCoroutine(sceneName, delayTime));
            // A routine that ended in its first step has already been through End, so its handle
            // is not kept.
            _sceneLoadCoroutine = _running ? routine : null;
        }

        public void LoadPreviousScene()
        {
            int index = Scenes.Active.BuildIndex;
            // From index 2 this goes to index 1; from 1 or 0 it does nothing, so scene 0 is not
            // reached this way.
            if (index > 1) LoadScene(GetSceneNameFromBuildIndex(index - 1), 0);
        }

        public void AllowSceneActivation()
        {
            if (_operation != null) _operation.AllowActivation = true;
        }

        public string GetSceneNameFromBuildIndex(int index)
        {
            var path = Scenes.PathAt(index);
            return path == null ? "" : ScenesManager.GetSceneNameFromScenePath(path);
        }

        /// <summary>
        /// Compares the names taken from the build paths, case-sensitively and from index 0 up, so
        /// the first match wins; -1 means none matched.
        /// </summary>
        public int GetSceneBuildIndexFromName(string sceneName)
        {
            for (int i = 0; i < Scenes.SceneCountInBuild; i++)
                if (GetSceneNameFromBuildIndex(i) == sceneName) return i;
            Log.Error("Scene with name: " + sceneName + " not found in Build Settings");
            return -1;
        }

        IEnumerator SceneLoadCoroutine(string sceneName, float delayTime)
        {
            int index = GetSceneBuildIndexFromName(sceneName);
            if (index < 0)
            {
                // Nothing to load: the transition ends before anything is unloaded.
                End();
                yield break;
            }
            if (delayTime > 0) yield return Wait.Seconds(delayTime);
            // Single mode replaces the scenes that stand. The start event must come after this
            // wait, because the visuals that listen for it live in the transition scene.
            if (Scenes.GetLoaded(ConstantScenes.TransitionScene) == null)
            {
                var cover = Scenes.LoadAsync(ConstantScenes.TransitionScene, LoadMode.Single);
                if (cover != null)
                    while (!cover.IsDone) yield return null;
            }
            SceneLoadStart?.Invoke();
            // Loading the transition scene just now has already replaced the old scene; this
            // covers the case where it was loaded before and the old scene still stands beside it.
            if (Scenes.GetLoaded(_lastLoadedSceneName) != null) Scenes.Unload(_lastLoadedSceneName);
            GC.Collect();
            Resources.ReleaseUnused();
            var load = Scenes.LoadAsync(index, LoadMode.Additive);
            if (load == null)
            {
                End();
                yield break;
            }
            _operation = load;
            _lastLoadedSceneName = sceneName;
            load.AllowActivation = false;
            bool done90 = false;
            // The target has to become the active scene, because LoadPreviousScene counts from the
            // active scene's build index.
            load.Completed += l => { if (l.Scene != null) Scenes.SetActive(l.Scene); };
            // Each pass reports, waits a frame, then tests for the end, so the progress at
            // completion is not reported; SceneLoadDone100 marks it instead. The loop keeps
            // waiting until something allows activation.
            while (true)
            {
                SceneLoadProgress?.Invoke(load.Progress);
                if (load.Progress >= 0.9f && !done90)
                {
                    SceneLoadDone90?.Invoke();
                    done90 = true;
                }
                yield return null;
                if (load.IsDone) break;
            }
            // Raised before End, so a handler that calls LoadScene is still turned away, and
            // before the unload, so the visuals in the transition scene still hear it.
            SceneLoadDone100?.Invoke();
            End();
            Scenes.Unload(ConstantScenes.TransitionScene);
        }

        void End()
        {
            _operation = null;
            _sceneLoadCoroutine = null;
            _running = false;
        }
    }

    /// <summary>The transition scene's visuals: shown while the transition runs; it lets the target in once it
    /// has loaded to 90 per cent.</summary>
    public sealed class SceneTransitionAnimation : Behaviour
    {
        public CanvasGroup? _floatingShipGroup;
        public Camera? _camera;

        protected override void OnStart() => SetShown(false);

        protected override void OnEnabled()
        {
            var transition = SceneTransition.Instance;
            if (transition == null) return;
            transition.SceneLoadStart += OnSceneLoadStart;
            transition.SceneLoadProgress += OnProgressUpdated;
            transition.SceneLoadDone90 += OnDone90;
            transition.SceneLoadDone100 += OnDone100;
        }

        /// <summary>
        /// Mirrors OnEnabled handler for handler; one left out would still be called while this
        /// component is disabled.
        /// </summary>
        protected override void OnDisabled()
        {
            var transition = SceneTransition.Instance;
            if (transition == null) return;
            transition.SceneLoadStart -= OnSceneLoadStart;
            transition.SceneLoadProgress -= OnProgressUpdated;
            transition.SceneLoadDone90 -= OnDone90;
            transition.SceneLoadDone100 -= OnDone100;
        }

        void SetShown(bool shown)
        {
            _floatingShipGroup?.Entity.SetActive(shown);
            _camera?.Entity.SetActive(shown);
        }

        public void OnSceneLoadStart() => SetShown(true);

        public void OnProgressUpdated(float progress) { }

        public void OnDone90() => SceneTransition.Instance?.AllowSceneActivation();

        public void OnDone100() => SetShown(false);
    }
}
