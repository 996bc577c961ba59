/*
 * Builds rows with DebugUI on the registered debug panel template and works them with a scripted
 * pointer. The constructor starts a scene, registers the content, instantiates the panel, then
 * calls Init and Show, so each test begins with an open panel and stopped time. Tests create a
 * row, run a frame where they need its place on screen, tap or drag it, and compare what its
 * handler recorded, often in the shared call list, with what the row shows.
 */
using Keel;
using Keel.Content;
using Keel.Input;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;
using static Game.Tests.DebugTools.DebugKeys;

namespace Game.Tests.DebugTools;

/// <summary>The shipped debug panel and its row templates, filled by the builders and worked with a scripted pointer.</summary>
public sealed class DebugUITests
{
    private readonly ScriptedInput _input = new();
    private readonly DebugUI _ui;
    private readonly List<string> _calls = new();

    public DebugUITests()
    {
        TestScene.Start(new EngineOptions { Input = _input, ScreenWidth = 1080, ScreenHeight = 1920 });
        // Registration comes before LoadTemplate, which looks the panel up by its id in the
        // current library.
        GameContent.Register();
        _ui = GameObject.Instantiate(ContentLibrary.Current.LoadTemplate(GameScenes.DebugPanelId)).GetComponent<DebugUI>()!;
        _ui.Init();
        _ui.Show();
        Engine.RunFrame();
    }

    /// <summary>
    /// Reads a text by the name of the row's part, so a row with several texts, such as a slider's
    /// "Label" and "Value", can be checked part by part.
    /// </summary>
    private static string Label(GameObject row, string part = "Label") => DebugUI.Part<Text>(row, part)!.Value;

    [Fact]
    public void A_button_row_shows_its_text_on_the_tinted_background_and_calls_its_handler_when_clicked()
    {
        var row = _ui.CreateButton("Restart", new Color(1, 0, 0, 1), () => _calls.Add("click"));
        // Tap aims at the centre of the row's world bounds, so the new row gets a frame before it
        // is tapped.
        Engine.RunFrame();
        Assert.Same(_ui.itemList, row.Transform.Parent);
        Assert.Equal("Restart", Label(row));
        Assert.Equal(new Color(1, 0, 0, 1), DebugUI.Part<Image>(row, "Background")!.Color);
        Tap(_input, row);
        Assert.Equal(["click"], _calls);
    }

    [Fact]
    public void A_toggle_is_set_before_its_handler_listens_and_reports_each_click()
    {
        var row = _ui.CreateToggle("Bots", true, on => _calls.Add(on ? "on" : "off"));
        Engine.RunFrame();
        Assert.True(row.GetComponent<Toggle>()!.IsOn);
        // Setting the start value must not count as a click: a handler that restarts a level, for
        // example, would otherwise run as soon as its row was built.
        Assert.Empty(_calls);
        Assert.Equal(Color.White, DebugUI.Part<Text>(row, "Label")!.Color);
        Tap(_input, row);
        Tap(_input, row);
        Assert.Equal(["off", "on"], _calls);

        // An inline toggle keeps its authored label colour, under the parent it is given.
        var strip = _ui.CreateInlinePanel();
        // The strip has no text of its own, so any label found in it later belongs to a row placed
        // there.
        Assert.Null(strip.GetComponentInChildren<Text>(includeInactive: true));
        var inline = _ui.CreateInlineToggle(strip.Transform, "Fog", false, _ => { });
        Assert.Same(strip.Transform, inline.Transform.Parent);
        Assert.NotEqual(Color.White, DebugUI.Part<Text>(inline, "Label")!.Color);
    }

    [Fact]
    public void A_slider_dragged_by_the_pointer_reports_its_value_and_shows_it_with_two_decimals()
    {
        var values = new List<float>();
        var row = _ui.CreateSlider("Speed", 0.25f, 0f, 2f, values.Add);
        Engine.RunFrame();
        Assert.Equal("0.25", Label(row, "Value"));

        var track = RectTransform.Of(DebugKeys.Part(row, "Slider")).GetWorldBounds();
        // Three quarters along a track from 0 to 2 is 1.5. The tolerance below allows for rounding
        // in the pointer's position.
        var at = new System.Numerics.Vector2(track.X + track.Width * 0.75f, track.Center.Y);
        _input.Press(0, at);
        Engine.RunFrame();
        _input.Release(0);
        Engine.RunFrame();
        Assert.Equal(1.5f, values[^1], 0.01f);
        Assert.Equal("1.50", Label(row, "Value"));
    }

    /// <summary>
    /// On a range of 0 to 10, 0.25 is 2.5 and goes down to 2, while 0.35 is 3.5 and goes up to 4,
    /// as halves go to the even neighbour.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2)]
    [InlineData(0.35f, 4)]
    [InlineData(1f, 10)]
    public void A_whole_number_slider_reports_the_nearest_integer_with_halves_to_the_even_one(float fraction, int reported)
    {
        var values = new List<int>();
        var row = _ui.CreateSlider("Bots", 0, 0, 10, values.Add);
        // Setting the normalized value directly reaches the handler without a pointer. The last
        // report is compared, whatever came before it.
        row.GetComponentInChildren<Slider>()!.NormalizedValue = fraction;
        Assert.Equal(reported, values[^1]);
        Assert.Equal(reported.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), Label(row, "Value"));
    }

    [Fact]
    public void Stepper_picker_and_counter_buttons_call_their_own_handler_first_and_then_the_shared_one()
    {
        // Built while the panel is closed, as the debugger builds its entries.
        _ui.Hide();
        // The shared handler of the picker receives its row, and that of the counter receives its
        // text, so either can refresh what is shown after a step.
        var picker = _ui.CreateLeftRightConfirmButton("Level", Color.White, () => _calls.Add("left"), () => _calls.Add("right"),
            row => _calls.Add("both " + row.Name), "Load", () => _calls.Add("load"));
        var count = _ui.CreateCountPanel("Boats", 5, () => _calls.Add("plus"), () => _calls.Add("minus"), text => _calls.Add("count " + text.Value));
        _ui.Show();
        Engine.RunFrame();
        Assert.Equal("Load", DebugKeys.Part(picker, "Confirm").GetComponentInChildren<Text>()!.Value);
        Assert.Equal("5", Label(count, "CountLabel"));

        Tap(_input, DebugKeys.Part(picker, "Left"));
        Tap(_input, DebugKeys.Part(picker, "Right"));
        Tap(_input, DebugKeys.Part(picker, "Confirm"));
        Tap(_input, DebugKeys.Part(count, "Plus"));
        Tap(_input, DebugKeys.Part(count, "Minus"));
        // Each step calls its own handler before the shared one, so the shared one can show the
        // new state. Confirm has no shared call. The count stays at 5 because these handlers only
        // record: the row does not change the number itself.
        Assert.Equal(["left", "both " + picker.Name, "right", "both " + picker.Name, "load", "plus", "count 5", "minus", "count 5"], _calls);
    }

    [Fact]
    public void A_text_input_is_focused_with_its_start_text_and_reports_each_edit()
    {
        var edits = new List<string>();
        var field = _ui.CreateTextInput("Seed", "12", InputContentType.IntegerNumber, edits.Add);
        // The focus is there as soon as the field is built, with no frame or tap between.
        Assert.True(field.IsFocused);
        Assert.Equal("12", field.Value);
        Assert.Equal(DebugUI.PlaceholderText, ((Text)field.Placeholder!).Value);
        Assert.Equal("Seed", field.GetComponentInParent<LayoutElement>()!.GetComponentInChildren<Text>()!.Value);

        // The integer content type drops the "x", so "12" becomes "123" and the handler hears of
        // one edit.
        TextInput.Enqueue("3x");
        Engine.RunFrame();
        Assert.Equal("123", field.Value);
        Assert.Equal(["123"], edits);
        _ui.ResetTextInput(field, "7");
        Assert.Equal("7", field.Value);
    }

    [Fact]
    public void A_grid_goes_hidden_beside_the_scrolling_list_and_a_header_strip_shows_its_text()
    {
        var grid = _ui.CreateGrid();
        Assert.False(grid.ActiveSelf);
        // The grid's parent is the window and not the item list, so it does not scroll with the
        // rows.
        Assert.Same(_ui.window!.Transform, grid.Transform.Parent);
        Assert.Equal("Cheats", _ui.CreateHeaderPanel("Cheats").GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void The_close_button_only_hides_the_panel_and_sets_time_going_again()
    {
        // Show, called in the constructor, has already stopped time.
        Assert.Equal(0f, Time.TimeScale);
        Tap(_input, _ui.closeButton!.GameObject);
        Assert.False(_ui.IsShown);
        Assert.Equal(1f, Time.TimeScale);
        // After Init, Show and the click there is still one listener, so a click does not close
        // the panel twice over.
        Assert.Equal(1, _ui.closeButton.OnClick.ListenerCount);
    }
}
