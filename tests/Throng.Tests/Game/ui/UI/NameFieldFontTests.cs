/*
 * Types names in several scripts into the lobby's name field, with a fixed rule for what the fonts
 * can draw, and checks the field's text, the notice beside it and the name stored on Enter.
 */
using Profile;
using Throng.Engine.Hosting;
using Throng.Engine.Input;
using Throng.Game;
using Throng.Tests.Support;
using UI;
using Xunit;

namespace Throng.Tests.Game.UI.UI;

/// <summary>The name field takes what the fonts draw, in any script, and says beside it which characters it left out.</summary>
[Collection(SceneCollection.Name)]
public sealed class NameFieldFontTests
{
    [Theory]
    [InlineData("Ζωή Жук", "Ζωή Жук", "")]
    [InlineData("漢字かな한글", "漢字かな한글", "")]
    [InlineData("Zoë\U0001F600Ünï", "ZoëÜnï", "\U0001F600")]
    public void The_field_keeps_what_the_fonts_draw_and_names_what_it_left_out(string typed, string stored, string refused)
    {
        using var tw = TestWorld.WithGame(1);
        // The rule has to see whole code points: U+1F600 is above the limit, but both halves of
        // its surrogate pair are below it and would pass.
        tw.World.UI.CanDraw = c => c < 0x1F000; // fonts without emoji
        tw.Frames(2);
        var lobby = tw.World.FindFirst<LobbyScreen>()!;

        ScreenInput.Click(tw, lobby.NameField!);
        ScreenInput.Type(tw, typed);
        Assert.Equal(stored, lobby.NameField!.Text);
        if (refused.Length > 0)
            Assert.Contains(refused, lobby.NameNotice, StringComparison.Ordinal);
        else
            Assert.Equal("", lobby.NameNotice);

        // Enter stores the filtered name and also clears the notice about refused characters.
        ScreenInput.Press(tw, Key.Enter);
        Assert.Equal(stored, PlayerProfile.Name);
        Assert.Equal("", lobby.NameNotice);
    }
}
