/*
 * Checks how DebugOptionCatalog.For turns an object's public members into categories of typed
 * options for a panel. The first test uses a private class that mixes usable and unusable members;
 * the second uses the game's own DebugOptions and listens on Hub to see that edits made through
 * the catalog raise signals.
 */
using System.ComponentModel;
using RuntimeSettings;
using SignalsFramework;
using Throng.Desktop.Tools;
using Throng.Engine.Diagnostics;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Desktop.Tools;

/// <summary>
/// The game's options and the signal hub are reached through static members, so these tests must
/// not run beside others of the scene collection.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class DebugOptionCatalogTests
{
    /// <summary>Every kind of member the panel meets, in an order that interleaves categories.</summary>
    private sealed class Options
    {
        [Category("Tuning")]
        public float Speed { get; set; } = 2.5f;

        /// <summary>
        /// Counting the calls lets the test see that running the option reached this very object.
        /// </summary>
        [Category("Cheats")]
        public void Explode() => Explosions++;

        [Category("Tuning")]
        public int Count { get; set; } = 3;

        /// <summary>
        /// Has no category, so it is listed under "Misc".
        /// </summary>
        public bool Uncategorised { get; set; }

        [Category("Tuning")]
        public bool Enabled { get; set; } = true;

        /// <summary>
        /// A string is a type the catalog cannot edit; it is left out with a warning.
        /// </summary>
        [Category("Tuning")]
        public string Title { get; set; } = "";

        [Category("Tuning")]
        public int ReadOnly => 7;

        /// <summary>
        /// Without a public setter there is nothing to edit, so this is left out, and without a
        /// warning.
        /// </summary>
        [Category("Tuning")]
        public int PrivateSetter { get; private set; }

        [Category("Cheats")]
        public int Explosions { get; private set; }

        /// <summary>
        /// Only methods that need no argument become actions; this one and the static one below are
        /// passed over silently.
        /// </summary>
        [Category("Cheats")]
        public int Add(int amount) => amount;

        [Category("Cheats")]
        public static void StaticCheat()
        {
        }
    }

    [Fact]
    public void Members_are_grouped_by_category_in_declaration_order_and_bound_to_their_object()
    {
        using var tw = TestWorld.Create();
        var options = new Options();

        var catalog = DebugOptionCatalog.For(options);

        // Categories come in the order they are first met in the class, and members keep their
        // order within each even though the class interleaves them.
        Assert.Equal(
            ["Tuning: Speed Float, Count Int, Enabled Bool", "Cheats: Explode Action", "Misc: Uncategorised Bool"],
            catalog.Categories.Select(c => $"{c.Name}: " + string.Join(", ", c.Options.Select(o => $"{o.Name} {o.Kind}"))));
        Assert.Equal(1, tw.LogSink.CountContaining("Options.Title is a String", LogLevel.Warning));
        // The total is one as well, which proves that the other skipped members gave no warning.
        Assert.Equal(1, tw.LogSink.Count(LogLevel.Warning));

        var tuning = catalog.Categories[0].Options;
        Assert.Equal((2.5f, 3, true), (tuning[0].GetFloat(), tuning[1].GetInt(), tuning[2].GetBool()));
        // Writes through the options must land in the object given to For, which the last
        // assertion reads directly.
        tuning[0].SetFloat(9f);
        tuning[1].SetInt(-4);
        tuning[2].SetBool(false);
        catalog.Categories[1].Options[0].Run();
        Assert.Equal((9f, -4, false, 1), (options.Speed, options.Count, options.Enabled, options.Explosions));
    }

    [Fact]
    public void The_game_options_are_listed_by_their_categories_and_editing_one_fires_its_signal()
    {
        using var tw = TestWorld.Create();
        var journal = new List<string>();
        // X1 carries the option's name and X2 its new value. The subscriptions last until the test
        // ends, when they are disposed.
        using var f = Hub.DebugOptionFloatChanged.Subscribe(p => journal.Add($"{p.X1}={p.X2}"));
        using var i = Hub.DebugOptionIntChanged.Subscribe(p => journal.Add($"{p.X1}={p.X2}"));
        using var b = Hub.DebugOptionBoolChanged.Subscribe(p => journal.Add($"{p.X1}={p.X2}"));
        using var grow = Hub.IncreasePlayer.Subscribe(n => journal.Add($"grow {n}"));

        var catalog = DebugOptionCatalog.For(DebugOptions.Current);

        Assert.Equal(
            [
                "Balance: MaxMoveSpeed, DamagePerSecond, StartBiggerCount, InterpolatePlayerDir, DirInterpolationSpeed",
                "Economy: AddSoftCurrency1000", "Gameplay: IncreasePlayer10, IncreasePlayer20", "Levels: WinLevel",
            ],
            catalog.Categories.Select(c => $"{c.Name}: " + string.Join(", ", c.Options.Select(o => o.Name))));
        Assert.Equal(0, tw.LogSink.Count(LogLevel.Warning));
        var balance = catalog.Categories[0].Options;
        balance[0].SetFloat(7.5f);
        balance[1].SetInt(30);
        balance[3].SetBool(false);
        // Index 2 is "Gameplay" and index 1 in it is IncreasePlayer20, hence "grow 20" in the
        // journal.
        catalog.Categories[2].Options[1].Run();
        Assert.Equal(["MaxMoveSpeed=7.5", "DamagePerSecond=30", "InterpolatePlayerDir=False", "grow 20"], journal);
        Assert.Equal(30, DebugOptions.Current.DamagePerSecond);
    }
}
