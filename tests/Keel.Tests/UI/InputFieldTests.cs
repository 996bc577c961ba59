/*
 * Drives an integer InputField through simulated taps, keys and queued text, and checks its value,
 * focus and events. Input is queued or pressed first and takes effect when a frame runs; Tap needs
 * no extra frame before its result is checked.
 */
using System.Numerics;
using Keel.Input;
using Keel.UI;

namespace Keel.Tests.UI;

public class InputFieldTests
{
    private readonly UiScene _scene = new();
    private readonly InputField _field;
    private static readonly Vector2 Center = new(540, 960);

    public InputFieldTests()
    {
        var canvas = UiScene.CreateCanvas();
        var box = UiScene.CreateRect("Field", canvas, Vector2.Zero, new Vector2(600, 100));
        UiScene.Add<Image>(box);
        _field = UiScene.Add<InputField>(box);
        _field.TextComponent = UiScene.Add<Text>(UiScene.CreateRect("Text", box, Vector2.Zero, new Vector2(580, 90)));
        _field.ContentType = InputContentType.IntegerNumber;
    }

    [Fact]
    public void A_click_focuses_typed_characters_are_filtered_and_enter_submits()
    {
        var edits = new List<string>();
        var ended = new List<string>();
        _field.OnValueChanged.AddListener(edits.Add);
        _field.OnEndEdit.AddListener(ended.Add);

        // Queued before the field has focus, so these characters must be dropped and not turn up
        // after the tap.
        TextInput.Enqueue("12");
        _scene.Tap(Center);
        Assert.True(_field.IsFocused);
        Assert.Equal("", _field.Value);

        // The letter is rejected, and so is a minus that follows a digit, leaving "34".
        TextInput.Enqueue("3-a4");
        Engine.RunFrame();
        Assert.Equal("34", _field.Value);
        Assert.Equal("34", _field.TextComponent!.Value);

        _scene.Input.PressKey(Key.Backspace);
        Engine.RunFrame();
        _scene.Input.ReleaseKey(Key.Backspace);
        Engine.RunFrame();
        Assert.Equal("3", _field.Value);

        _scene.Input.PressKey(Key.Enter);
        Engine.RunFrame();
        _scene.Input.ReleaseKey(Key.Enter);
        Assert.False(_field.IsFocused);
        Assert.Equal(new[] { "3" }, ended);
        // Each accepted character raises its own change, even when both arrive in one frame;
        // rejected characters and Enter raise none.
        Assert.Equal(new[] { "3", "34", "3" }, edits);

        TextInput.Enqueue("9");
        Engine.RunFrame();
        Assert.Equal("3", _field.Value);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_escape_restores_the_text()
    {
        // The value held when focus arrives is what Escape must bring back, discarding the 8.
        _field.Value = "7";
        _scene.Tap(Center);
        TextInput.Enqueue("8");
        Engine.RunFrame();
        _scene.Input.PressKey(Key.Escape);
        Engine.RunFrame();
        _scene.Input.ReleaseKey(Key.Escape);
        Assert.Equal("7", _field.Value);
        Assert.False(_field.IsFocused);

        _scene.Tap(Center);
        Assert.True(_field.IsFocused);
        _scene.Tap(new Vector2(20, 20));
        Assert.False(_field.IsFocused);
    }
}
