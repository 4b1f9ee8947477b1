/*
 * Checks the defaults, change signals and cheat actions of DebugOptions.Current. Each test opens a
 * TestWorld before taking the shared instance, and the first one shows that GameStatics.ResetAll
 * brings a changed option back to its default. Setters are observed through Hub subscriptions that
 * write to a local journal. The cheat actions are observed through such a journal and through the
 * balance in PlayerProfile, which is initialised on the world first.
 */
using System.ComponentModel;
using System.Reflection;
using Profile;
using RuntimeSettings;
using SignalsFramework;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Persistence;

[Collection(SceneCollection.Name)]
public sealed class DebugOptionsTests
{
    [Fact]
    public void Options_start_at_their_defaults_and_the_panel_finds_every_member_in_its_category()
    {
        using var tw = TestWorld.Create();
        var o = DebugOptions.Current;

        Assert.Same(o, DebugOptions.Current);
        Assert.Equal((5f, 12, 5, true, 15f), (o.MaxMoveSpeed, o.DamagePerSecond, o.StartBiggerCount, o.InterpolatePlayerDir, o.DirInterpolationSpeed));
        // Properties and methods both count as members here, and an option or action that gains a
        // [Category] must be added to the expected dictionary below. Names become keys, so two
        // annotated overloads of one method would make ToDictionary throw.
        var categories = typeof(DebugOptions).GetMembers(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.GetCustomAttribute<CategoryAttribute>() != null)
            .ToDictionary(m => m.Name, m => m.GetCustomAttribute<CategoryAttribute>()!.Category);
        Assert.Equal(new Dictionary<string, string>
        {
            ["MaxMoveSpeed"] = "Balance", ["DamagePerSecond"] = "Balance", ["StartBiggerCount"] = "Balance",
            ["InterpolatePlayerDir"] = "Balance", ["DirInterpolationSpeed"] = "Balance",
            ["AddSoftCurrency1000"] = "Economy", ["IncreasePlayer10"] = "Gameplay", ["IncreasePlayer20"] = "Gameplay", ["WinLevel"] = "Levels",
        }, categories);

        // Current is read again after the reset instead of going through o, so the check holds
        // whether the reset swaps the instance or restores its values.
        o.DamagePerSecond = 30;
        Throng.Game.GameStatics.ResetAll();
        Assert.Equal(12, DebugOptions.Current.DamagePerSecond);
    }

    [Fact]
    public void Each_setter_fires_its_signal_with_the_option_name_on_every_set_and_a_name_filter_isolates_it()
    {
        using var tw = TestWorld.Create();
        var o = DebugOptions.Current;
        var journal = new List<string>();
        var damageOnly = new List<int>();
        using var f = Hub.DebugOptionFloatChanged.Subscribe(p => journal.Add($"{p.X1}={p.X2}"));
        using var i = Hub.DebugOptionIntChanged.Subscribe(p => journal.Add($"{p.X1}={p.X2}"));
        using var b = Hub.DebugOptionBoolChanged.Subscribe(p => journal.Add($"{p.X1}={p.X2}"));
        // StartBiggerCount travels on the same int signal; the filter on X1 drops its 9 and leaves
        // only the two damage values.
        using var filtered = Hub.DebugOptionIntChanged.Subscribe(p => damageOnly.Add(p.X2), p => p.X1 == "DamagePerSecond");
        var raised = 0;
        o.PropertyChanged += (_, _) => raised++;

        o.MaxMoveSpeed = 7.5f;
        o.DamagePerSecond = 30;
        o.StartBiggerCount = 9;
        o.InterpolatePlayerDir = false;
        o.DirInterpolationSpeed = 2f;
        // Repeats the value already set: the signal must fire again, which gives the journal its
        // sixth entry and damageOnly its second 30.
        o.DamagePerSecond = 30;

        Assert.Equal(["MaxMoveSpeed=7.5", "DamagePerSecond=30", "StartBiggerCount=9", "InterpolatePlayerDir=False", "DirInterpolationSpeed=2", "DamagePerSecond=30"], journal);
        Assert.Equal([30, 30], damageOnly);
        Assert.Equal((7.5f, 30, 9, false, 2f), (o.MaxMoveSpeed, o.DamagePerSecond, o.StartBiggerCount, o.InterpolatePlayerDir, o.DirInterpolationSpeed));
        // Setters announce through Hub only; PropertyChanged is raised by the explicit
        // OnPropertyChanged call below.
        Assert.Equal(0, raised);
        string? name = null;
        o.PropertyChanged += (sender, e) => name = $"{sender == o}:{e.PropertyName}";
        o.OnPropertyChanged(nameof(DebugOptions.MaxMoveSpeed));
        Assert.Equal("True:MaxMoveSpeed", name);
    }

    [Fact]
    public void The_cheat_actions_pay_1000_grow_the_user_and_win_the_level()
    {
        using var tw = TestWorld.Create();
        PlayerProfile.Init(tw.World);
        PlayerProfile.SoftCurrency = 42;
        var journal = new List<string>();
        using var s1 = Hub.SoftCurrencyChanged.Subscribe(v => journal.Add($"coins {v}"));
        using var s2 = Hub.IncreasePlayer.Subscribe(v => journal.Add($"grow {v}"));
        using var s3 = Hub.DebugCheatLevelWin.Subscribe(() => journal.Add("win"));
        var o = DebugOptions.Current;

        // 42 + 1000 gives the 1042 seen in both the journal and the balance.
        o.AddSoftCurrency1000();
        o.IncreasePlayer10();
        o.IncreasePlayer20();
        o.WinLevel();

        Assert.Equal(1042, PlayerProfile.SoftCurrency);
        Assert.Equal(["coins 1042", "grow 10", "grow 20", "win"], journal);
    }
}
