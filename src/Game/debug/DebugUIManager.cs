using Keel.Input;
using Keel.Scenes;

namespace T1
{
    /// <summary>
    /// A test bench for the UI manager beside it: four coloured popups on Q, W, E, R and three panels on Z, X, C.
    /// Left Control closes the others, Space puts the popup before the queued ones, right Shift shows it on top of
    /// the open ones (left Shift turns the keys off, as the developer shortcuts do).
    /// </summary>
    public class DebugUIManager : Component
    {
        public static readonly Key[] popupKeys = { Key.Q, Key.W, Key.E, Key.R };
        public static readonly Key[] panelKeys = { Key.Z, Key.X, Key.C };

        public GameObject? debugPopupTemplate;
        public GameObject? debugPanelTemplate;

        private UIManager? _manager;
        private Key[] keys = Array.Empty<Key>();

        protected override void OnStarted()
        {
            _manager = GetComponent<UIManager>();
            keys = new Key[popupKeys.Length + panelKeys.Length];
            popupKeys.CopyTo(keys, 0);
            panelKeys.CopyTo(keys, popupKeys.Length);
            if (_manager == null)
            {
                Keel.Platform.Log.Warning($"The UI test bench '{Name}' has no UI manager beside it.");
                return;
            }
            CreatePopup<Popup1>();
            CreatePopup<Popup2>();
            CreatePopup<Popup3>();
            CreatePopup<Popup4>();
            CreatePanel<Panel1>();
            CreatePanel<Panel2>();
            CreatePanel<Panel3>();
        }

        private void CreatePopup<T>() where T : DebugPopup, new()
        {
            if (debugPopupTemplate == null) return;
            var copy = Instantiate(debugPopupTemplate, Transform);
            copy.Name = typeof(T).Name;
            _manager!.DebugPushPopup(copy.AddComponent<T>());
        }

        private void CreatePanel<T>() where T : DebugPanel, new()
        {
            if (debugPanelTemplate == null) return;
            var copy = Instantiate(debugPanelTemplate, Transform);
            copy.Name = typeof(T).Name;
            _manager!.DebugPushPopup(copy.AddComponent<T>());
        }

        protected override void OnFrame()
        {
            for (int i = 0; i < keys.Length; i++)
            {
                if (!keys[i].Down()) continue;
                Show(i, top: Keyboard.IsHeld(Key.RightShift), hideOthers: Keyboard.IsHeld(Key.LeftControl), prepend: Keyboard.IsHeld(Key.Space));
            }
        }

        /// <summary>0 to 3: the popups, animated, never pausing; 4 to 6: the panels.</summary>
        public void Show(int index, bool top, bool hideOthers, bool prepend)
        {
            if (_manager == null) return;
            switch (index)
            {
                case 0: _manager.ShowPopup<Popup1>(true, prepend, top, hideOthers); break;
                case 1: _manager.ShowPopup<Popup2>(true, prepend, top, hideOthers); break;
                case 2: _manager.ShowPopup<Popup3>(true, prepend, top, hideOthers); break;
                case 3: _manager.ShowPopup<Popup4>(true, prepend, top, hideOthers); break;
                case 4: _manager.ShowPanel<Panel1>(true); break;
                case 5: _manager.ShowPanel<Panel2>(true); break;
                case 6: _manager.ShowPanel<Panel3>(true); break;
            }
        }
    }
}
