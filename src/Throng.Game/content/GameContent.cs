using System;
using System.Collections.Generic;
using System.IO;
using AI;
using Audio;
using Battle;
using ClosedSpace;
using Crowds;
using Data.Levels;
using Data.Randomization;
using Foods;
using Levels;
using Pooling;
using Matchmaking;
using Presentation;
using RuntimeConsts;
using RuntimeSettings;
using RuntimeSettings.RemoteAdapter;
using Skins;
using Spawners;
using Themes;

namespace Content;

/// <summary>
/// Every content file of the game, loaded once at start-up in dependency order (settings,
/// presets, the bots' agent and tree, skins with their member and effect templates, the crowd templates, the food
/// templates, themes, the arena, level pieces, the matchmaker's tables, levels with their graphs
/// (each checked to seat the largest roster), the camera, the battle's tuning, the sound (mixer
/// groups, clips, audio events, the sound player, the music list) and the settings' sound slots,
/// the pre-warm lists) with the references between files resolved by name. <see cref="Load"/> stops at the first broken file or reference
/// with one <see cref="ContentException"/> naming the file and the field; <see cref="Check"/>
/// goes on past broken files and returns every problem it meets. Read-only afterwards and shared
/// by reference; the game scene wires its components from it.
/// </summary>
public sealed class GameContent
{
    public const string SettingsFile = "settings/GameSettings.json";

    /// <summary>
    /// The settings the game reads and the values it can work with: the food spawner's two counts
    /// (a few thousand items at most, each a walking human with its fakes) and the matchmaker's win
    /// bonus, none below 0.
    /// </summary>
    public static readonly RequiredSetting[] SettingsReadByTheGame =
    [
        new(SettingsConst.LevelInitialFoodCount, SettingType.Int, 0, 2_000),
        new(SettingsConst.LevelMaxFoodCount, SettingType.Int, 0, 2_000),
        new(SettingsConst.LevelSoftCurrencyReward, SettingType.Int, 0, 1_000_000),
    ];

    private readonly List<ContentException>? _problems;

    private GameContent(ContentFolder folder, bool readGraphs, List<ContentException>? problems)
    {
        Folder = folder;
        _problems = problems;
        GameSettings = Stage(() => SettingsRemoteAdapter.Load(folder, SettingsFile, SettingsReadByTheGame));
        Presets = LoadPresets(folder);
        Agent = Stage(() => AgentContent.Load(folder, Presets));
        Skins = Stage(() => SkinsReader.LoadWithTemplates(folder, Templates));
        Crowds = Stage(() => CrowdTemplates.Load(folder, Templates, Agent));
        if (Skins != null)
            Foods = Stage(() => FoodTemplates.Load(folder, Templates, Skins.Members.Clips));
        var themes = Stage(() => ThemeReader.Load(folder));
        Themes = themes?.Themes;
        ThemeRotation = themes?.Rotation;
        Arena = Stage(() => ArenaSettings.Load(folder));
        if (Themes != null && Arena != null)
            Pieces = Stage(() => LevelPieces.Load(folder, Themes, ArenaLayout.Plan(Arena), Templates));
        Matchmaker = Stage(() => MatchmakerContent.Load(folder));
        // Every level must seat the largest roster: any level can come up with any bot count.
        CrowdRoom? room = Matchmaker == null ? null : new CrowdRoom(Matchmaker.BotsCount.MostBots + 1, CrowdSpawner.SceneClearance);
        // A level names pieces and food, and the pre-warm lists name templates of every kind: they
        // are checked once what they name has loaded, not reported broken for another file's fault.
        if (Pieces != null && Foods != null)
            Levels = Stage(() => LevelContent.Load(folder, Templates, Presets, Pieces, room, readGraphs, problems == null ? null : problems.Add));
        Camera = Stage(() => CameraSettings.Load(folder));
        Battle = Stage(() => BattleContent.Load(folder));
        Audio = Stage(() => AudioContent.Load(folder, Templates));
        if (Audio != null)
            SFXSettings = Stage(() => SFXSettings.Load(folder, Audio));
        if (Skins != null && Crowds != null && Foods != null && Pieces != null && Audio != null)
            PreWarm = Stage(() => PreWarmContent.Load(folder, Templates));
    }

    public ContentFolder Folder { get; }

    public SettingsRemoteAdapter? GameSettings { get; }

    public RandomizationPresetLibrary Presets { get; } = new();

    /// <summary>The bots' agent: its tree, how often it thinks and how long it chases, per opponent preset.</summary>
    public AgentTuning? Agent { get; }

    /// <summary>The crowd looks, with the member and effect templates they name.</summary>
    public SkinContent? Skins { get; }

    /// <summary>The user's and the bots' crowd templates.</summary>
    public CrowdTemplateList? Crowds { get; }

    /// <summary>The wandering food the levels name, and its fakes.</summary>
    public FoodTemplateList? Foods { get; }

    public ThemeList? Themes { get; }

    /// <summary>After how many wins the theme moves on, and how.</summary>
    public ThemeRotation? ThemeRotation { get; }

    /// <summary>The measures of the wrap-around arena.</summary>
    public ArenaSettings? Arena { get; }

    /// <summary>Every template built from content, by name.</summary>
    public TemplateCatalog Templates { get; } = new();

    /// <summary>The level pieces by name, as their content describes them.</summary>
    public IReadOnlyDictionary<string, LevelPiece>? Pieces { get; }

    public LevelList? Levels { get; }

    public CameraSettings? Camera { get; }

    /// <summary>Bots per level, the reward per human of final mass, and the bot names.</summary>
    public MatchmakerContent? Matchmaker { get; }

    /// <summary>The final duel's start distance.</summary>
    public BattleContent? Battle { get; }

    /// <summary>Mixer groups, clips, audio events, the sound player, the music list and the tuning of the game's sounds.</summary>
    public AudioContent? Audio { get; }

    /// <summary>The settings' sound slots, naming events of <see cref="Audio"/>.</summary>
    public SFXSettings? SFXSettings { get; }

    /// <summary>What the pre-warmers fill: at load, and over time in the lobby.</summary>
    public PreWarmLists? PreWarm { get; }

    /// <summary>Loads the game's content from <paramref name="folder"/>.</summary>
    /// <param name="readGraphs">False leaves the levels without navigation graphs (for the bake that makes them).</param>
    /// <exception cref="ContentException">The first missing or malformed file or field, or reference to nothing.</exception>
    public static GameContent Load(ContentFolder folder, bool readGraphs = true)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return new GameContent(folder, readGraphs, problems: null);
    }

    /// <summary>Loads what loads and returns every problem met, in loading order (empty when all is well).</summary>
    public static IReadOnlyList<ContentException> Check(ContentFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var problems = new List<ContentException>();
        _ = new GameContent(folder, readGraphs: true, problems);
        return problems;
    }

    /// <summary>A load step: thrown in strict mode; recorded (the step giving nothing) when checking.</summary>
    private T? Stage<T>(Func<T> load)
        where T : class
    {
        try
        {
            return load();
        }
        catch (ContentException ex) when (_problems != null)
        {
            _problems.Add(ex);
            return null;
        }
    }

    private RandomizationPresetLibrary LoadPresets(ContentFolder folder)
    {
        var files = Stage(() => folder.JsonFiles(RandomizationPresetLibrary.Folder)) ?? [];
        foreach (var file in files)
        {
            Stage(() =>
            {
                Presets.Load(folder.ReadJson(file));
                return Presets;
            });
        }
        return Presets;
    }
}
