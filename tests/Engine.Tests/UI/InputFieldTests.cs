/*
 * Drives an InputField through simulated taps, keys and typed characters, and checks its text,
 * caret, focus and events. Each test builds its own UiStage, which writes input and then runs
 * frames, so every assertion sees the state after the field has handled that input. Most tests
 * start from FocusedField, which returns a field already holding focus; the form test builds its
 * own controls. Listeners that append to lists record how often an event fired as well as its
 * text.
 */
using System.Numerics;
using TwinRooms.Engine.Input;
using TwinRooms.Engine.UI;

namespace TwinRooms.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The tap at (10, 10) lands inside the 300 by 50 box at the canvas's bottom left, which gives
    /// the field focus. A limit of 0 leaves the length unrestricted.
    /// </summary>
    private static InputField FocusedField(UiStage ui, int limit = 0)
    {
        var field = ui.Control<InputField>("Field", 0, 0, 300, 50);
        field.TextComponent = ui.Element("Text", Vector2.Zero, Vector2.One, parent: field.GameObject).AddComponent<Text>();
        field.CharacterLimit = limit;
        ui.Tap(new Vector2(10, 10));
        return field;
    }

    [Fact]
    public void A_click_focuses_the_field_and_typing_goes_in_at_the_caret()
    {
        using var ui = new UiStage();
        var field = FocusedField(ui);
        Assert.True(field.IsFocused);

        // The text goes 手机号, then 手机码号 after Left and 码, then A手机码号 after Home and A. Backspace at
        // the end removes 号 and Delete at the start removes A, leaving the caret at 0.
        ui.Type("手机号");
        ui.Key(Key.Left);
        ui.Type("码");
        ui.Key(Key.Home);
        ui.Type("A");
        ui.Key(Key.End);
        ui.Key(Key.Backspace);
        ui.Key(Key.Home);
        ui.Key(Key.Delete);

        Assert.Equal("手机码", field.Text);
        Assert.Equal("手机码", field.TextComponent!.Value);
        Assert.Equal(0, field.CaretPosition);
    }

    [Fact]
    public void Paste_takes_the_clipboard_text_up_to_the_limit()
    {
        using var ui = new UiStage();
        var field = FocusedField(ui, limit: 11);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        ui.Input.Clipboard.SetText("138\n0013800099");

        // The line break is dropped from the paste, leaving 13 digits. The plus sign already uses
        // one of 11 places, so ten digits fit. The paste raises one change, and the 9 typed into
        // the full field raises none.
        ui.Type("+");
        ui.Key(Key.V, control: true);
        ui.Type("9");

        Assert.Equal("+1380013800", field.Text);
        Assert.Equal(["+", "+1380013800"], changes);
    }

    [Fact]
    public void The_limit_never_splits_a_character_made_of_two_units()
    {
        using var ui = new UiStage();
        var field = FocusedField(ui, limit: 4);

        // The limit counts UTF-16 units: two for 中文 and two for the first emoji make 4, so the
        // second emoji is refused. Backspace then removes both units of the remaining emoji at
        // once.
        ui.Type("中文😀😀");

        Assert.Equal("中文😀", field.Text);
        ui.Key(Key.Backspace);
        Assert.Equal("中文", field.Text);
    }

    [Fact]
    public void A_press_elsewhere_or_enter_ends_the_edit_and_keys_no_longer_go_in()
    {
        using var ui = new UiStage();
        var field = FocusedField(ui);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Type("你好");

        // The press outside ends the first edit, so the x is ignored. Tapping back starts a second
        // edit that Enter ends, which is why the same text is reported twice.
        ui.Tap(new Vector2(900, 600));
        ui.Type("x");
        ui.Tap(new Vector2(10, 10));
        ui.Key(Key.Enter);

        Assert.Equal(["你好", "你好"], ended);
        Assert.False(field.IsFocused);
        Assert.Equal("你好", field.Text);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_text_is_empty()
    {
        using var ui = new UiStage();
        var field = FocusedField(ui);
        field.Placeholder = ui.Element("Hint", Vector2.Zero, Vector2.One, parent: field.GameObject).AddComponent<Text>();
        // The field has focus here, so it is the empty text, not the lack of focus, that shows the
        // placeholder.
        Assert.True(field.Placeholder.Enabled);

        ui.Type("1");
        Assert.False(field.Placeholder.Enabled);
        ui.Key(Key.Backspace);
        Assert.True(field.Placeholder.Enabled);
    }

    [Theory]
    [InlineData("locked")]
    [InlineData("deactivated")]
    public void A_field_that_stops_answering_while_focused_ends_the_edit_once(string how)
    {
        using var ui = new UiStage();
        var field = FocusedField(ui);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Type("王");

        if (how == "locked") field.Interactable = false;
        else field.GameObject.SetActive(false);
        // A frame passes before the field is restored, so the edit ends while it cannot answer.
        // Restoring it does not bring focus back, and the x is lost.
        ui.Step();
        field.Interactable = true;
        field.GameObject.SetActive(true);
        ui.Type("x");

        Assert.Equal(["王"], ended);
        Assert.False(field.IsFocused);
        Assert.Equal("王", field.Text);
    }

    [Fact]
    public void A_digits_field_keeps_only_digits_typed_pasted_or_set_and_a_password_field_shows_dots()
    {
        using var ui = new UiStage();
        var field = FocusedField(ui, limit: 11);
        field.ContentType = InputContentType.Digits;
        ui.Input.Clipboard.SetText("138 0013-8000 99");

        // Filtering comes before the limit: the clipboard holds 13 digits and the first 11 are
        // kept. Cutting the raw text to 11 characters first would have left only 9 digits.
        ui.Type("a-");
        ui.Key(Key.V, control: true);
        Assert.Equal("13800138000", field.Text);
        field.Text = "+86 139";
        Assert.Equal("86139", field.Text);

        field.ContentType = InputContentType.Password;
        // The five characters, space included, follow the five digits already there. Text keeps
        // the real value while the text component shows ten mask characters.
        ui.Type("pa ss");
        Assert.Equal("86139pa ss", field.Text);
        Assert.Equal(new string(InputField.MaskCharacter, 10), field.TextComponent!.Value);
    }

    [Fact]
    public void Tab_walks_the_form_s_fields_and_enter_in_one_of_them_presses_submit()
    {
        using var ui = new UiStage();
        var first = ui.Control<InputField>("Phone", 0, 0, 300, 50);
        var second = ui.Control<InputField>("Code", 0, 100, 300, 50);
        var submit = ui.Control<Button>("Login", 0, 200, 300, 50);
        var submitted = new List<string>();
        submit.OnClick.AddListener(() => submitted.Add(first.Text + "/" + second.Text));
        ui.Canvas.GameObject.AddComponent(new FormNavigation { Fields = [first, second], Submit = submit });
        ui.Tap(new Vector2(10, 10));

        ui.Type("138");
        // Tab follows the order of Fields and wraps from the last to the first, so the Enter below
        // is pressed in the phone field.
        ui.Key(Key.Tab);
        ui.Type("123456");
        ui.Key(Key.Tab);
        Assert.True(first.IsFocused);
        ui.Key(Key.Enter);
        Assert.Equal(["138/123456"], submitted);

        // With the submit button locked, Enter in the code field must add no submission, however
        // often it is pressed.
        submit.Interactable = false;
        ui.Tap(new Vector2(10, 110));
        ui.Key(Key.Enter);
        ui.Key(Key.Enter);
        Assert.Single(submitted);
    }
}
