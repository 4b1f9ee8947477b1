using System.Numerics;
using Throng.Engine.UI;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Engine.UI;

/// <summary>
/// The text field's editing beyond plain typing: selection by keyboard, copy, cut and paste
/// through the platform's clipboard, the character limit, and text that is not well-formed.
/// Each case starts from "Robert" (limit 10) focused, with the whole text selected, and runs a
/// script: letters are typed, [X] stands for an editing key.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class TextFieldEditingTests
{
    private static readonly Dictionary<string, TextEditKey> _keys = new()
    {
        ["<"] = TextEditKey.Left, [">"] = TextEditKey.Right, ["H"] = TextEditKey.Home, ["E"] = TextEditKey.End,
        ["s<"] = TextEditKey.SelectLeft, ["s>"] = TextEditKey.SelectRight, ["sH"] = TextEditKey.SelectHome, ["sE"] = TextEditKey.SelectEnd,
        ["A"] = TextEditKey.SelectAll, ["C"] = TextEditKey.Copy, ["X"] = TextEditKey.Cut, ["V"] = TextEditKey.Paste,
        ["B"] = TextEditKey.Backspace, ["D"] = TextEditKey.Delete,
    };

    /// <summary>A field of <paramref name="limit"/> characters filling the middle of an 800 x 600 screen.</summary>
    private static TextInput Field(TestWorld tw, int limit)
    {
        var canvas = UiFixture.Canvas(tw.World, new Vector2(800, 600));
        var node = UiFixture.Rect(canvas.Node, "field", Vector2.Zero, new Vector2(300, 60)).Node;
        node.AddComponent<Image>();
        var field = node.AddComponent<TextInput>();
        field.CharacterLimit = limit;
        return field;
    }

    [Theory]
    [InlineData("Bob", "", "Bob", "")] // the focus selected everything: typing replaces it
    [InlineData("[E]y", "", "Roberty", "")]
    [InlineData("[E][s<][s<][s<]in", "", "Robin", "")] // shift-left selects backwards, typing replaces the selection
    [InlineData("[H][s>][s>][s>][C][E][V]", "", "RobertRob", "Rob")] // copy, then paste at the end
    [InlineData("[H][s>][X]", "", "obert", "R")] // cut
    [InlineData("[E][V]", "Mc\u0007Nasty\r\n", "RobertMcNa", "Mc\u0007Nasty\r\n")] // control characters dropped, cut at the limit
    [InlineData("[E][s<][B]", "", "Rober", "")]
    [InlineData("[<]Z", "", "ZRobert", "")] // left with a selection goes to its start
    [InlineData("[V]", "\ud83d\ude00 smile", "\ud83d\ude00 smile", "\ud83d\ude00 smile")] // a pair is kept whole
    [InlineData("[E][V]", "abc\ud83d\ude00", "Robertabc", "abc\ud83d\ude00")] // ...and not split by the limit
    [InlineData("[E][B][B][B][B][B][B][B][D]x", "", "x", "")]
    public void Editing_keys_and_the_clipboard_change_the_text_as_a_desktop_field_does(string script, string clipboard, string text, string clipboardAfter)
    {
        using var tw = TestWorld.Create();
        var field = Field(tw, 10);
        field.Text = "Robert";
        tw.Platform.Clipboard.Text = clipboard;
        var sys = tw.World.UI.EventSystem;
        sys.PointerDown(0, new Vector2(400, 300));
        sys.PointerUp(0, new Vector2(400, 300));
        Assert.True(field.IsFocused && field.SelectionStart == 0 && field.SelectionEnd == 6);

        for (var i = 0; i < script.Length; i++)
        {
            if (script[i] == '[')
            {
                var end = script.IndexOf(']', i);
                sys.Key(_keys[script[(i + 1)..end]]);
                i = end;
            }
            else
            {
                sys.TextInput(script[i]);
            }
        }

        Assert.Equal(text, field.Text);
        Assert.Equal(clipboardAfter, tw.Platform.Clipboard.Text);
        Assert.InRange(field.CaretPosition, 0, field.Text.Length);
    }

    /// <summary>(Lone halves of a pair cannot travel in an attribute's string, so they are built here.)</summary>
    [Fact]
    public void A_typed_pair_arrives_in_two_halves_and_needs_room_for_both_and_lone_halves_are_dropped()
    {
        using var tw = TestWorld.Create();
        var field = Field(tw, 3);
        var sys = tw.World.UI.EventSystem;
        sys.PointerDown(0, new Vector2(400, 300));
        foreach (var c in "a\ud83d\ude00\ud83d\ude00")
            sys.TextInput(c);
        Assert.Equal("a\ud83d\ude00", field.Text);
        sys.Key(TextEditKey.Backspace); // one step removes the whole pair
        Assert.Equal("a", field.Text);

        tw.Platform.Clipboard.Text = new string(['\udc00', 'b', '\ud800']);
        sys.Key(TextEditKey.Paste);
        sys.TextInput('\udc00'); // a low half with no high one before it
        Assert.Equal("ab", field.Text);
        field.Text = new string(['x', '\ud800', 'y']);
        Assert.Equal("xy", field.Text);
    }
}
