/*
 * Runs scene changes as coroutines for callers such as SceneController, while LoadingBar listens
 * to the events and polls the progress value. A request stops whatever routine is running, and a
 * replace or an unload first scans the loaded scenes to find what to unload. The chosen routine
 * then raises the start event, drives the async job frame by frame and raises its own end event:
 * replaced, load only or unload only. Because a new request cancels the old routine, the two never
 * compete for the shared progress value, and the cancelled one raises no end event.
 */
using System.Collections;
using Chainfist.Engine;

namespace Chainfist.Game.Shell.SceneLoading
{
    /// <summary>
    /// The one door for changing scenes: unloads the game scene loaded beside the common scene, then loads the
    /// requested one additively and makes it active, with a progress value and start and end events.
    /// </summary>
    public class SceneLoader : Component
    {
        public List<SceneData> AllScenes = new();
        public string CommonSceneName = "";

        public GameEvent<string, string> OnSceneLoadStart = new("OnSceneLoadStart");
        public GameEvent<string, string> OnSceneReplaced = new("OnSceneReplaced");
        public GameEvent<string> OnSceneUnloadOnly = new("OnSceneUnloadOnly");
        public GameEvent<string> OnSceneLoadOnly = new("OnSceneLoadOnly");

        /// <summary>
        /// A snapshot written by ScanGameScene before a replace or an unload begins; the routines
        /// themselves don't update it. Empty means that only the common scene was found.
        /// </summary>
        public string CurrentSceneName = "";
        private float LoadUnloadProgress;
        /// <summary>
        /// Set afresh by each ReplaceRoutine run; it decides whether loading fills the second half
        /// of the progress or the whole range.
        /// </summary>
        private bool unloadSceneAvailable;

        public float CurrentLoadUnloadProgress => LoadUnloadProgress;

        private static SceneManager Scenes => Runtime.Current!.Scenes;

        protected override void Awake()
        {
            // Claiming in Awake lets components that look the loader up in Start, as
            // SceneController does, find it. Surviving scene changes matters because the routines
            // run on this component, and would die with its scene in the middle of a replace.
            Services.Claim(this);
            DontDestroyOnLoad(gameObject);
        }

        protected override void OnDestroy() => Services.Release(this);

        public void LoadScene(string _sceneName, bool force = true)
        {
            StopAllCoroutines();
            ScanGameScene();
            // When the only loaded scene is itself a game scene, there is no common scene to keep,
            // so a plain single load takes its place, with no events or progress from here. With
            // only the common scene loaded the name is empty, and the routine loads beside it.
            if (Scenes.sceneCount != 1 || string.IsNullOrEmpty(CurrentSceneName))
                StartCoroutine(ReplaceRoutine(CurrentSceneName, _sceneName, force));
            else
                Scenes.LoadScene(_sceneName, LoadSceneMode.Single);
        }

        public void LoadScene(int _sceneIndexFromEnum, bool force = true)
        {
            // The index is a position in AllScenes; one outside the list is ignored before any
            // running routine is stopped.
            if (_sceneIndexFromEnum < 0 || _sceneIndexFromEnum >= AllScenes.Count) return;
            LoadScene(AllScenes[_sceneIndexFromEnum].SceneName, force);
        }

        public void LoadSceneOnly(int _sceneIndexFromEnum)
        {
            if (_sceneIndexFromEnum < 0 || _sceneIndexFromEnum >= AllScenes.Count) return;
            StopAllCoroutines();
            StartCoroutine(LoadOnlyRoutine(AllScenes[_sceneIndexFromEnum].SceneName));
        }

        public void UnloadSceneOnly()
        {
            StopAllCoroutines();
            ScanGameScene();
            StartCoroutine(UnloadOnlyRoutine(CurrentSceneName));
        }

        public string? GetSceneName(int Index) => Index >= 0 && Index < AllScenes.Count ? AllScenes[Index].SceneName : null;

        public void ReloadCurrentGameScene() => LoadScene(CurrentSceneName, true);

        // The last loaded scene that is not the common scene is the game scene.
        private void ScanGameScene()
        {
            // Cleared first so that a name from an earlier scan can't linger. With the common
            // scene, A and B loaded in that order, the result is B.
            CurrentSceneName = "";
            var loaded = Scenes.LoadedScenes;
            for (int i = 0; i < loaded.Count; i++)
                if (loaded[i].name != CommonSceneName) CurrentSceneName = loaded[i].name;
        }

        private IEnumerator ReplaceRoutine(string unload, string load, bool force)
        {
            OnSceneLoadStart.Invoke(unload, load);
            unloadSceneAvailable = false;
            LoadUnloadProgress = 0f;
            if (string.IsNullOrWhiteSpace(load)) throw new ArgumentException("SceneLoader: SceneToLoad is not valid");
            // An empty name means nothing to unload, which is accepted only with force; without it
            // the routine ends here by throwing, after the start event has already gone out.
            if (!string.IsNullOrWhiteSpace(unload)) unloadSceneAvailable = true;
            else if (force) Log.Info("SceneLoader: SceneToUnload is not valid. Still loading the desired scene.");
            else throw new ArgumentException("SceneLoader: SceneToUnload is not valid");

            yield return new WaitForSeconds(0.15f);
            if (unloadSceneAvailable)
            {
                var job = Scenes.UnloadSceneAsync(unload);
                while (!job.isDone)
                {
                    LoadUnloadProgress = job.progress * 0.5f;
                    yield return null;
                }
            }
            yield return new WaitForSeconds(0.15f);

            var loadJob = Scenes.LoadSceneAsync(load, LoadSceneMode.Additive);
            loadJob.allowSceneActivation = true;
            while (!loadJob.isDone)
            {
                // After an unload, which covered 0 to 0.5, a load progress of 0.4 shows as 0.7.
                // Without one it shows as 0.4, and anything below 0.2 is raised to 0.2.
                LoadUnloadProgress = unloadSceneAvailable ? loadJob.progress * 0.5f + 0.5f : Math.Clamp(loadJob.progress, 0.2f, 1f);
                yield return null;
            }
            var scene = Scenes.GetSceneByName(load);
            // The new scene becomes active before the end event, so listeners to OnSceneReplaced
            // already see it as the active one.
            if (scene != null) Scenes.SetActiveScene(scene);
            yield return new WaitForSeconds(0.1f);
            OnSceneReplaced.Invoke(unload, load);
        }

        private IEnumerator LoadOnlyRoutine(string load)
        {
            // The empty first name tells listeners that nothing is being unloaded; scenes already
            // loaded stay.
            OnSceneLoadStart.Invoke("", load);
            LoadUnloadProgress = 0f;
            if (string.IsNullOrWhiteSpace(load)) throw new ArgumentException("SceneLoader: SceneToLoad is not valid");
            yield return new WaitForSeconds(0.15f);
            var job = Scenes.LoadSceneAsync(load, LoadSceneMode.Additive);
            job.allowSceneActivation = true;
            while (!job.isDone)
            {
                LoadUnloadProgress = Math.Clamp(job.progress, 0.2f, 1f);
                yield return null;
            }
            var scene = Scenes.GetSceneByName(load);
            if (scene != null) Scenes.SetActiveScene(scene);
            yield return new WaitForSeconds(0.1f);
            OnSceneLoadOnly.Invoke(load);
        }

        private IEnumerator UnloadOnlyRoutine(string unload)
        {
            OnSceneLoadStart.Invoke(unload, "");
            LoadUnloadProgress = 0f;
            if (string.IsNullOrWhiteSpace(unload)) throw new ArgumentException("SceneLoader: SceneToUnload is not valid");
            yield return new WaitForSeconds(0.15f);
            var job = Scenes.UnloadSceneAsync(unload);
            while (!job.isDone)
            {
                LoadUnloadProgress = job.progress * 0.5f;
                yield return null;
            }
            yield return new WaitForSeconds(0.1f);
            OnSceneUnloadOnly.Invoke(unload);
        }
    }
}
