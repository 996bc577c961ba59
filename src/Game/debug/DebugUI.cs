using Keel.Rendering;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;
using T1;

/// <summary>
/// A scrolling debug panel that debug code fills with rows made from authored templates. A row's parts are found
/// by their names: "Label", "Background", "Value", "Left", "Right", "Confirm", "CountLabel", "Plus", "Minus".
/// While the panel is shown (and <see cref="pauseWhileOpen"/>) the game stands still.
/// </summary>
public class DebugUI : Component
{
    public const string PlaceholderText = "TYPE HERE";

    public GameObject? toggleTemplate;
    public GameObject? sliderTemplate;
    public GameObject? buttonTemplate;
    public GameObject? inlinePanelTemplate;
    public GameObject? inlineToggleTemplate;
    public GameObject? countPanelTemplate;
    public GameObject? leftRightButtonTemplate;
    public GameObject? leftRightConfirmButtonTemplate;
    public GameObject? leftRightRetriggerButtonTemplate;
    public GameObject? gridTemplate;
    public GameObject? gridToggleTemplate;
    public GameObject? textInput;

    /// <summary>The frame-rate counter; it stays on screen while the panel is hidden.</summary>
    public GameObject? fpsCounter;
    public Button? closeButton;

    /// <summary>What showing and hiding the panel turns on and off (the panel's window; this object when not set).</summary>
    public GameObject? window;

    /// <summary>The container that receives the rows.</summary>
    public Transform? itemList;

    public bool pauseWhileOpen = true;
    public bool initialized;

    public bool IsInitialized() => initialized;

    public bool IsShown => Window.ActiveSelf;

    private GameObject Window => window ?? GameObject;

    protected override void OnCreated() => Init();

    /// <summary>Once (when the panel is created, or from the debugger): the close button only hides the panel.</summary>
    public void Init()
    {
        if (initialized) return;
        initialized = true;
        if (closeButton == null) return;
        closeButton.OnClick.RemoveAllListeners();
        closeButton.OnClick.AddListener(Hide);
    }

    public void Show()
    {
        Window.SetActive(true);
        if (pauseWhileOpen) SetTimeScale(0f);
    }

    public void Hide()
    {
        Window.SetActive(false);
        SetTimeScale(1f);
    }

    private static void SetTimeScale(float scale)
    {
        if (The.CoreManager is { IsDestroyed: false } manager) manager.SetTimeScale(scale);
        else Time.TimeScale = scale;
    }

    public GameObject CreateButton(string text, Color color, Action onClick)
    {
        var row = NewRow(buttonTemplate);
        SetLabel(row, text);
        Tint(row, "Background", color);
        WireClick(row.GetComponent<Button>() ?? Part<Button>(row, "Background"), onClick);
        return row;
    }

    public GameObject CreateToggle(string text, bool isOn, Action<bool> onChanged)
    {
        var row = MakeToggle(toggleTemplate, itemList, text, isOn, onChanged);
        if (Part<Text>(row, "Label") is { } label) label.Color = Color.White;
        return row;
    }

    public GameObject CreateGridToggle(string text, bool isOn, Action<bool> onChanged)
    {
        var row = MakeToggle(gridToggleTemplate, itemList, text, isOn, onChanged);
        if (Part<Text>(row, "Label") is { } label) label.Color = Color.White;
        return row;
    }

    /// <summary>A toggle row under <paramref name="parent"/> (an inline panel), its label colour as authored.</summary>
    public GameObject CreateInlineToggle(Transform parent, string text, bool isOn, Action<bool> onChanged) =>
        MakeToggle(toggleTemplate, parent, text, isOn, onChanged);

    /// <summary>A hidden grid beside the scrolling list: under the third ancestor of the list.</summary>
    public GameObject CreateGrid()
    {
        var parent = itemList?.Parent?.Parent?.Parent ?? itemList ?? Transform;
        var grid = Instantiate(Require(gridTemplate, nameof(gridTemplate)), parent);
        grid.SetActive(false);
        return grid;
    }

    public GameObject CreateSlider(string text, float startValue, float min, float max, Action<float> onChanged) =>
        MakeSlider(text, startValue, min, max, wholeNumbers: false, onChanged);

    /// <summary>A whole-number slider: the handler gets the value rounded to the nearest integer, halves to even.</summary>
    public GameObject CreateSlider(string text, int startValue, int min, int max, Action<int> onChanged) =>
        MakeSlider(text, startValue, min, max, wholeNumbers: true, value => onChanged((int)MathF.Round(value, MidpointRounding.ToEven)));

    public GameObject CreateLeftRightButton(string text, Color color, Action onClickLeft, Action onClickRight, Action<GameObject> onBothButtons)
    {
        var row = NewRow(leftRightButtonTemplate);
        WireLeftRight(row, text, color, onClickLeft, onClickRight, onBothButtons);
        return row;
    }

    public GameObject CreateLeftRightConfirmButton(string text, Color color, Action onClickLeft, Action onClickRight,
        Action<GameObject> onBothButtons, string confirmText, Action onConfirm)
    {
        var row = NewRow(leftRightConfirmButtonTemplate);
        WireLeftRight(row, text, color, onClickLeft, onClickRight, onBothButtons);
        var confirm = Part<Button>(row, "Confirm");
        Tint(row, "Confirm", color);
        if (confirm?.GetComponentInChildren<Text>(includeInactive: true) is { } confirmLabel) confirmLabel.Value = confirmText;
        WireClick(confirm, onConfirm);
        return row;
    }

    /// <summary>"Plus" and "Minus" call their handler and then <paramref name="onAnyButton"/> with the count's text, which the caller updates.</summary>
    public GameObject CreateCountPanel(string text, int initialCount, Action onPlus, Action onMinus, Action<Text> onAnyButton)
    {
        var row = NewRow(countPanelTemplate);
        SetLabel(row, text);
        var count = Part<Text>(row, "CountLabel");
        if (count != null) count.Value = initialCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        WireClick(Part<Button>(row, "Plus"), () => { onPlus(); if (count != null) onAnyButton(count); });
        WireClick(Part<Button>(row, "Minus"), () => { onMinus(); if (count != null) onAnyButton(count); });
        return row;
    }

    public GameObject CreateHeaderPanel(string header)
    {
        var row = NewRow(inlinePanelTemplate);
        if (row.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Value = header;
        return row;
    }

    /// <summary>An inline panel without its text: a container for inline toggles.</summary>
    public GameObject CreateInlinePanel()
    {
        var row = NewRow(inlinePanelTemplate);
        if (row.GetComponentInChildren<Text>(includeInactive: true) is { } label) GameObject.DestroyImmediate(label.GameObject);
        return row;
    }

    /// <summary>A text field headed by <paramref name="name"/>, focused and holding <paramref name="initialText"/>; each edit reaches the handler.</summary>
    public InputField CreateTextInput(string name, string initialText, InputContentType contentType, Action<string> onInputChanged)
    {
        var row = NewRow(textInput);
        if (row.GetComponentInChildren<Text>(includeInactive: true) is { } first) first.Value = name;
        var field = row.GetComponentInChildren<InputField>(includeInactive: true)
            ?? throw new InvalidOperationException($"The text input template '{row.Name}' has no input field.");
        if (field.Placeholder is Text placeholder) placeholder.Value = PlaceholderText;
        field.ContentType = contentType;
        ResetTextInput(field, initialText);
        field.OnValueChanged.AddListener(onInputChanged);
        return field;
    }

    public void ResetTextInput(InputField field, string initialText)
    {
        field.ActivateInputField();
        field.Value = initialText;
    }

    private GameObject MakeToggle(GameObject? template, Transform? parent, string text, bool isOn, Action<bool> onChanged)
    {
        var row = Instantiate(Require(template, "toggle template"), parent ?? Transform);
        SetLabel(row, text);
        var toggle = row.GetComponentInChildren<Toggle>(includeInactive: true);
        if (toggle != null)
        {
            toggle.IsOn = isOn;
            toggle.OnValueChanged.AddListener(onChanged);
        }
        return row;
    }

    private GameObject MakeSlider(string text, float startValue, float min, float max, bool wholeNumbers, Action<float> onChanged)
    {
        var row = NewRow(sliderTemplate);
        SetLabel(row, text);
        var value = Part<Text>(row, "Value");
        var slider = row.GetComponentInChildren<Slider>(includeInactive: true)
            ?? throw new InvalidOperationException($"The slider template '{row.Name}' has no slider.");
        slider.OnValueChanged.AddListener(v =>
        {
            if (value != null) value.Value = v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            onChanged(v);
        });
        // Limits and start value after the listeners, so the value text shows the start at once.
        slider.WholeNumbers = wholeNumbers;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = startValue;
        if (value != null) value.Value = slider.Value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        return row;
    }

    private void WireLeftRight(GameObject row, string text, Color color, Action onClickLeft, Action onClickRight, Action<GameObject> onBothButtons)
    {
        SetLabel(row, text);
        Tint(row, "Left", color);
        Tint(row, "Right", color);
        WireClick(Part<Button>(row, "Left"), () => { onClickLeft(); onBothButtons(row); });
        WireClick(Part<Button>(row, "Right"), () => { onClickRight(); onBothButtons(row); });
    }

    private GameObject NewRow(GameObject? template) =>
        Instantiate(Require(template, "row template"), itemList ?? Transform);

    private GameObject Require(GameObject? template, string what) =>
        template ?? throw new InvalidOperationException($"The debug panel '{Name}' has no {what}.");

    private static void WireClick(Button? button, Action onClick) => button?.OnClick.AddListener(onClick);

    private static void SetLabel(GameObject row, string text)
    {
        if (Part<Text>(row, "Label") is { } label) label.Value = text;
    }

    private static void Tint(GameObject row, string part, Color color)
    {
        if (Part<Graphic>(row, part) is { } graphic) graphic.Color = color;
    }

    /// <summary>The component on the row's part of that name, searched through the row's whole tree.</summary>
    internal static T? Part<T>(GameObject row, string name) where T : class
    {
        var found = FindByName(row.Transform, name);
        return found?.GameObject.GetComponent<T>();
    }

    /// <summary>Breadth first, so a row's own "Label" wins over a label inside one of its buttons.</summary>
    private static Transform? FindByName(Transform root, string name)
    {
        var queue = new Queue<Transform>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (next.GameObject.Name == name) return next;
            for (int i = 0; i < next.ChildCount; i++) queue.Enqueue(next.GetChild(i));
        }
        return null;
    }
}
