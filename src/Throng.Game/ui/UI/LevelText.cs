using System.Globalization;
using Profile;
using SignalsFramework;
using Throng.Engine.Scene;
using Throng.Engine.UI;

namespace UI;

/// <summary>
/// Shows the one-based level number, "Level " and the profile's visual level index plus one:
/// written when enabled and again whenever the profile announces a new level index.
/// </summary>
public sealed class LevelText : Component
{
    private const string _displayPrefix = "Level ";

    private Label? _text;

    protected override void OnCreate()
    {
        _text = GetComponent<Label>();
        if (_text == null)
            Throng.Engine.Diagnostics.Log.Warning($"{nameof(LevelText)}:: ({Node.Name}) no Label on this node; the level is not shown.");
        Hub.CurrentLevelChanged.Subscribe(Show).BindTo(this);
    }

    protected override void OnEnable() => Show(PlayerProfile.VisualLevelIndex);

    private void Show(int visualLevelIndex)
    {
        if (_text != null)
            _text.Text = _displayPrefix + (visualLevelIndex + 1).ToString(CultureInfo.InvariantCulture);
    }
}
