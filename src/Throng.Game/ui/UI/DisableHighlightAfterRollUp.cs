using System;
using Throng.Engine.Scene;
using Throng.Engine.UI;

namespace UI;

/// <summary>
/// Clears a button's look that was left highlighted or pressed when the application went to the
/// background: on every focus change of the application the button is switched off and on again.
/// </summary>
public sealed class DisableHighlightAfterRollUp : Component
{
    private Button? _button;
    private Image? _image;
    private Action<bool>? _onFocusChanged;

    /// <summary>Scene data: the button to reset and its image (kept with it, not used here).</summary>
    internal void Setup(Button button, Image? image)
    {
        _button = button;
        _image = image;
    }

    protected override void OnCreate()
    {
        _onFocusChanged = _ => ResetButton();
        World.Platform.Application.FocusChanged += _onFocusChanged;
    }

    protected override void OnDestroy()
    {
        if (_onFocusChanged != null)
            World.Platform.Application.FocusChanged -= _onFocusChanged;
    }

    private void ResetButton()
    {
        if (_button == null)
            return;
        _button.Enabled = false;
        _button.Enabled = true;
    }
}
