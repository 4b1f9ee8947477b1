using System;
using System.Collections.Generic;
using System.Numerics;
using AI;
using Audio;
using Audio.Music;
using Battle;
using Content;
using GM;
using Integrations.Analytics;
using Levels;
using Matchmaking;
using MaskUtil;
using Pooling;
using Presentation;
using Profile;
using RuntimeSettings;
using SignalsFramework;
using Skins;
using Spawners;
using Themes;
using Throng.Engine.Hosting;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using UI.Artwork;
using UI.Input;
using UI.JoystickInputs;
using UpdateSys;
using Utility;
using Utility.RenderUtils;

namespace Throng.Game;

/// <summary>
/// The game's one scene, as the desktop and the headless run start it. Building it loads the
/// content (a broken file ends the build with its <see cref="ContentException"/>), loads the
/// player profile before any scene object exists, creates one instance of each manager component
/// under an inactive node and switches that node on, so their creation hooks run in the order
/// they were added (the settings manager first), checks the order the managers' listeners
/// state (<see cref="Hub.CheckOrder"/>), then starts the update passes and the deferred
/// renderer parameters. The level itself is built at the first frame, by the level spawner's
/// start step. Each subsystem has its own method below.
/// </summary>
public sealed class GameScene : IScene
{
    /// <summary>Path answers pooled before play: two for each food item and bot of a full board.</summary>
    public const int PathResultsReserved = 320;

    /// <summary>Number texts made before play: every mass a crowd can reach (the content caps them at 400) with room to spare.</summary>
    public const int NumberTextsReserved = 999;

    /// <summary>Rank texts made before play: more than the largest roster.</summary>
    public const int RankTextsReserved = 32;

    private readonly ContentFolder _folder;

    public GameScene(ContentFolder? folder = null) => _folder = folder ?? ContentFolder.Default;

    public string Name => "Game";

    /// <summary>The content the scene was built from; null before <see cref="Build"/>.</summary>
    public GameContent? Content { get; private set; }

    /// <exception cref="ContentException">A content file is missing or malformed.</exception>
    public void Build(World world, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        var content = GameContent.Load(_folder);
        Content = content;

        PlayerProfile.Init(world);

        var managers = world.CreateNode("Managers");
        managers.SetActive(false);
        var levelRoot = world.CreateNode("Level").Transform;
        AddSettings(managers, content);
        AddCollision(managers, world);
        AddPooling(managers, content);
        AddLevels(managers, content, levelRoot);
        AddSpawners(managers);
        AddMatchmaker(managers, content);
        AddBattle(managers, content);
        AddThemesAndSkins(managers, content);
        AddNavigation(managers, content);
        var (joystick, stick) = AddInput(managers);
        var (camera, bend) = AddCamera(managers, content);
        AddScreens(managers, content, joystick, stick, camera, bend);
        AddAnalytics(managers);
        AddAudio(managers, content);
        managers.SetActive(true);
        Hub.CheckOrder();

        UpdateSystem.Init(world);
        TickUpdateSystem.Init(world);
        MaterialBlockLookup.Init(world);
        var screen = world.UI.ScreenSize;
        ResolutionDetector.Init((int)screen.X, (int)screen.Y);
    }

    private static Node Manager(Node managers, string name) => managers.CreateChild(name);

    private static void AddSettings(Node managers, GameContent content)
    {
        var settings = Manager(managers, "Settings").AddComponent<SettingsManager>();
        settings.GameSettings = content.GameSettings;
        settings.SFXSettings = content.SFXSettings;
    }

    private static void AddCollision(Node managers, World world)
    {
        GameLayers.Configure(world.Physics);
        GameLayers.ApplyMasks(Manager(managers, "Collision").AddComponent<CollisionSystem>());
    }

    private static void AddPooling(Node managers, GameContent content)
    {
        Manager(managers, "Pools").AddComponent<GenericPooler>();
        var autoPooler = Manager(managers, "Auto Pools").AddComponent<AutoPooler>();
        autoPooler.AudioObjectTemplate = content.Audio!.PlayerTemplate;
        autoPooler.MoveBackToPoolEachX = content.Audio.ReturnFinishedPlayersEvery;
        Manager(managers, "Pre-warmer").AddComponent<PoolingPreWarmer>().CookObjects.AddRange(LoadTimePools(content));
        Manager(managers, "Pre-warm Per Frame").AddComponent<PoolingPreWarmPerFrame>().CookObjects.AddRange(content.PreWarm!.OverTime);
        Manager(managers, "Pooling Logic").AddComponent<PoolingGameLogic>();
    }

    /// <summary>
    /// The load-time pre-warm list of the content, with the level pieces (and their fakes) added:
    /// as many of each as the level that takes most of it, so no level's first build clones one.
    /// </summary>
    private static List<PoolData> LoadTimePools(GameContent content)
    {
        var pieces = content.Levels!.PooledPiecesOfAnyLevel();
        var pools = new List<PoolData>();
        foreach (var entry in content.PreWarm!.LoadTime)
            pools.Add(pieces.Remove(entry.Template, out var count) ? entry with { NumberOfObjects = Math.Max(entry.NumberOfObjects, count) } : entry);
        foreach (var (template, count) in pieces)
            pools.Add(new PoolData(template, count, PoolType.GenericPooler));
        return pools;
    }

    private static void AddLevels(Node managers, GameContent content, Transform levelRoot) =>
        Manager(managers, "Level Spawner").AddComponent<LevelSpawner>().Setup(levelRoot, content.Levels!, content.Themes!);

    private static void AddThemesAndSkins(Node managers, GameContent content)
    {
        var rotation = content.ThemeRotation!;
        Manager(managers, "Themes").AddComponent<ThemeManager>().Setup(content.Themes!, rotation.RandomChange, rotation.LevelsBetweenThemes);
        Manager(managers, "Skins").AddComponent<SkinSystem>().Setup(content.Skins!.Skins);
    }

    /// <summary>
    /// The food and crowd spawners, after the level spawner: they read their spawn test masks as
    /// each level is generated, not at their start step, so the first level, built at the level
    /// spawner's start step, is tested against the masks as every later one is. Food keeps one
    /// unit of free space around a new item; a crowd keeps <see cref="CrowdSpawner.SceneClearance"/>
    /// from obstacles and from every crowd already placed, with enough attempts that a full roster
    /// finds room on the most crowded board, and starts fair (the spawner's spacing).
    /// </summary>
    private static void AddSpawners(Node managers)
    {
        Manager(managers, "Food Spawner").AddComponent<FoodSpawner>().Setup(overlapPreventionDistance: 1f, maxSpawnAttempts: 3);
        var crowds = Manager(managers, "Crowd Spawner").AddComponent<CrowdSpawner>();
        crowds.Setup(CrowdSpawner.SceneClearance, CrowdSpawner.SceneAttempts);
        crowds.SetupSpacing(CrowdSpawner.SceneSpacing, CrowdSpawner.SceneSpacingPerMass, CrowdSpawner.SceneSpacingMax);
    }

    /// <summary>
    /// The matchmaker with the user's and the bots' crowd templates and its tables. Where its
    /// listeners depend on others (it closes the match ahead of the teardown, it judges a leave
    /// before the rebuild), the signals' steps (<see cref="Hub.Steps"/>) say so, not its place in
    /// this list: it comes after the level spawner here, so a step left out shows.
    /// </summary>
    private static void AddMatchmaker(Node managers, GameContent content)
    {
        var match = content.Matchmaker!;
        var crowds = content.Crowds!;
        Manager(managers, "Matchmaker").AddComponent<Matchmaker>().Setup(crowds.Player, crowds.Bot, match.Names, match.BotsCount, match.RewardMultiplier);
    }

    /// <summary>The battle controller, with the distance between the duelling formations at which their fight starts.</summary>
    private static void AddBattle(Node managers, GameContent content) =>
        Manager(managers, "Battle").AddComponent<BattleController>().Setup(content.Battle!.DistanceToStartBattle);

    /// <summary>
    /// The graph loader with every level's graphs read, and answers to path requests pooled up
    /// front for a full board: every food walker and every bot holds the answer it follows while
    /// the next is on its way.
    /// </summary>
    private static void AddNavigation(Node managers, GameContent content)
    {
        Manager(managers, "Graph Loader").AddComponent<GraphLoader>().Preload(content.Levels!.Levels);
        managers.World.Paths.ReserveResults(PathResultsReserved);
    }

    /// <summary>
    /// The steering UI: a tap panel over the whole screen, the virtual stick that turns the keys and
    /// the gamepad into the same taps, and the floating joystick over it; returns the joystick's node and the stick.
    /// </summary>
    private static (Node Joystick, VirtualStick Stick) AddInput(Node managers)
    {
        var canvas = Manager(managers, "UI").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        var area = canvas.Node.CreateChild("Tap Area").AddComponent<RectTransform>();
        area.StretchToParent();
        area.Node.AddComponent<TapPanel>();
        var stick = area.Node.AddComponent<VirtualStick>();
        return (JoystickArtwork.Build(area, canvas, camera: null).Node, stick);
    }

    /// <summary>
    /// The camera rig (camera, virtual camera, follow offset) at the lobby framing of the arena's
    /// centre, the world bend, and the two components that drive them from the user's crowd;
    /// returns the camera and the bend, which the crowd markers are given.
    /// </summary>
    private static (Camera Camera, WorldBendController Bend) AddCamera(Node managers, GameContent content)
    {
        var settings = content.Camera!;
        var rig = Manager(managers, "Main Camera");
        rig.Tag = Camera.MainCameraTag;
        rig.Transform.SetPositionAndRotation(settings.DistanceInLobby, MathUtil.FromEuler(settings.Pitch, 0f, 0f));
        var camera = rig.AddComponent<Camera>();
        camera.FieldOfView = settings.FieldOfView;
        var body = rig.AddComponent<CameraFollowOffset>();
        body.FollowOffset = settings.DistanceInLobby;
        var vcam = rig.AddComponent<VirtualCamera>();
        vcam.Body = body;
        vcam.Damping = settings.Damping;

        var bendNode = Manager(managers, "World Bend");
        bendNode.Tag = Tags.CurvedWorldController;
        var bend = bendNode.AddComponent<WorldBendController>();
        bend.Strength = settings.BendStrength;

        Manager(managers, "Camera Follow").AddComponent<PlayerCameraFollow>().Setup(vcam, body,
            settings.NormalY, settings.NormalZ, settings.BattleY, settings.BattleZ, settings.DistanceInLobby, settings.DistanceLerpSpeed);
        Manager(managers, "Curved World").AddComponent<CurvedWorldSetup>().Setup(bend);
        return (camera, bend);
    }

    /// <summary>
    /// The sound: the listener follower (the scene's listener, on the user's crowd once it
    /// spawns), the music player, the game's sounds at its moments, the lobby and match
    /// announced as the scenes the music follows, and the player's volumes on the mix.
    /// </summary>
    private static void AddAudio(Node managers, GameContent content)
    {
        var audio = content.Audio!;
        managers.World.Audio.MaxVoices = audio.MaxVoices;
        Manager(managers, "Audio Listener").AddComponent<AudioSync>();
        Manager(managers, "Music").AddComponent<MusicPlayer>().Setup(audio.Music);
        Manager(managers, "Game Sounds").AddComponent<GameSounds>().Setup(audio.Tuning, audio.DefaultHearingDistance);
        Manager(managers, "Stage Scenes").AddComponent<StageScenes>();
        Manager(managers, "Player Volumes").AddComponent<PlayerVolumes>().Setup(audio.Groups.Values);
    }

    /// <summary>
    /// The crowd markers, under the steering UI (enough for the largest roster the content can
    /// field: the most bots of any level and the user), and over it the six screens, the
    /// leaderboard and the settings panel, with the lobby shown, and their keyboard and gamepad
    /// navigation, which has the stick steer only while no screen with controls is up; the number
    /// texts they show are made now; the HUD's layout keeps the markers off the screens'
    /// panels. The markers project through <paramref name="camera"/> and follow <paramref name="bend"/>.
    /// </summary>
    private static void AddScreens(Node managers, GameContent content, Node joystick, VirtualStick stick, Camera camera, WorldBendController bend)
    {
        StringCache.Reserve(NumberTextsReserved, RankTextsReserved);
        var markers = IndicatorsArtwork.Build(managers, content.Matchmaker!.BotsCount.MostBots + 1, camera, bend);
        var screens = ScreensArtwork.Build(managers, content.Themes!, joystick, stick);
        // The layout fills the leaderboard's rows itself before it keeps the markers off them,
        // so its place among the late passes does not matter.
        Manager(managers, "HUD Layout").AddComponent<UI.HudLayout>().Setup(markers, markers.GetComponent<Canvas>()!,
            screens.Lobby.Node.Parent!.GetComponent<Canvas>()!, joystick);
    }

    /// <summary>
    /// Level analytics, recorded in the data folder. Its record is read at the tracking signals,
    /// which the level spawner and the matchmaker fire from inside their own reactions, so its
    /// place in the list does not matter, only that the settings manager comes before it.
    /// </summary>
    private static void AddAnalytics(Node managers) => Manager(managers, "Analytics").AddComponent<AnalyticsIntegration>();
}
