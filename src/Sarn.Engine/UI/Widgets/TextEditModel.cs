using System.Globalization;
using System.Text;

namespace Sarn.Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType
{
    Standard,
    /// <summary>Digits with an optional leading minus sign.</summary>
    IntegerNumber,
    /// <summary>Digits, minus sign and one decimal point.</summary>
    DecimalNumber,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
    /// <summary>Any text, shown masked.</summary>
    Password,
    /// <summary>Digits only, shown masked.</summary>
    Pin,
    /// <summary>Digits only, shown as typed.</summary>
    Digits,
}

/// <summary>
/// The editing state of a one-line text field: text, caret and selection, and the rules of its content
/// type and character limit. Positions count UTF-16 units but never split a surrogate pair.
/// </summary>
public sealed class TextEditModel
{
    string text = "";
    public InputContentType ContentType { get; set; }
    /// <summary>Most characters kept; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public char MaskCharacter { get; set; } = '*';

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (!value.IsNormalized(NormalizationForm.FormC)) value = value.Normalize(NormalizationForm.FormC);
            text = Clean(value);
            Caret = Math.Min(Caret, text.Length);
            Anchor = Math.Min(Anchor, text.Length);
        }
    }

    public int Caret { get; private set; }
    public int Anchor { get; private set; }
    public bool HasSelection => Caret != Anchor;
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);
    public string SelectedText => text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    public bool IsMasked => ContentType is InputContentType.Password or InputContentType.Pin;

    string? maskedFor, masked;
    char maskedWith;

    /// <summary>The text as shown: masked for passwords, one mask character per typed character.</summary>
    public string DisplayText
    {
        get
        {
            if (!IsMasked) return text;
            // Drawn every frame while focused: made again only when the text or the mask changes.
            if (ReferenceEquals(maskedFor, text) && maskedWith == MaskCharacter) return masked!;
            var n = 0;
            for (var i = 0; i < text.Length; i++) if (!char.IsLowSurrogate(text[i])) n++;
            masked = new string(MaskCharacter, n);
            maskedFor = text;
            maskedWith = MaskCharacter;
            return masked;
        }
    }

    /// <summary>Maps a position in <see cref="Text"/> to the same place in <see cref="DisplayText"/>.</summary>
    public int ToDisplayIndex(int index)
    {
        if (!IsMasked) return index;
        var n = 0;
        for (var i = 0; i < index && i < text.Length; i++) if (!char.IsLowSurrogate(text[i])) n++;
        return n;
    }

    public int FromDisplayIndex(int displayIndex)
    {
        if (!IsMasked) return Math.Clamp(displayIndex, 0, text.Length);
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i])) continue;
            if (n == displayIndex) return i;
            n++;
        }
        return text.Length;
    }

    public void SetCaret(int index, bool extendSelection = false)
    {
        Caret = Snap(Math.Clamp(index, 0, text.Length));
        if (!extendSelection) Anchor = Caret;
    }

    public void SelectAll() { Anchor = 0; Caret = text.Length; }

    /// <summary>Inserts typed characters at the caret (replacing a selection); returns true when the text changed.</summary>
    public bool Insert(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return false;
        // Letters typed as a base and combining marks become one composed character (as labels draw them).
        if (!typed.IsNormalized(NormalizationForm.FormC)) typed = typed.Normalize(NormalizationForm.FormC);
        var before = text;
        var sb = new StringBuilder(text);
        var caret = Caret;
        if (HasSelection)
        {
            sb.Remove(SelectionStart, SelectionEnd - SelectionStart);
            caret = SelectionStart;
        }
        var inserted = false;
        var e = StringInfo.GetTextElementEnumerator(typed);
        while (e.MoveNext())
        {
            var element = (string)e.Current;
            if (element.Length == 0 || char.IsControl(element[0])) continue;
            if (CharacterLimit > 0 && sb.Length + element.Length > CharacterLimit)
            {
                // At the limit a mark may still join the letter before the caret (it adds no character).
                if (!JoinsPrevious(sb, caret, element)) break;
            }
            if (!Accepts(sb, caret, element)) continue;
            sb.Insert(caret, element);
            caret += element.Length;
            inserted = true;
        }
        // Nothing accepted: a refused character leaves the text and the selection alone.
        if (!inserted) return false;
        text = sb.ToString();
        if (!text.IsNormalized(NormalizationForm.FormC))
        {
            // A mark typed after its letter (in a later frame) joins it.
            var composed = text.Normalize(NormalizationForm.FormC);
            caret = Math.Max(0, caret - (text.Length - composed.Length));
            text = composed;
        }
        Caret = Anchor = Math.Min(caret, text.Length);
        return text != before;
    }

    static bool JoinsPrevious(StringBuilder sb, int caret, string element)
    {
        if (caret == 0 || CharUnicodeInfo.GetUnicodeCategory(element[0]) != UnicodeCategory.NonSpacingMark) return false;
        return string.Concat(sb[caret - 1].ToString(), element).Normalize(NormalizationForm.FormC).Length == 1;
    }

    public bool Backspace()
    {
        if (HasSelection) return DeleteSelection();
        if (Caret == 0) return false;
        var start = Snap(Caret - 1);
        text = text.Remove(start, Caret - start);
        Caret = Anchor = start;
        return true;
    }

    public bool Delete()
    {
        if (HasSelection) return DeleteSelection();
        if (Caret >= text.Length) return false;
        var end = Caret + (char.IsHighSurrogate(text[Caret]) && Caret + 1 < text.Length ? 2 : 1);
        text = text.Remove(Caret, end - Caret);
        return true;
    }

    public bool DeleteSelection()
    {
        if (!HasSelection) return false;
        var s = SelectionStart;
        text = text.Remove(s, SelectionEnd - s);
        Caret = Anchor = s;
        return true;
    }

    public void MoveLeft(bool extend) => SetCaret(!extend && HasSelection ? SelectionStart : Snap(Caret - 1), extend);
    public void MoveRight(bool extend) => SetCaret(!extend && HasSelection ? SelectionEnd : Caret + (Caret < text.Length && char.IsHighSurrogate(text[Caret]) ? 2 : 1), extend);
    public void MoveHome(bool extend) => SetCaret(0, extend);
    public void MoveEnd(bool extend) => SetCaret(text.Length, extend);

    int Snap(int i)
    {
        if (i <= 0) return 0;
        if (i >= text.Length) return text.Length;
        return char.IsLowSurrogate(text[i]) ? i - 1 : i;
    }

    bool Accepts(StringBuilder sb, int pos, string element)
    {
        var c = element[0];
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                if (c == '-') return pos == 0 && (sb.Length == 0 || sb[0] != '-');
                return c is >= '0' and <= '9' && !(pos == 0 && sb.Length > 0 && sb[0] == '-');
            case InputContentType.DecimalNumber:
                if (c == '-') return pos == 0 && (sb.Length == 0 || sb[0] != '-');
                if (c == '.') return !sb.ToString().Contains('.');
                return c is >= '0' and <= '9' && !(pos == 0 && sb.Length > 0 && sb[0] == '-');
            case InputContentType.Pin:
            case InputContentType.Digits:
                return c is >= '0' and <= '9';
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            default:
                return true;
        }
    }

    /// <summary>Applies the content type and limit to text set from code.</summary>
    string Clean(string value)
    {
        if (ContentType == InputContentType.Standard || ContentType == InputContentType.Password)
        {
            return CharacterLimit > 0 && value.Length > CharacterLimit ? value[..Snap(value, CharacterLimit)] : value;
        }
        var sb = new StringBuilder();
        foreach (var ch in value)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            if (Accepts(sb, sb.Length, ch.ToString())) sb.Append(ch);
        }
        return sb.ToString();
    }

    static int Snap(string s, int i) => i > 0 && i < s.Length && char.IsLowSurrogate(s[i]) ? i - 1 : i;
}
