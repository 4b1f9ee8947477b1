/*
 * Runs a real Matchmaker against a simple spawner, so that tests can control every crowd's mass
 * and presence. The constructor prepares profile, settings and templates, sets up the managers and
 * then subscribes Spawn to crowd requests. BuildLevel fires the level signals, and Spawn answers
 * each resulting request within the same call by recording it, creating a crowd and announcing it.
 * Tests then use SetMass and Remove to change the standings.
 */
using Crowds;
using Data;
using Data.Gameplay;
using Data.Levels;
using Data.Randomization;
using EditorExtensions.Data;
using Matchmaking;
using Profile;
using RuntimeConsts;
using RuntimeSettings;
using RuntimeSettings.RemoteAdapter;
using SignalsFramework;
using Skins;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;
using Throng.Tests.Support;

namespace Throng.Tests.Game.Gameplay.Match;

/// <summary>
/// A matchmaker in a scene with a profile, a win bonus of 100, skins, and a stand-in crowd
/// spawner that answers every spawn request at once with a bare crowd of the requested mass.
/// </summary>
internal sealed class MatchFixture : IDisposable
{
    /// <summary>
    /// Crowds are added but not taken out, even by Remove, which is why User and Bots filter on
    /// CanBeConsumed.
    /// </summary>
    private readonly List<Crowd> _crowds = [];

    public MatchFixture(int bots = 3, string[]? names = null, AnimationCurve? reward = null, int defaultMass = 10)
    {
        Tw = TestWorld.Create();
        PlayerProfile.Init(Tw.World);
        Settings.GameSettings = new SettingsRemoteAdapter("GameSettings",
            [new LocalSettingsData { Id = SettingsConst.LevelSoftCurrencyReward, UseRemoteSettings = false, SettingType = SettingType.Int, IntValue = 100 }]);
        Settings.GameSettings.PushLocalDefaults();

        PlayerTemplate = new ObjectTemplate("UserCrowd", n => n.AddComponent<Crowd>().IsControlledByPlayer = true);
        BotTemplate = new ObjectTemplate("BotCrowd", n => n.AddComponent<Crowd>());
        // The range holds a single value, since its upper end is excluded, so the default roll is
        // exactly defaultMass.
        DefaultPreset = new IntRandomizationPreset("bots", new RangedInt(defaultMass, defaultMass + 1, 1, 2000));

        var managers = Tw.World.CreateNode("managers");
        // The node stays inactive until both Setup calls are done, so that the components do not
        // start working without their data.
        managers.SetActive(false);
        managers.AddComponent<SkinSystem>().Setup(new SkinsList(new Skin("default", Color.White, null, null, null, null),
            Enumerable.Range(0, 8).Select(i => new Skin($"s{i}", new Color(i / 8f, 0, 0), null, null, null, null))));
        Matchmaker = managers.AddComponent<Matchmaker>();
        Matchmaker.Setup(PlayerTemplate, BotTemplate, new PlayerNames(names ?? ["Ann", "Bob", "Cid", "Dee", "Eve"]),
            new BotsCountSettings([bots], [bots]), reward);
        managers.SetActive(true);

        Hub.RequestCrowdToSpawn.Subscribe(Spawn);
    }

    public TestWorld Tw { get; }
    public Matchmaker Matchmaker { get; }
    public ObjectTemplate PlayerTemplate { get; }
    public ObjectTemplate BotTemplate { get; }
    public IntRandomizationPreset DefaultPreset { get; }
    public List<SpawnRequestData> Requests { get; } = [];
    public IReadOnlyList<Crowd> Crowds => _crowds;
    /// <summary>
    /// Throws unless exactly one player crowd can be consumed, so it is unusable before BuildLevel
    /// or once the user is out.
    /// </summary>
    public Crowd User => _crowds.Single(c => c.IsControlledByPlayer && c.CanBeConsumed);
    /// <summary>
    /// Filtered anew on each enumeration; copy it to a list before removing bots.
    /// </summary>
    public IEnumerable<Crowd> Bots => _crowds.Where(c => !c.IsControlledByPlayer && c.CanBeConsumed);

    /// <summary>Builds a level: the matchmaker learns it and creates its roster.</summary>
    public void BuildLevel(params MassRndToQuantityData[] presets)
    {
        Hub.GenerateLevel.Fire(new LevelData("test", null, null, null, defaultOpponentPreset: DefaultPreset, opponentPresets: presets));
        Hub.PostLevelGen.Fire();
    }

    public void SetMass(Crowd crowd, int mass)
    {
        // The templates add a bare Crowd, so there is no pyramid to change along with the mass.
        crowd.SetMass(mass, changePyramid: false);
    }

    /// <summary>Takes a crowd out of play the way an absorbed crowd leaves.</summary>
    public void Remove(Crowd crowd)
    {
        // The crowd is out of play before the signal fires, so listeners already see the new
        // state.
        crowd.Node.SetActive(false);
        crowd.IsCommissioned = false;
        Hub.CrowdRemoved.Fire(crowd);
    }

    public void Dispose() => Tw.Dispose();

    private void Spawn(SpawnRequestData request)
    {
        Requests.Add(request);
        var crowd = Tw.World.Instantiate(request.Template).GetComponent<Crowd>()!;
        crowd.IsCommissioned = true; // in play, as if taken from its pool
        crowd.Id = request.Id;
        crowd.Name = request.Name;
        crowd.Skin = request.Skin;
        // An override above zero wins, then the preset's roll, then 10; the extra is added to any
        // of them. No limit applies: an override of 1000 stays 1000.
        var mass = request.OverrideScore > 0 ? request.OverrideScore : request.MassRndPreset?.Roll ?? 10;
        SetMass(crowd, mass + request.ExtraScoreSize);
        // Stored before the announcement, so a listener that reads Crowds already finds it.
        _crowds.Add(crowd);
        Hub.CrowdSpawned.Fire(crowd);
    }
}
