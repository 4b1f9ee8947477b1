using System;
using System.Text;
using Throng.Engine.Scene;

namespace Throng.Engine.UI;

/// <summary>
/// A one-line text field. A press on it takes the keyboard focus (when interactable) and selects
/// the whole text, so typing replaces it. Typed and pasted text goes in at the caret, over the
/// selection, up to <see cref="CharacterLimit"/> (0: no limit); control characters and halves of
/// a surrogate pair that come without their other half are dropped, and a pair is never split by
/// the limit, so the text is always well-formed. Shift with the arrows, Home and End selects;
/// control with A, C, X and V selects all, copies, cuts and pastes through the platform's
/// clipboard. Enter ends the edit: <see cref="OnEndEdit"/> with the text, then the focus goes.
/// Escape or a press elsewhere takes the focus away: <see cref="OnFocusLost"/> with the text
/// fires whenever the focus goes. The text is shown by <see cref="TextComponent"/>; the desktop
/// draws the caret and the selection while focused.
/// </summary>
public sealed class TextInput : Component, IPointerDownHandler, IKeyboardFocusable
{
    private string _text = string.Empty;
    private int _characterLimit;
    private int _caret;
    private int _anchor;
    private char _pendingHighSurrogate;
    private Label? _textComponent;

    public UiEvent<string> OnEndEdit { get; } = new();

    public UiEvent<string> OnFocusLost { get; } = new();

    /// <summary>Invoked with the characters of a typed or pasted text that the fonts cannot draw, which the field left out.</summary>
    public UiEvent<string> OnRefused { get; } = new();

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; private set; }

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            ShowText();
        }
    }

    /// <summary>The text; setting it drops what a field would not take, cuts it to the limit and keeps caret and selection inside.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Sanitize(value ?? string.Empty, _characterLimit > 0 ? _characterLimit : int.MaxValue);
            _caret = Math.Min(_caret, _text.Length);
            _anchor = Math.Min(_anchor, _text.Length);
            ShowText();
        }
    }

    /// <summary>Most characters (UTF-16 units) the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            Text = _text;
        }
    }

    /// <summary>Caret index: the number of characters before it. Setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
        }
    }

    /// <summary>Start of the selection (equal to <see cref="SelectionEnd"/> when nothing is selected).</summary>
    public int SelectionStart => Math.Min(_anchor, _caret);

    public int SelectionEnd => Math.Max(_anchor, _caret);

    public bool HasSelection => _anchor != _caret;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable)
            return;
        World.UI.EventSystem.SetFocus(this);
    }

    void IKeyboardFocusable.OnFocusGained()
    {
        IsFocused = true;
        _pendingHighSurrogate = '\0';
        _anchor = 0;
        _caret = _text.Length;
    }

    void IKeyboardFocusable.OnFocusLost()
    {
        IsFocused = false;
        _anchor = _caret;
        OnFocusLost.Invoke(_text);
    }

    void IKeyboardFocusable.OnTextInput(char c)
    {
        if (char.IsHighSurrogate(c))
        {
            _pendingHighSurrogate = c;
            return;
        }
        var high = _pendingHighSurrogate;
        _pendingHighSurrogate = '\0';
        if (char.IsLowSurrogate(c))
        {
            if (high != '\0')
                Insert([high, c]);
            return;
        }
        Insert([c]);
    }

    void IKeyboardFocusable.OnKey(TextEditKey key)
    {
        switch (key)
        {
            case TextEditKey.Backspace:
                if (!DeleteSelection() && _caret > 0)
                    Remove(StepBack(_caret), _caret);
                break;
            case TextEditKey.Delete:
                if (!DeleteSelection() && _caret < _text.Length)
                    Remove(_caret, StepForward(_caret));
                break;
            case TextEditKey.Left:
                CaretPosition = HasSelection ? SelectionStart : StepBack(_caret);
                break;
            case TextEditKey.Right:
                CaretPosition = HasSelection ? SelectionEnd : StepForward(_caret);
                break;
            case TextEditKey.Home:
                CaretPosition = 0;
                break;
            case TextEditKey.End:
                CaretPosition = _text.Length;
                break;
            case TextEditKey.SelectLeft:
                _caret = StepBack(_caret);
                break;
            case TextEditKey.SelectRight:
                _caret = StepForward(_caret);
                break;
            case TextEditKey.SelectHome:
                _caret = 0;
                break;
            case TextEditKey.SelectEnd:
                _caret = _text.Length;
                break;
            case TextEditKey.SelectAll:
                _anchor = 0;
                _caret = _text.Length;
                break;
            case TextEditKey.Copy:
                if (HasSelection)
                    World.Platform.Clipboard.Text = SelectedText;
                break;
            case TextEditKey.Cut:
                if (HasSelection)
                {
                    World.Platform.Clipboard.Text = SelectedText;
                    DeleteSelection();
                }
                break;
            case TextEditKey.Paste:
                Insert(World.Platform.Clipboard.Text);
                break;
            case TextEditKey.Enter:
                OnEndEdit.Invoke(_text);
                LoseFocus();
                break;
            case TextEditKey.Escape:
                LoseFocus();
                break;
        }
    }

    protected override void OnDisable() => LoseFocus();

    private string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Replaces the selection with as much of <paramref name="typed"/> as is well-formed and fits.</summary>
    private void Insert(ReadOnlySpan<char> typed)
    {
        var start = SelectionStart;
        var kept = _text.Length - (SelectionEnd - start);
        var room = _characterLimit > 0 ? Math.Max(0, _characterLimit - kept) : int.MaxValue;
        var insert = Sanitize(Drawable(typed), room);
        if (insert.Length == 0 && !HasSelection)
            return;
        _text = string.Concat(_text.AsSpan(0, start), insert, _text.AsSpan(SelectionEnd));
        _caret = _anchor = start + insert.Length;
        ShowText();
    }

    private bool DeleteSelection()
    {
        if (!HasSelection)
            return false;
        Remove(SelectionStart, SelectionEnd);
        return true;
    }

    private void Remove(int from, int to)
    {
        _text = _text.Remove(from, to - from);
        _caret = _anchor = from;
        ShowText();
    }

    /// <summary>The caret one character back, a surrogate pair counting as one.</summary>
    private int StepBack(int index) =>
        index <= 0 ? 0 : index >= 2 && char.IsSurrogatePair(_text[index - 2], _text[index - 1]) ? index - 2 : index - 1;

    private int StepForward(int index) =>
        index >= _text.Length ? _text.Length
        : index + 1 < _text.Length && char.IsSurrogatePair(_text[index], _text[index + 1]) ? index + 2 : index + 1;

    /// <summary><paramref name="typed"/> less what the world's fonts cannot draw (announced through <see cref="OnRefused"/>).</summary>
    private ReadOnlySpan<char> Drawable(ReadOnlySpan<char> typed)
    {
        var canDraw = Node == null ? null : World.UI.CanDraw;
        if (canDraw == null)
            return typed;
        StringBuilder? kept = null;
        StringBuilder? refused = null;
        var at = 0;
        foreach (var rune in typed.EnumerateRunes())
        {
            var length = rune.Utf16SequenceLength;
            if (!Rune.IsControl(rune) && !canDraw(rune.Value))
            {
                kept ??= new StringBuilder().Append(typed[..at]);
                (refused ??= new StringBuilder()).Append(rune.ToString());
            }
            else
            {
                kept?.Append(typed.Slice(at, length));
            }
            at += length;
        }
        if (refused == null)
            return typed;
        OnRefused.Invoke(refused.ToString());
        return kept!.ToString();
    }

    /// <summary>
    /// The characters of <paramref name="text"/> a field takes, at most <paramref name="room"/>
    /// units: no control characters, no lone surrogates, no pair cut in half.
    /// </summary>
    private static string Sanitize(ReadOnlySpan<char> text, int room)
    {
        if (room <= 0 || text.IsEmpty)
            return string.Empty;
        var clean = true;
        for (var i = 0; i < text.Length && clean; i++)
            clean = !char.IsControl(text[i]) && !char.IsSurrogate(text[i]);
        if (clean)
            return text.Length <= room ? text.ToString() : text[..room].ToString();
        var result = new StringBuilder(Math.Min(text.Length, room));
        for (var i = 0; i < text.Length && result.Length < room; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    if (result.Length + 2 > room)
                        break;
                    result.Append(c).Append(text[i + 1]);
                    i++;
                }
                continue;
            }
            if (!char.IsControl(c) && !char.IsLowSurrogate(c))
                result.Append(c);
        }
        return result.ToString();
    }

    private void LoseFocus()
    {
        if (IsFocused && Node != null && ReferenceEquals(World.UI.EventSystem.Focused, this))
            World.UI.EventSystem.SetFocus(null);
    }

    private void ShowText()
    {
        if (_textComponent != null)
            _textComponent.Text = _text;
    }
}
