/*
 * Drives TextEditState, which keeps the caret and selection while the caller keeps the text: each
 * Apply takes the current text and answers the new one, so a test passes the result on to the next
 * call. Cut and paste go through the static Input.ClipboardText, hence the statics collection and
 * the reset before each test.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Text;

[Collection(StaticsCollection.Name)]
public class TextEditStateTests
{
    public TextEditStateTests() => ProcessState.Reset();

    /// <summary>
    /// The anchor may lie after the caret: 3 and 1 select the same "bc" as 1 and 3. SelectAll acts
    /// before the typed text, so "Z" replaces all four letters. Backspace at the start changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("abc", 3, 3, "x", EditKeys.None, "abcx", 4)]
    [InlineData("abc", 1, 1, "", EditKeys.Backspace, "bc", 0)]
    [InlineData("abc", 0, 0, "", EditKeys.Backspace, "abc", 0)]
    [InlineData("abc", 1, 1, "", EditKeys.Delete, "ac", 1)]
    [InlineData("abcd", 1, 3, "X", EditKeys.None, "aXd", 2)]            // typing replaces the selection
    [InlineData("abcd", 3, 1, "", EditKeys.Backspace, "ad", 1)]
    [InlineData("abcd", 0, 0, "Z", EditKeys.SelectAll, "Z", 1)]
    [InlineData("ab😀", 4, 4, "", EditKeys.Backspace, "ab", 2)]         // a surrogate pair goes as one character
    [InlineData("abc", 3, 3, "d\ne", EditKeys.None, "abcde", 5)]       // no line feeds in a one-line text
    public void Typing_and_editing_keys_change_the_text_and_caret(string text, int anchor, int caret, string typed, EditKeys keys, string expected, int expectedCaret)
    {
        var edit = new TextEditState();
        edit.Select(anchor, caret);
        Assert.Equal(expected, edit.Apply(text, typed, keys, 0, out _));
        Assert.Equal(expectedCaret, edit.Caret);
        Assert.False(edit.HasSelection);
    }

    [Fact]
    public void Shift_with_arrows_selects_and_cut_puts_the_selection_on_the_clipboard()
    {
        // The caret goes from 4 to 2 while the anchor stays at 4, which selects "rd".
        var edit = new TextEditState();
        edit.MoveTo(4);
        var text = edit.Apply("word", "", EditKeys.Left | EditKeys.Shift, 0, out _);
        text = edit.Apply(text, "", EditKeys.Left | EditKeys.Shift, 0, out _);
        Assert.Equal((2, 2), (edit.SelectionStart, edit.SelectionLength));
        text = edit.Apply(text, "", EditKeys.Cut, 0, out _);
        Assert.Equal("wo", text);
        Assert.Equal("rd", Input.ClipboardText);
        // Home acts before Paste in the same call, so "rd" lands in front of "wo" and not after
        // it.
        text = edit.Apply(text, "", EditKeys.Home | EditKeys.Paste, 0, out _);
        Assert.Equal("rdwo", text);
    }

    [Fact]
    public void A_length_limit_caps_typing_and_paste_and_enter_ends_the_editing()
    {
        var edit = new TextEditState();
        Input.ClipboardText = "12345";
        // With a limit of 4 and two characters present, only "12" of the clipboard fits; the rest
        // is cut off rather than the whole paste refused. The other tests pass 0, which sets no
        // limit.
        var text = edit.Apply("ab", "", EditKeys.End | EditKeys.Paste, 4, out var done);
        Assert.Equal("ab12", text);
        Assert.False(done);
        edit.Apply(text, "", EditKeys.Enter, 4, out done);
        Assert.True(done);
    }
}
