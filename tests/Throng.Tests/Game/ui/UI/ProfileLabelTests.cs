/*
 * Checks small UI components on hand-built nodes in a bare world, without the game scene. The
 * level and currency texts write into the Label on their own node and are driven by PlayerProfile
 * values or a Hub signal; the button's pressed look is driven by pointer and window focus events.
 * The label tests set their starting value before adding the component, because the first text is
 * checked right after that.
 */
using System.Numerics;
using Profile;
using SignalsFramework;
using Throng.Engine.UI;
using Throng.Tests.Engine.UI;
using Throng.Tests.Support;
using UI;
using Xunit;

namespace Throng.Tests.Game.UI.UI;

/// <summary>
/// Hub and PlayerProfile are static, and xUnit does not run the tests of one collection in
/// parallel, so they do not disturb each other's values.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ProfileLabelTests
{
    [Fact]
    public void Level_label_shows_the_one_based_level_when_enabled_and_on_every_change()
    {
        using var tw = TestWorld.Create();
        PlayerProfile.VisualLevelIndex = 0;
        var node = tw.World.CreateNode("Level");
        var label = node.AddComponent<Label>();
        node.AddComponent<LevelText>();
        Assert.Equal("Level 1", label.Text);

        PlayerProfile.VisualLevelIndex = 1; // the level with visual index 0 was won
        Assert.Equal("Level 2", label.Text);

        node.SetActive(false);
        // The level does not change while the node is inactive, so only a rewrite on enabling can
        // replace this text.
        label.Text = "stale";
        node.SetActive(true);
        Assert.Equal("Level 2", label.Text);

        // The signal carries a zero-based index as well: 4 gives "Level 5".
        Hub.CurrentLevelChanged.Fire(4);
        Assert.Equal("Level 5", label.Text);
    }

    [Fact]
    public void Currency_label_shows_the_balance_at_creation_and_every_new_balance()
    {
        using var tw = TestWorld.Create();
        PlayerProfile.SoftCurrency = 30;
        var node = tw.World.CreateNode("Coins");
        var label = node.AddComponent<Label>();
        node.AddComponent<SoftCurrencyText>();
        Assert.Equal("30", label.Text);

        PlayerProfile.SoftCurrency = 42;
        Assert.Equal("42", label.Text);

        tw.World.Destroy(node);
        PlayerProfile.SoftCurrency = 50; // the destroyed label no longer listens
        Assert.Equal("42", label.Text);
    }

    [Fact]
    public void Focus_change_clears_a_press_left_over_from_going_to_the_background()
    {
        using var tw = TestWorld.Create();
        var canvas = UiFixture.Canvas(tw.World, new Vector2(800, 600));
        var button = UiFixture.Button(canvas.Node, "Start", Vector2.Zero, new Vector2(300, 100));
        button.Node.AddComponent<DisableHighlightAfterRollUp>().Setup(button, button.GetComponent<Image>());
        // The middle of the 800 by 600 canvas, where the button is centred. No pointer-up follows,
        // so the press stays open.
        tw.World.UI.EventSystem.PointerDown(0, new Vector2(400, 300));
        Assert.Equal(ButtonVisualState.Pressed, button.State);

        tw.World.Platform.Application.RaiseFocusChanged(false);
        Assert.Equal(ButtonVisualState.Normal, button.State);
        Assert.True(button.Enabled);

        // Pointer 0 was never released, so a second pointer makes the new press; regaining the
        // focus has to clear it just as losing it did.
        tw.World.UI.EventSystem.PointerDown(1, new Vector2(400, 300));
        tw.World.Platform.Application.RaiseFocusChanged(true);
        Assert.Equal(ButtonVisualState.Normal, button.State);
    }
}
