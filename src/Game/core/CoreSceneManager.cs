using Keel.Collections;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;

namespace T1
{
    /// <summary>
    /// The root of every scene: fixes frame rate and time scale, prepares the pools, fills the registry,
    /// shows the loading overlay and starts the scene's load flow; then drives the game update loop.
    /// Its execution order makes its creation step run before any other component of its scene.
    /// </summary>
    [ExecutionOrder(CreationOrder)]
    public abstract class CoreSceneManager : Component
    {
        public const int CreationOrder = -10000;
        public const float BaseFixedDeltaTime = 0.02f;

        public bool GameReady;
        public SceneLoadingCanvas? loadingTemplate;

        /// <summary>The scene's shared UI templates; the registry's Common entry comes from here.</summary>
        public CommonResourcesData? commonResources;

        public static SceneLoadingCanvas? loadingObject;

        private readonly InsertionOrderedSet<IUpdatable> _subscribedUpdatables = new();
        private readonly InsertionOrderedSet<IUpdatable> _toAdd = new();
        private readonly InsertionOrderedSet<IUpdatable> _toRemove = new();
        private readonly List<IUpdatable> _adding = new();
        private readonly List<IUpdatable> _removing = new();

        protected override void OnCreated()
        {
            Time.TargetFrameRate = 60;
            SetTimeScale(1);
            PoolManager.Initialize();
            PoolManager.CleanPools();
            The.Init();
            InitStatics();
            ShowLoading();
        }

        protected override void OnStarted() => LoadGame();

        protected override void OnFrame() => GameUpdate(Time.DeltaTime);

        public void SubscribeForUpdate(IUpdatable updatable)
        {
            if (!_subscribedUpdatables.Contains(updatable)) _toAdd.Add(updatable);
            _toRemove.Remove(updatable);
        }

        public void UnsubscribeForUpdate(IUpdatable updatable)
        {
            _toRemove.Add(updatable);
            _toAdd.Remove(updatable);
        }

        /// <summary>
        /// One pass of the loop. The pending requests are taken as a snapshot and applied to the
        /// subscribed set in full before any OnStart runs. A request made from inside an OnStart or
        /// GameUpdate call therefore only changes the pending sets, and it meets the subscribed set as it
        /// will be at the next pass, so it cancels or is cancelled exactly as a request made between the
        /// passes would: re-subscribing something this pass removed starts it again next pass, and
        /// toggling off and on something this pass added leaves it subscribed with its one OnStart.
        /// </summary>
        public virtual void GameUpdate(float deltaTime)
        {
            _toAdd.CopyTo(_adding);
            _toRemove.CopyTo(_removing);
            _toRemove.Clear();
            _toAdd.Clear();

            foreach (var u in _adding) _subscribedUpdatables.Add(u);
            foreach (var u in _removing) _subscribedUpdatables.Remove(u);
            foreach (var u in _adding) StartOne(u);
            _adding.Clear();
            _removing.Clear();

            foreach (var u in _subscribedUpdatables) UpdateOne(u, deltaTime);

            GameTime.ProgressTime(deltaTime);
        }

        /// <summary>One updatable that throws is logged and skipped; the rest of the pass still runs.</summary>
        private static void StartOne(IUpdatable updatable)
        {
            try { updatable.OnStart(); }
            catch (Exception e) { Log.Exception(e, updatable.ToString() ?? nameof(IUpdatable)); }
        }

        private static void UpdateOne(IUpdatable updatable, float deltaTime)
        {
            try { updatable.GameUpdate(deltaTime); }
            catch (Exception e) { Log.Exception(e, updatable.ToString() ?? nameof(IUpdatable)); }
        }

        /// <summary>Sets the time scale clamped to [0, 1] and the physics step to match it.</summary>
        public virtual void SetTimeScale(float time)
        {
            float scale = Math.Clamp(float.IsNaN(time) ? 0f : time, 0f, 1f);
            Time.TimeScale = scale;
            Time.FixedDeltaTime = scale > 0f ? BaseFixedDeltaTime * scale : BaseFixedDeltaTime;
        }

        /// <summary>
        /// The one loading overlay of the process, created from this manager's template on first use.
        /// A destroyed overlay counts as missing, so a later scene never shows a dead object.
        /// </summary>
        public SceneLoadingCanvas? GetLoadingObject()
        {
            if (loadingObject.IsAlive()) return loadingObject;
            if (loadingTemplate == null) return null;
            loadingObject = Instantiate(loadingTemplate);
            GameObject.KeepAcrossScenes(loadingObject.GameObject);
            return loadingObject;
        }

        public virtual void ShowLoading() => GetLoadingObject()?.Show();

        public virtual void HideLoading() => GetLoadingObject()?.Hide();

        public virtual void InitStatics() => AdsController.Init();

        public abstract void LoadGame();
    }
}
