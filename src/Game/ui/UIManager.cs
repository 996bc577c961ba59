using Keel.Platform;
using Keel.Scenes;
using Keel.Tweening;
using Keel.UI;

namespace T1
{
    /// <summary>
    /// Decides what the screen-space UI shows: one active panel (the first authored panel comes back whenever
    /// the active one goes away), popups shown one at a time from a queue unless asked on top of the others,
    /// and the list of open popovers. Elements are asked for by their class.
    /// Game time stays stopped while any open popup asked to pause it, so a popup opened on top of a pausing one
    /// does not restart the game under it.
    /// </summary>
    public class UIManager : Component
    {
        public const float ToggleDuration = 0.2f;

        public List<UIPopup> popups = new();
        public List<UIPanel> panels = new();
        public List<UIPopover> popovers = new();

        protected readonly List<UIPopover> _activePopovers = new();
        private readonly List<PopupSettings> _popupQueue = new();
        private readonly List<PopupSettings> _activePopups = new();
        private readonly List<PopupSettings> _closing = new();
        private UIPanel? _activePanel;
        private Canvas? _canvas;
        private CanvasGroup? _canvasGroup;

        /// <summary>The panel shown now, or none in the moment between a panel's hiding and the default one's return.</summary>
        public UIPanel? ActivePanel => _activePanel;

        /// <summary>The popups shown now, in the order they were shown (the last one on top).</summary>
        public IReadOnlyList<PopupSettings> ActivePopups => _activePopups;

        /// <summary>The popups waiting to be shown; the first is shown next.</summary>
        public IReadOnlyList<PopupSettings> PopupQueue => _popupQueue;

        public IReadOnlyList<UIPopover> ActivePopovers => _activePopovers;

        protected override void OnStarted()
        {
            _canvas = GetComponent<Canvas>();
            if (_canvas != null) _canvas.WorldCamera = The.InternalCameraManager?.UI;
            _canvasGroup = GetComponent<CanvasGroup>();
            RestorePanel();
        }

        public T? GetPanel<T>() where T : UIPanel => FirstOf<UIPanel, T>(panels);

        public T? GetPopup<T>() where T : UIPopup => FirstOf<UIPopup, T>(popups);

        public T? GetPopover<T>() where T : UIPopover => FirstOf<UIPopover, T>(popovers);

        private static T? FirstOf<TBase, T>(List<TBase> list) where TBase : Component where T : class
        {
            foreach (var element in list)
                if (element is T match && !element.IsDestroyed) return match;
            return null;
        }

        /// <summary>Replaces the active panel with the panel of type T; none when it is already active or there is no such panel.</summary>
        public T? ShowPanel<T>(bool animate = true) where T : UIPanel
        {
            var panel = GetPanel<T>();
            if (panel == null)
            {
                Log.Warning($"The UI has no panel of type {typeof(T).Name} to show.");
                return null;
            }
            if (_activePanel != null && ReferenceEquals(_activePanel, panel)) return null;
            var old = _activePanel;
            _activePanel = panel;
            old?.Hide(false);
            ShowActivePanel(animate);
            return panel;
        }

        public void ShowActivePanel(bool animate = true)
        {
            if (_activePanel == null) return;
            _activePanel.Init(this);
            _activePanel.Show(animate);
        }

        public void RestorePanel()
        {
            if (_activePanel != null || panels.Count == 0 || panels[0] == null || panels[0].IsDestroyed) return;
            _activePanel = panels[0];
            ShowActivePanel(true);
        }

        public void OnPanelHidden(UIPanel panel)
        {
            if (ReferenceEquals(_activePanel, panel)) _activePanel = null;
            RestorePanel();
        }

        public void ShowPopup<T>(bool animate = true, bool prepend = false, bool onTop = false, bool hideOthers = false, bool pauseTime = false) where T : UIPopup
        {
            var popup = GetPopup<T>();
            if (popup == null)
            {
                Log.Warning($"The UI has no popup of type {typeof(T).Name} to show.");
                return;
            }
            SetupForQueue(GetUpdatedSettings(animate, prepend, onTop, hideOthers, pauseTime, popup));
            OnPopupQueueChanged();
        }

        /// <summary>The one entry for the popup: the active one, else the queued one, with the new flags; a new entry otherwise.</summary>
        private PopupSettings GetUpdatedSettings(bool animate, bool prepend, bool onTop, bool hideOthers, bool pauseTime, UIPopup popup)
        {
            var queued = FindEntry(_popupQueue, popup);
            queued?.Set(animate, onTop, prepend, hideOthers, pauseTime);
            var active = FindEntry(_activePopups, popup);
            if (active != null)
            {
                active.Set(animate, onTop, prepend, hideOthers, pauseTime);
                return active;
            }
            if (queued != null) return queued;
            popup._manager = this;
            return new PopupSettings(popup, animate, onTop, prepend, hideOthers, pauseTime);
        }

        private static PopupSettings? FindEntry(List<PopupSettings> list, UIPopup popup)
        {
            foreach (var entry in list)
                if (ReferenceEquals(entry.popupObj, popup)) return entry;
            return null;
        }

        private void SetupForQueue(PopupSettings settings)
        {
            if (!settings.closeOthers && (_activePopups.Contains(settings) || _popupQueue.Contains(settings))) return;
            CheckCloseOthers(settings);
            AddToQueue(settings);
        }

        /// <summary>Closing the others is abrupt: no animation, no sound, no hidden callback.</summary>
        private void CheckCloseOthers(PopupSettings settings)
        {
            if (!settings.closeOthers) return;
            foreach (var entry in _activePopups)
                if (!entry.popupObj.IsDestroyed) entry.popupObj.GameObject.SetActive(false);
            _activePopups.Clear();
            _popupQueue.Clear();
        }

        private void AddToQueue(PopupSettings settings)
        {
            if (settings.prepend) _popupQueue.Insert(0, settings);
            else _popupQueue.Add(settings);
        }

        private void OnPopupQueueChanged()
        {
            bool anyBefore = _activePopups.Count > 0;
            CheckForShowOnTop();
            if (!anyBefore && _activePopups.Count == 0) LookForNext();
        }

        private void CheckForShowOnTop()
        {
            foreach (var entry in _popupQueue)
            {
                if (!entry.showOnTop || entry.IsActive()) continue;
                ShowWithSettings(entry);
                return;
            }
        }

        private void LookForNext()
        {
            if (_popupQueue.Count > 0) ShowWithSettings(_popupQueue[0]);
        }

        private void ShowWithSettings(PopupSettings settings)
        {
            _popupQueue.Remove(settings);
            _activePopups.Add(settings);
            settings.popupObj.Show(settings.animate);
            settings.popupObj.Transform.SetAsLastSibling();
            ApplyTimeScale();
        }

        public void OnPopupHidden(UIPopup popup)
        {
            var entry = FindEntry(_activePopups, popup);
            if (entry == null) return;
            _activePopups.Remove(entry);
            if (entry.pauseTime) ApplyTimeScale();
            OnPopupQueueChanged();
        }

        /// <summary>Stopped while any open popup pauses the game, running otherwise.</summary>
        private void ApplyTimeScale()
        {
            bool pause = false;
            foreach (var entry in _activePopups) pause |= entry.pauseTime;
            The.CoreManager?.SetTimeScale(pause ? 0f : 1f);
        }

        public void HideAllPopups()
        {
            _popupQueue.Clear();
            _closing.Clear();
            _closing.AddRange(_activePopups);
            for (int i = _closing.Count - 1; i >= 0; i--)
                if (!_closing[i].popupObj.IsDestroyed) _closing[i].popupObj.Hide(false);
            _closing.Clear();
            _activePopups.Clear();
            ApplyTimeScale();
        }

        public bool AnyActivePopup() => _activePopups.Count > 0;

        public bool IsShowingAnyPopup() => _activePopups.Count > 0;

        /// <summary>Whether the popup of type T is among the shown ones.</summary>
        public bool IsPopupActive<T>() where T : UIPopup
        {
            foreach (var entry in _activePopups)
                if (entry.popupObj is T) return true;
            return false;
        }

        public void AddPopover(UIPopover popover) => _activePopovers.Add(popover);

        public void RemovePopover(UIPopover popover) => _activePopovers.Remove(popover);

        public virtual void HideAllPopovers()
        {
            for (int i = _activePopovers.Count - 1; i >= 0; i--)
                if (i < _activePopovers.Count) _activePopovers[i].Hide();
        }

        /// <summary>Locks or frees the whole UI; animated, it fades over 0.2 s of real time.</summary>
        public void ToggleUI(bool value, bool animated = true)
        {
            var group = _canvasGroup ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
            group.Interactable = value;
            float target = value ? 1f : 0f;
            group.KillTweens();
            if (!animated)
            {
                group.Alpha = target;
                return;
            }
            group.Alpha = 1f - target;
            group.FadeTo(target, ToggleDuration).SetEase(Ease.InOutSine).SetUpdate(true);
        }

        /// <summary>The canvas on the manager's object, the default parent of floating texts.</summary>
        public Canvas? GetCanvas() => _canvas ??= GetComponent<Canvas>();

        /// <summary>Whether an interstitial may play over the current screen.</summary>
        public virtual bool IsAdSaveUI() => true;

        public void DebugPushPopup(UIPopup popup)
        {
            popups.Add(popup);
            popup.GameObject.SetActive(false);
        }

        public void DebugPushPopup(UIPanel panel)
        {
            panels.Add(panel);
            panel.GameObject.SetActive(false);
            RestorePanel();
        }

        /// <summary>One request to show a popup, shared between the queue and the shown list and updated in place when asked again.</summary>
        public class PopupSettings
        {
            public UIPopup popupObj;
            public bool animate = true;
            public bool showOnTop;
            public bool prepend;
            public bool closeOthers;
            public bool pauseTime;

            public PopupSettings(UIPopup popup, bool animate = true, bool onTop = false, bool addFirst = false, bool closeAll = false, bool pauseTime = false)
            {
                popupObj = popup;
                Set(animate, onTop, addFirst, closeAll, pauseTime);
            }

            public void Set(bool animate, bool onTop, bool addFirst, bool closeAll, bool pauseTime)
            {
                this.animate = animate;
                showOnTop = onTop;
                prepend = addFirst;
                closeOthers = closeAll;
                this.pauseTime = pauseTime;
            }

            public bool IsActive() => popupObj.IsOpen;
        }
    }
}
