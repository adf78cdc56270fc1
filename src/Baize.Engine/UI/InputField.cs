using Baize.Engine.Core;

namespace Baize.Engine.UI;

/// <summary>
/// A one-line text input. Typing (from the desktop's keys or <see cref="Ui.Type"/>) goes through
/// the content type's filter and the character limit; <see cref="OnValueChanged"/> runs on every
/// change and <see cref="OnEndEdit"/> when editing ends (Enter, or focus moving away).
/// </summary>
public sealed class InputField : Selectable
{
    public const char MaskCharacter = '*';
    private string _text = "";
    private int _characterLimit;

    public string Placeholder { get; set; } = "";

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    public bool IsPassword => ContentType == InputContentType.Password;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetTextWithoutNotify(_text);
        }
    }

    public float FontSize { get; set; } = 24f;

    public Color TextColor { get; set; } = Color.Black;

    public Color PlaceholderColor { get; set; } = Color.Gray;

    public bool IsFocused { get; private set; }

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>The text; setting it applies the character limit and reports a change.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var before = _text;
            SetTextWithoutNotify(value);
            if (_text != before) OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>What the desktop draws: the text, masked for passwords; empty shows <see cref="Placeholder"/>.</summary>
    public string DisplayText => IsPassword ? new string(MaskCharacter, _text.Length) : _text;

    public bool ShowsPlaceholder => _text.Length == 0;

    public void SetTextWithoutNotify(string? value)
    {
        value ??= "";
        _text = _characterLimit > 0 && value.Length > _characterLimit ? value[.._characterLimit] : value;
    }

    /// <summary>Starts editing (when it can be edited); any other field in the world stops editing.</summary>
    public bool Focus()
    {
        if (!IsInteractableInHierarchy) return false;
        if (IsFocused) return true;
        foreach (var other in World.Scenes.FindObjectsOfType<InputField>())
            if (!ReferenceEquals(other, this)) other.EndEdit();
        IsFocused = true;
        return true;
    }

    /// <summary>Types characters at the end, as a keyboard does; characters the field refuses are dropped.</summary>
    public void InsertText(string typed)
    {
        if (!IsInteractableInHierarchy || string.IsNullOrEmpty(typed)) return;
        var next = _text;
        foreach (var c in typed)
        {
            if (_characterLimit > 0 && next.Length >= _characterLimit) break;
            if (Accepts(next, c)) next += c;
        }
        Text = next;
    }

    public void Backspace()
    {
        if (!IsInteractableInHierarchy || _text.Length == 0) return;
        Text = _text[..^1];
    }

    /// <summary>Ends editing and reports the text (the desktop calls it for Enter and on focus loss).</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnDisable() => IsFocused = false;

    private bool Accepts(string current, char c) => ContentType switch
    {
        _ when char.IsControl(c) => false,
        InputContentType.IntegerNumber => char.IsAsciiDigit(c),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '.' && !current.Contains('.')),
        InputContentType.EmailAddress => !char.IsWhiteSpace(c),
        _ => true,
    };
}
