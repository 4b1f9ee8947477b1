/*
 * Floods the real game scene with seeded random input through InputAbuse and then checks what is
 * left: no exceptions, no error logs, only valid stored names and a saved profile that loads. A
 * second test pins down the name rule which the first relies on.
 */
using System.Numerics;
using Profile;
using Throng.Automation;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Game;
using Throng.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Throng.Tests.Automation;

/// <summary>
/// Random pointer, key and text events thrown at the game scene's screens while matches run (the
/// full million is a bench scenario: <c>dotnet run -c Release --project bench/Throng.Bench -- input-abuse</c>).
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class InputAbuseTests(ITestOutputHelper output)
{
    [Fact]
    public void Forty_thousand_random_events_break_nothing_store_only_valid_names_and_leave_a_profile_that_loads()
    {
        using var tw = TestWorld.WithGame(5);
        tw.World.UI.ScreenSize = new Vector2(1280f, 720f);
        using var abuse = new InputAbuse(tw.World, seed: 5, eventsPerFrame: 20);
        // Events are counted after whole frames, so the total can end a little above 40,000.
        while (abuse.Events < 40_000)
            abuse.RunFrame();

        output.WriteLine($"{abuse.Events} events in {abuse.Frames} frames: {abuse.MatchesStarted} matches started, {abuse.NamesStored} names stored, last '{PlayerProfile.Name}'");
        Assert.True(abuse.Exceptions == 0, abuse.FirstException);
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
        // This and the next check keep the test from passing on input that never got as far as a
        // match or the name field.
        Assert.True(abuse.MatchesStarted > 0, "the presses started matches");
        Assert.True(abuse.NamesStored > 0, "the presses reached the name field");
        Assert.Equal(0, abuse.BadNames);
        Assert.True(InputAbuse.IsValidName(PlayerProfile.Name), PlayerProfile.Name);
        Assert.True(abuse.ProfileLoads(out var stored), $"the saved profile loads with a valid name ('{stored}')");
        // The name read back from the saved profile must equal the one in memory, so a change that
        // was never saved fails here.
        Assert.Equal(PlayerProfile.Name, stored);
    }

    /// <summary>
    /// The last case is an emoji written as a surrogate pair, which must not be taken for control
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("Bob", true)]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData("Bartholomew", false)] // eleven characters
    [InlineData("Bo\tb", false)]
    [InlineData("\ud83d\ude00 Bob", true)]
    public void A_valid_name_is_not_blank_fits_the_profile_and_holds_no_control_character(string name, bool valid) =>
        Assert.Equal(valid, InputAbuse.IsValidName(name));
}
