using System.CommandLine;
using Throng.Automation;
using Throng.Game;

namespace Throng.Desktop.Cli;

/// <summary>The <c>--player novice|expert</c> option of scripted runs (autoplay, headless runs, simulate).</summary>
internal static class PlayerOption
{
    public const string Novice = "novice";
    public const string Expert = "expert";

    public static Option<string> Create(string description)
    {
        var option = new Option<string>("--player")
        {
            Description = description,
            HelpName = $"{Novice}|{Expert}",
            DefaultValueFactory = _ => Expert,
        };
        option.AcceptOnlyFromAmong(Novice, Expert);
        return option;
    }

    /// <summary>The player an accepted value names.</summary>
    public static PlayerKind Kind(string? value) => value == Novice ? PlayerKind.Novice : PlayerKind.Expert;

    /// <summary>The word a player is given as on a command line.</summary>
    public static string Word(PlayerKind kind) => kind == PlayerKind.Novice ? Novice : Expert;
}
