/*
 * Checks that LayoutTextUpdater sets a layout slot's minimum width to 40 units per character of a
 * label's text. The width is measured at once on enabling and again on each stepped frame, and
 * stays as it was while the component is disabled.
 */
using Throng.Engine.UI;
using Throng.Tests.Support;
using UI;
using UpdateSys;
using Xunit;

namespace Throng.Tests.Game.UI.UI;

[Collection(SceneCollection.Name)]
public sealed class LayoutTextUpdaterTests
{
    [Fact]
    public void Slot_width_is_forty_units_a_character_followed_every_frame_while_enabled()
    {
        using var tw = TestWorld.Create();
        UpdateSystem.Init(tw.World);
        var node = tw.World.CreateNode("Balance");
        // Inactive until Setup has handed over the slot and the label, since enabling measures
        // them straight away.
        node.SetActive(false);
        var label = node.AddComponent<Label>();
        var slot = node.AddComponent<LayoutElement>();
        var updater = node.AddComponent<LayoutTextUpdater>();
        updater.Setup(slot, label);
        label.Text = "Hello";

        node.SetActive(true);
        Assert.Equal(200f, slot.MinWidth); // measured at once when enabled

        // Covers growing, shrinking and empty text, which gives a width of 0.
        var steps = new (string Text, float Width)[] { ("World", 200f), ("", 0f), ("12345678", 320f), ("1", 40f) };
        foreach (var (text, width) in steps)
        {
            label.Text = text;
            tw.Step();
            Assert.True(slot.MinWidth == width, $"text '{text}': width {slot.MinWidth}, expected {width}");
        }

        updater.Enabled = false;
        label.Text = "a longer text";
        tw.Step();
        // Still the 40 of the text "1": the new text is ignored while disabled.
        Assert.Equal(40f, slot.MinWidth);
        updater.Enabled = true;
        Assert.Equal(13 * 40f, slot.MinWidth);
    }
}
