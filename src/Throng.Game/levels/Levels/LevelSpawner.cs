using System.Collections.Generic;
using System.Numerics;
using Data.Gameplay;
using Data.Levels;
using Profile;
using SignalsFramework;
using Themes;
using Throng.Engine.Diagnostics;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;
using Utility;

namespace Levels;

/// <summary>
/// Decides which level is on the board. One in the game scene: at its start step it builds the
/// current level of the profile; it rebuilds a level from scratch on every lobby transition or
/// restart, counts sessions and per-level passages when a match starts, moves the profile to the
/// next level after a win, and fires the tracking signals analytics listens to. Every other part
/// learns of a level only through the signals fired here.
/// <para>
/// PERF: each level's root is instantiated from its template once, at the start step for every
/// level of the list, and kept, switched off, while another level is on the board; a build takes
/// its pieces from the pools under that root, so a level cycle makes no new nodes.
/// </para>
/// </summary>
public sealed class LevelSpawner : Component
{
    private Transform? _root;
    private LevelList? _levelList;
    private ThemeList? _themeList;
    private readonly Dictionary<LevelData, LevelObject> _roots = new(ReferenceEqualityComparer.Instance);
    private LevelObject? _levelObject;
    private LevelData? _levelData;

    /// <summary>The level object on the board, or null.</summary>
    public LevelObject? LevelObject => _levelObject != null && !_levelObject.IsDestroyed ? _levelObject : null;

    /// <summary>The data of the level last built, or null before the first load.</summary>
    public LevelData? LevelData => _levelData;

    /// <summary>Wires the spawner: levels are attached under <paramref name="root"/>, skies come from <paramref name="themeList"/>.</summary>
    internal void Setup(Transform root, LevelList levelList, ThemeList themeList)
    {
        _root = root;
        _levelList = levelList;
        _themeList = themeList;
    }

    protected override void OnCreate()
    {
        // A rebuild comes after every other listener of the request that causes it; for a lobby
        // request that is a stated step (see Hub.Steps): after the matchmaker has judged the
        // leave and the camera has taken the lobby framing.
        Hub.RequestLobbyTransition.Subscribe(LoadCurrentLevel, Hub.Steps.RebuildForLobby).BindTo(this);
        Hub.LoadingNextLevel.Subscribe(LoadCurrentLevel, SignalOrder.Late).BindTo(this);
        Hub.RestartLevel.Subscribe(RestartLevel, SignalOrder.Late).BindTo(this);
        Hub.LoadRandomLevel.Subscribe(LoadRandomLevel, SignalOrder.Late).BindTo(this);
        Hub.GameStarted.Subscribe(ProcessGameStart).BindTo(this);
        Hub.LevelWin.Subscribe(_ =>
        {
            Hub.TrackLevelWin.Fire();
            SwitchToNextLevel();
        }).BindTo(this);
        Hub.GameOver.Subscribe(OnGameOver).BindTo(this);
    }

    protected override void OnStart()
    {
        if (_levelList != null)
        {
            foreach (var level in _levelList.Levels)
                KeptRoot(level)?.Node.SetActive(false);
        }
        LoadCurrentLevel();
    }

    /// <summary>Builds the profile's current level. An index the list does not hold goes back to the first level.</summary>
    public void LoadCurrentLevel()
    {
        if (_levelList == null || _levelList.Count == 0)
        {
            Log.Error($"{this.ComponentName()}No levels to load");
            return;
        }
        var index = PlayerProfile.CurrentLevelIndex;
        if (index < 0 || index >= _levelList.Count)
        {
            Log.Warning($"{this.ComponentName()}Level index {index} is outside the {_levelList.Count} levels; starting again from the first");
            PlayerProfile.CurrentLevelIndex = 0;
            index = 0;
        }
        LoadLevel(_levelList.Get(index));
    }

    /// <summary>Builds a random level of the list; the profile is not touched.</summary>
    public void LoadRandomLevel()
    {
        if (_levelList == null || _levelList.Count == 0)
        {
            Log.Error($"{this.ComponentName()}No levels to load");
            return;
        }
        LoadLevel(_levelList.GetRandom());
    }

    /// <summary>
    /// Tears the current level down, then builds <paramref name="levelData"/>:
    /// <c>BeforeLevelGeneration</c>, the level laid out and the sky set,
    /// <c>LevelGenerationCompleted</c>, <c>GenerateLevel</c>, <c>PostLevelGen</c>.
    /// </summary>
    public void LoadLevel(LevelData levelData)
    {
        DecommissionLevel();
        Hub.BeforeLevelGeneration.Fire();
        _levelData = levelData;
        Generate(levelData);
        Hub.GenerateLevel.Fire(levelData);
        Hub.PostLevelGen.Fire();
    }

    /// <summary>Gives the level's elements back, switches its root off and fires <c>Hub.Cleanup</c>; nothing when no level is on the board.</summary>
    public void DecommissionLevel()
    {
        var level = LevelObject;
        if (level == null)
        {
            _levelObject = null;
            return;
        }
        level.DecommissionLevel();
        level.Node.SetActive(false);
        Hub.Cleanup.Fire();
        _levelObject = null;
    }

    /// <summary>Moves the profile to the next level, or to a random one once the list has run out.</summary>
    public void SwitchToNextLevel()
    {
        if (_levelList == null || _levelList.Count == 0)
            return;
        var i = PlayerProfile.CurrentLevelIndex;
        var n = _levelList.Count;
        if (i < n - 1)
        {
            PlayerProfile.CurrentLevelIsRandom = false;
            PlayerProfile.CurrentLevelIndex = i + 1;
            return;
        }
        var r = GameRandom.Range(0, n);
        PlayerProfile.CurrentLevelIsRandom = true;
        PlayerProfile.CurrentLevelIndex = r;
    }

    /// <summary>Sets the sky of the profile's current theme (the default theme for an unknown id).</summary>
    public void ApplyCurrentSkybox()
    {
        if (_themeList != null)
            World.Rendering.Sky = _themeList.GetById(PlayerProfile.CurrentThemeId).Skybox;
    }

    private void Generate(LevelData levelData)
    {
        if (levelData.LevelTemplate == null)
        {
            Log.Error($"{this.ComponentName()}Level {levelData.LevelId} has no template");
            return;
        }
        _levelObject = KeptRoot(levelData);
        if (_levelObject == null)
            return;
        _levelObject.Node.SetActive(true);
        _levelObject.ConstructLevel();
        ApplyCurrentSkybox();
        Hub.LevelGenerationCompleted.Fire(PlayerProfile.VisualLevelIndex + 1, _levelObject);
    }

    /// <summary>The level's root, instantiated the first time and kept; null (logged) when its template has no level object.</summary>
    private LevelObject? KeptRoot(LevelData levelData)
    {
        if (_roots.TryGetValue(levelData, out var kept) && !kept.IsDestroyed)
            return kept;
        if (levelData.LevelTemplate == null)
            return null;
        var node = World.Instantiate(levelData.LevelTemplate);
        var level = node.GetComponent<LevelObject>();
        if (level == null)
        {
            Log.Error($"{this.ComponentName()}The template of level {levelData.LevelId} has no level object on its root");
            World.Destroy(node);
            return null;
        }
        if (_root != null)
            level.AttachTo(_root);
        level.Transform.LocalScale = Vector3.One;
        _roots[levelData] = level;
        return level;
    }

    private void RestartLevel()
    {
        LoadCurrentLevel();
        Hub.GameStarted.Fire();
    }

    private void ProcessGameStart()
    {
        PlayerProfile.TotalSessionsPlayed = PlayerProfile.TotalSessionsPlayed.PlusOne();
        if (_levelData != null)
            CountPassage(_levelData.LevelId);
        Hub.TrackLevelStart.Fire();
    }

    private static void CountPassage(string levelId)
    {
        var tracks = PlayerProfile.LevelTrackDatas;
        for (var i = 0; i < tracks.Count; i++)
        {
            if (string.Equals(tracks[i].LevelId, levelId, System.StringComparison.Ordinal))
            {
                tracks[i] = tracks[i] with { PassageCount = tracks[i].PassageCount.PlusOne() };
                return;
            }
        }
        tracks.Add(new LevelTrackData(levelId, 1));
    }

    private static void OnGameOver(GameOverData _) => Hub.TrackLevelFail.Fire();
}
