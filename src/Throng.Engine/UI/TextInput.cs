using System;
using Throng.Engine.Scene;

namespace Throng.Engine.UI;

/// <summary>
/// A one-line text field. A press on it takes the keyboard focus (when interactable) and puts the
/// caret at the end; typed characters are inserted at the caret up to <see cref="CharacterLimit"/>
/// (0: no limit; control characters are ignored). Enter ends the edit: <see cref="OnEndEdit"/> with
/// the text, then the focus goes. Escape or a press elsewhere takes the focus away:
/// <see cref="OnFocusLost"/> with the text fires whenever the focus goes. The text is shown by
/// <see cref="TextComponent"/>; the desktop draws the caret while focused.
/// </summary>
public sealed class TextInput : Component, IPointerDownHandler, IKeyboardFocusable
{
    private string _text = string.Empty;
    private int _characterLimit;
    private int _caret;
    private Label? _textComponent;

    public UiEvent<string> OnEndEdit { get; } = new();

    public UiEvent<string> OnFocusLost { get; } = new();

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

    /// <summary>The text; setting it cuts it to the character limit and keeps the caret inside.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_characterLimit > 0 && value.Length > _characterLimit)
                value = value[.._characterLimit];
            _text = value;
            _caret = Math.Min(_caret, _text.Length);
            ShowText();
        }
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            Text = _text;
        }
    }

    /// <summary>Caret index: the number of characters before it.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable)
            return;
        World.UI.EventSystem.SetFocus(this);
    }

    void IKeyboardFocusable.OnFocusGained()
    {
        IsFocused = true;
        _caret = _text.Length;
    }

    void IKeyboardFocusable.OnFocusLost()
    {
        IsFocused = false;
        OnFocusLost.Invoke(_text);
    }

    void IKeyboardFocusable.OnTextInput(char c)
    {
        if (char.IsControl(c) || (_characterLimit > 0 && _text.Length >= _characterLimit))
            return;
        _text = _text.Insert(_caret, c.ToString());
        _caret++;
        ShowText();
    }

    void IKeyboardFocusable.OnKey(TextEditKey key)
    {
        switch (key)
        {
            case TextEditKey.Backspace when _caret > 0:
                _text = _text.Remove(_caret - 1, 1);
                _caret--;
                ShowText();
                break;
            case TextEditKey.Delete when _caret < _text.Length:
                _text = _text.Remove(_caret, 1);
                ShowText();
                break;
            case TextEditKey.Left:
                CaretPosition = _caret - 1;
                break;
            case TextEditKey.Right:
                CaretPosition = _caret + 1;
                break;
            case TextEditKey.Home:
                _caret = 0;
                break;
            case TextEditKey.End:
                _caret = _text.Length;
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
