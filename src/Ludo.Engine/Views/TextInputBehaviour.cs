namespace Ludo.Engine.Views;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Phone, Email, Pin }

/// <summary>An editable single-line text field. Edits arrive through the input router.</summary>
public sealed class TextInputBehaviour
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            var filtered = Filter(value ?? "");
            if (filtered == _text) return;
            _text = filtered;
            ValueChanged?.Invoke(_text);
        }
    }

    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public bool Interactable { get; set; } = true;
    public bool Focused { get; internal set; }

    /// <summary>Show the text as dots; only when asked, as a code or a count is read back by the player.</summary>
    public bool Masked { get; set; }

    public event Action<string>? ValueChanged;

    /// <summary>Raised when editing ends: Enter, or focus moving elsewhere.</summary>
    public event Action<string>? EndEdit;

    public void Append(string typed) => Text = _text + typed;

    public void Backspace()
    {
        if (_text.Length == 0) return;
        // Remove a whole text element so a combining sequence is never cut in half.
        var info = new System.Globalization.StringInfo(_text);
        Text = info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
    }

    public void Focus() => Focused = Interactable;

    public void EndEditing()
    {
        if (!Focused) return;
        Focused = false;
        EndEdit?.Invoke(_text);
    }

    /// <summary>The same field settings with no text and no listeners.</summary>
    public TextInputBehaviour CopySettings() => new()
    {
        Placeholder = Placeholder, CharacterLimit = CharacterLimit, ContentType = ContentType, Interactable = Interactable, Masked = Masked,
    };

    private string Filter(string value)
    {
        IEnumerable<char> chars = ContentType switch
        {
            InputContentType.IntegerNumber or InputContentType.Pin => value.Where(char.IsAsciiDigit),
            InputContentType.Phone => value.Where(c => char.IsAsciiDigit(c) || c == '+'),
            InputContentType.DecimalNumber => value.Where(c => char.IsAsciiDigit(c) || c == '.'),
            InputContentType.Email => value.Where(c => !char.IsWhiteSpace(c)),
            _ => value.Where(c => c != '\n' && c != '\r'),
        };
        var result = new string(chars.ToArray());
        if (CharacterLimit <= 0 || result.Length <= CharacterLimit) return result;
        var cut = CharacterLimit;
        // Half a surrogate pair is not text: drop the whole pair instead.
        if (char.IsHighSurrogate(result[cut - 1])) cut--;
        return result[..cut];
    }
}
