/*
 * Writes go through Show, at creation and on later signals, so the label must be looked up before
 * either can display a balance.
 */
using Profile;
using SignalsFramework;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using Utility;

namespace UI;

/// <summary>Shows the soft-currency balance: the profile's at creation, then every balance the profile announces.</summary>
public sealed class SoftCurrencyText : Component
{
    private Label? _text;

    protected override void OnCreate()
    {
        _text = GetComponent<Label>();
        if (_text == null)
            Throng.Engine.Diagnostics.Log.Warning($"{nameof(SoftCurrencyText)}:: ({Node.Name}) no Label on this node; the balance is not shown.");
        Show(PlayerProfile.SoftCurrency);
        Hub.SoftCurrencyChanged.Subscribe(Show).BindTo(this);
    }

    private void Show(int balance)
    {
        // OnCreate has already warned about a missing label, so balances are then dropped without
        // another message.
        if (_text != null)
            _text.Text = StringCache.CachedString(balance);
    }
}
