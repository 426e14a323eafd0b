using System.Text;

namespace Tramlo.Platform;

/// <summary>
/// The caret and selection of a text being edited, and how typing and the editing keys change the
/// text. Shared by the immediate-mode text field and the text input widget. The selection runs
/// from <see cref="Anchor"/> to <see cref="Caret"/>; they are equal when nothing is selected.
/// </summary>
public sealed class TextEditState
{
    public int Caret { get; private set; }
    public int Anchor { get; private set; }

    public bool HasSelection => Caret != Anchor;
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionLength => Math.Abs(Caret - Anchor);

    public void MoveTo(int index) => Caret = Anchor = Math.Max(0, index);

    public void Select(int anchor, int caret)
    {
        Anchor = Math.Max(0, anchor);
        Caret = Math.Max(0, caret);
    }

    /// <summary>
    /// Applies one frame of typing and keys to <paramref name="text"/>. <paramref name="done"/> is
    /// set when Enter or Escape ends the editing. Line feeds never enter the text; a positive
    /// <paramref name="maxLength"/> caps its length.
    /// </summary>
    public string Apply(string text, string? typed, EditKeys keys, int maxLength, out bool done)
    {
        done = false;
        Caret = Math.Clamp(Caret, 0, text.Length);
        Anchor = Math.Clamp(Anchor, 0, text.Length);
        var shift = (keys & EditKeys.Shift) != 0;

        if ((keys & EditKeys.SelectAll) != 0) Select(0, text.Length);
        if ((keys & (EditKeys.Copy | EditKeys.Cut)) != 0 && HasSelection)
        {
            Input.ClipboardText = text.Substring(SelectionStart, SelectionLength);
            if ((keys & EditKeys.Cut) != 0) text = DeleteSelection(text);
        }
        if ((keys & EditKeys.Backspace) != 0)
        {
            if (HasSelection) text = DeleteSelection(text);
            else if (Caret > 0)
            {
                var n = Caret >= 2 && char.IsSurrogatePair(text[Caret - 2], text[Caret - 1]) ? 2 : 1;
                text = text.Remove(Caret - n, n);
                MoveTo(Caret - n);
            }
        }
        if ((keys & EditKeys.Delete) != 0)
        {
            if (HasSelection) text = DeleteSelection(text);
            else if (Caret < text.Length)
                text = text.Remove(Caret, Caret + 1 < text.Length && char.IsSurrogatePair(text[Caret], text[Caret + 1]) ? 2 : 1);
        }
        if ((keys & EditKeys.Left) != 0) Step(text, -1, shift);
        if ((keys & EditKeys.Right) != 0) Step(text, 1, shift);
        if ((keys & EditKeys.Home) != 0) { if (shift) Caret = 0; else MoveTo(0); }
        if ((keys & EditKeys.End) != 0) { if (shift) Caret = text.Length; else MoveTo(text.Length); }
        if ((keys & EditKeys.Paste) != 0) text = Insert(text, Input.ClipboardText, maxLength);
        if (!string.IsNullOrEmpty(typed)) text = Insert(text, typed, maxLength);
        if ((keys & (EditKeys.Enter | EditKeys.Escape)) != 0) done = true;
        return text;
    }

    /// <summary>Puts <paramref name="insert"/> in place of the selection (control characters dropped).</summary>
    public string Insert(string text, string? insert, int maxLength)
    {
        if (string.IsNullOrEmpty(insert)) return text;
        var clean = new StringBuilder(insert.Length);
        foreach (var ch in insert)
            if (!char.IsControl(ch)) clean.Append(ch);
        if (clean.Length == 0) return text;
        text = DeleteSelection(text);
        var room = maxLength > 0 ? Math.Max(0, maxLength - text.Length) : int.MaxValue;
        var add = clean.Length > room ? clean.ToString(0, room) : clean.ToString();
        if (add.Length > 0 && char.IsHighSurrogate(add[^1])) add = add[..^1];
        text = text.Insert(Caret, add);
        MoveTo(Caret + add.Length);
        return text;
    }

    private string DeleteSelection(string text)
    {
        if (!HasSelection) return text;
        var start = SelectionStart;
        text = text.Remove(start, SelectionLength);
        MoveTo(start);
        return text;
    }

    private void Step(string text, int direction, bool extend)
    {
        if (!extend && HasSelection)
        {
            MoveTo(direction < 0 ? SelectionStart : SelectionStart + SelectionLength);
            return;
        }
        var next = Caret + direction;
        if (direction < 0 && next > 0 && char.IsSurrogatePair(text[next - 1], text[next])) next--;
        if (direction > 0 && next < text.Length && char.IsSurrogatePair(text[next - 1], text[next])) next++;
        next = Math.Clamp(next, 0, text.Length);
        if (extend) Caret = next; else MoveTo(next);
    }
}
