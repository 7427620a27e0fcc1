using TwinRooms.Engine.Input;

namespace TwinRooms.Engine.UI;

/// <summary>
/// A one-line text entry. A press focuses it; while focused it takes the typed text (any script the
/// window passes, Chinese included), Backspace, Delete, Left, Right, Home, End, and Ctrl+V. Enter or a
/// press elsewhere ends the edit. The placeholder shows while the text is empty. A digits field drops every
/// other character (also from a paste); a password field shows each character as a dot.
/// </summary>
public class InputField : Selectable
{
    private string text = "";
    private int caret;
    private int characterLimit;
    private Text? textComponent;
    private Graphic? placeholder;
    private InputContentType contentType;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Fires with the text when the edit ends (Enter, or focus moved elsewhere).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>The text element that shows the value.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set { textComponent = value; UpdateVisuals(); }
    }

    public Graphic? Placeholder
    {
        get => placeholder;
        set { placeholder = value; UpdateVisuals(); }
    }

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>The most characters (UTF-16 units) the field holds; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetText(text, notify: true);
        }
    }

    /// <summary>The caret, as the number of characters before it.</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = SnapToCharacter(text, Math.Clamp(value, 0, text.Length));
    }

    public bool IsFocused { get; private set; }

    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            SetText(text, notify: true);
            UpdateVisuals();
        }
    }

    public const char MaskCharacter = '\u2022';

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    protected internal override void OnSelected()
    {
        IsFocused = true;
        caret = text.Length;
    }

    protected internal override void OnDeselected()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(text);
    }

    protected internal override void OnSelectedInput(InputState input)
    {
        if (!IsInteractable) return;
        if (input.TypedText.Length > 0) Insert(input.TypedText);
        if (input.ControlHeld && input.GetKeyDown(Key.V)) Insert(input.Clipboard.GetText());
        if (input.GetKeyDown(Key.Backspace)) DeleteBeforeCaret();
        if (input.GetKeyDown(Key.Delete)) DeleteAfterCaret();
        if (input.GetKeyDown(Key.Left)) caret = StepBack(text, caret);
        if (input.GetKeyDown(Key.Right)) caret = StepForward(text, caret);
        if (input.GetKeyDown(Key.Home)) caret = 0;
        if (input.GetKeyDown(Key.End)) caret = text.Length;
        if (input.GetKeyDown(Key.Enter)) Stage.Ui.Select(null);
    }

    private void Insert(ReadOnlySpan<char> typed)
    {
        Span<char> printable = typed.Length <= 64 ? stackalloc char[64] : new char[typed.Length];
        var count = 0;
        foreach (var c in typed)
            if (Accepts(c)) printable[count++] = c;
        var room = characterLimit > 0 ? characterLimit - text.Length : int.MaxValue;
        var take = Math.Min(count, Math.Max(0, room));
        if (take > 0 && take < count && char.IsHighSurrogate(printable[take - 1])) take--;
        if (take == 0) return;
        var inserted = printable[..take];
        var newText = string.Concat(text.AsSpan(0, caret), inserted, text.AsSpan(caret));
        caret += take;
        SetText(newText, notify: true);
    }

    private void DeleteBeforeCaret()
    {
        if (caret == 0) return;
        var start = StepBack(text, caret);
        var newText = text.Remove(start, caret - start);
        caret = start;
        SetText(newText, notify: true);
    }

    private void DeleteAfterCaret()
    {
        if (caret >= text.Length) return;
        var end = StepForward(text, caret);
        SetText(text.Remove(caret, end - caret), notify: true);
    }

    private void SetText(string? value, bool notify)
    {
        var newText = value ?? "";
        if (contentType == InputContentType.Digits && !newText.All(char.IsAsciiDigit))
            newText = string.Concat(newText.Where(char.IsAsciiDigit));
        if (characterLimit > 0 && newText.Length > characterLimit)
            newText = newText[..SnapToCharacter(newText, characterLimit)];
        caret = SnapToCharacter(newText, Math.Min(caret, newText.Length));
        if (newText == text) return;
        text = newText;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(text);
    }

    private void UpdateVisuals()
    {
        if (textComponent != null)
            textComponent.Value = contentType == InputContentType.Password ? new string(MaskCharacter, text.Length) : text;
        if (placeholder != null) placeholder.Enabled = text.Length == 0;
    }

    private bool Accepts(char c) => contentType == InputContentType.Digits ? char.IsAsciiDigit(c) : !char.IsControl(c);

    private static int StepBack(string s, int index) =>
        index >= 2 && char.IsLowSurrogate(s[index - 1]) && char.IsHighSurrogate(s[index - 2]) ? index - 2 : Math.Max(0, index - 1);

    private static int StepForward(string s, int index) =>
        index + 1 < s.Length && char.IsHighSurrogate(s[index]) && char.IsLowSurrogate(s[index + 1]) ? index + 2 : Math.Min(s.Length, index + 1);

    /// <summary>Moves an index that falls between the two halves of a surrogate pair back before the pair.</summary>
    private static int SnapToCharacter(string s, int index) =>
        index > 0 && index < s.Length && char.IsLowSurrogate(s[index]) && char.IsHighSurrogate(s[index - 1]) ? index - 1 : index;
}

/// <summary>What an input field takes and how it shows it.</summary>
public enum InputContentType
{
    Standard,
    Digits,

    /// <summary>Any text, shown masked; the caret still moves by characters of the real text.</summary>
    Password,
}
