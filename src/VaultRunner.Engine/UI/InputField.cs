namespace VaultRunner.Engine;

/// <summary>
/// An editable line of text. A press focuses it; typed characters (from the input service) are
/// appended while it is focused, filtered by the content type and the character limit; focus moving
/// away or a line break ends the edit.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";

    [Serialized]
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    [Serialized]
    public Graphic? Placeholder { get; set; }

    /// <summary>0 for no limit.</summary>
    [Serialized]
    public int CharacterLimit { get; set; }

    [Serialized]
    public InputFieldContentType ContentType { get; set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => ReferenceEquals(World.GetService<UIEventSystem>().Focused, this);

    [Serialized]
    public string Value
    {
        get => text;
        set => SetText(value ?? "", true);
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }
        if (value == text)
        {
            Refresh();
            return;
        }
        text = value;
        Refresh();
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            TextComponent.Value = text;
        }
        if (Placeholder is not null)
        {
            Placeholder.Enabled = text.Length == 0;
        }
    }

    internal void Append(char c)
    {
        if (!Accepts(c) || (CharacterLimit > 0 && text.Length >= CharacterLimit))
        {
            return;
        }
        Value = text + c;
    }

    internal void Backspace()
    {
        if (text.Length > 0)
        {
            Value = text[..^1];
        }
    }

    internal void EndEdit() => OnEndEdit.Invoke(text);

    private bool Accepts(char c) => ContentType switch
    {
        InputFieldContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && text.Length == 0),
        InputFieldContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && text.Length == 0) || (c == '.' && !text.Contains('.')),
        InputFieldContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => !char.IsControl(c),
    };

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused)
        {
            World.GetService<UIEventSystem>().SetFocus(null);
        }
    }
}
