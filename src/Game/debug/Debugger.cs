using Keel.Input;
using Keel.Scenes;

namespace T1
{
    /// <summary>
    /// The developer debugger's frame: keyboard shortcuts read once a frame and the debug panel it fills. A game
    /// derives from it and adds its own shortcuts and panel entries. Only a developer build runs it: in a shipped
    /// build it removes its own object when it starts, answers no key and never fills the panel.
    /// </summary>
    public class Debugger : Component
    {
        /// <summary>Opens and closes the debug panel in a developer build. Escape stays the game's pause key.</summary>
        public const Key PanelKey = Key.F1;

        /// <summary>
        /// Whether debuggers run in this process: on in developer builds, off in shipped ones. Tests of the shipped
        /// behaviour turn it off; nothing else sets it.
        /// </summary>
        public static bool Live = DeveloperBuild.Enabled;

        public bool keyPressesEnabled = true;
        public DebugUI? debugUi;

        protected bool _initialized;

        protected override void OnStarted() => Start();

        protected override void OnFrame() => HandleKeyPresses();

        /// <summary>Runs when the component starts: a live debugger sets its panel up, a shipped one goes away.</summary>
        public virtual void Start()
        {
            if (!Live)
            {
                GameObject.Destroy(GameObject);
                return;
            }
            Init();
        }

        /// <summary>Once: the panel's own set-up, then the game's entries.</summary>
        public virtual void Init()
        {
            if (_initialized) return;
            _initialized = true;
            if (debugUi == null) return;
            debugUi.Init();
            CreateDebugUI();
        }

        public virtual bool AcceptKeyPresses() => Live && keyPressesEnabled;

        /// <summary>
        /// The shortcuts every game has: left Shift + S writes every save, <see cref="PanelKey"/> shows or hides the
        /// debug panel (left Shift + L is kept free). False when no key is accepted this frame.
        /// </summary>
        public virtual bool HandleKeyPresses()
        {
            if (!AcceptKeyPresses()) return false;
            if (KeyShift(Key.S)) global::Save.Instance.SaveAll();
            if (Keyboard.WentDown(PanelKey)) TogglePanel();
            return true;
        }

        /// <summary>Left Shift is held and the key went down this frame.</summary>
        public static bool KeyShift(Key keyCode) => Keyboard.IsHeld(Key.LeftShift) && Keyboard.WentDown(keyCode);

        /// <summary>Each game supplies its panel's entries.</summary>
        public virtual void CreateDebugUI() { }

        /// <summary>Forces the saves to storage, then loads the active scene again.</summary>
        public virtual void Restart()
        {
            global::Save.Instance.ForceSaveToDisk();
            SceneSystem.ReloadActive();
        }

        public void TogglePanel()
        {
            if (debugUi == null) return;
            if (!_initialized) Init();
            if (debugUi.IsShown) debugUi.Hide();
            else debugUi.Show();
        }
    }
}
