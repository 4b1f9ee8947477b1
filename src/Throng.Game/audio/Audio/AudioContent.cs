using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Audio.Events;
using Audio.Music;
using Content;
using EditorExtensions.Data;
using Throng.Engine.Audio;
using Throng.Engine.Scene;

namespace Audio;

/// <summary>How the game's moments sound: throttles, the eating pitch and how far sounds carry.</summary>
/// <param name="EatMinInterval">Shortest time between two eating sounds of one crowd.</param>
/// <param name="EatPitchRisePerMember">Pitch added to the eating sound per member of the crowd beyond its first.</param>
/// <param name="EatMaxPitchRise">The most pitch the crowd's mass adds.</param>
/// <param name="AbsorbMinInterval">Shortest time between two absorbing sounds of one crowd.</param>
/// <param name="LossMinInterval">Shortest time between two sounds of the user's crowd losing humans.</param>
/// <param name="HitMinInterval">Shortest time between two battle hits heard from one crowd.</param>
/// <param name="CoinMinInterval">Shortest time between two ticks of a coin counter.</param>
/// <param name="HearingPerViewDistance">Hearing distance per unit of the camera's distance (<c>Hub.SFXProximityChanged</c>).</param>
/// <param name="MinHearingDistance">The hearing distance never drops below this.</param>
/// <param name="MaxHearingDistance">The hearing distance never grows beyond this.</param>
public sealed record GameSoundTuning(float EatMinInterval, float EatPitchRisePerMember, float EatMaxPitchRise, float AbsorbMinInterval,
    float LossMinInterval, float HitMinInterval, float CoinMinInterval, float HearingPerViewDistance, float MinHearingDistance, float MaxHearingDistance)
{
    /// <summary>For a scene set up without audio content: every sound at most every 0.1 s, no pitch rise, hearing 20 to 100 units.</summary>
    public static readonly GameSoundTuning Default = new(0.1f, 0f, 0f, 0.1f, 0.1f, 0.1f, 0.1f, 2f, 20f, 100f);

    /// <summary>The hearing distance for a camera at <paramref name="viewDistance"/>.</summary>
    public float HearingFor(float viewDistance) => Math.Clamp(viewDistance * HearingPerViewDistance, MinHearingDistance, MaxHearingDistance);
}

/// <summary>
/// The game's sound content, read once at start-up: the mixer groups (audio/mixer.json), the
/// clips (WAV files in audio/clips/, named by the events), the audio events (audio/events.json),
/// the pooled sound player and the tuning of the game's sounds (audio/sounds.json) and the music
/// list (audio/MusicPlayer/MusicPlayerSettings.json). Anything that cannot play (no clips, a pitch
/// of 0, a volume beyond 0..1, an unknown group, clip or track, a broken WAV) is a
/// <see cref="ContentException"/> naming the file and the field.
/// <code>
/// audio/mixer.json:  { "groups": [ { "name": "Music", "volume": 0.7 }, { "name": "Effects" }, { "name": "Interface" } ] }
/// audio/events.json: { "events": [ { "name": "Eat", "type": "Sound", "clips": ["eat_1", "eat_2"], "volume": [0.8, 0.9],
///                      "pitch": [0.95, 1.05], "group": "Effects", "spatialBlend": 1, "priority": 160, "delay": 0,
///                      "fadeOut": 0.1, "loop": false, "randomStart": false } ] }
/// audio/sounds.json: { "player": { "name": "SoundPlayer", "minDistance": 6, "maxDistance": 45 }, "maxVoices": 32,
///                      "returnFinishedPlayersEvery": 0.5, "hearing": { "perViewDistance": 2.2, "min": 25, "max": 120 },
///                      "eating": { "minInterval": 0.07, "pitchRisePerMember": 0.0015, "maxPitchRise": 0.5 },
///                      "absorbing": { "minInterval": 0.15 }, "losing": { "minInterval": 0.2 }, "battleHits": { "minInterval": 0.09 },
///                      "coinTicks": { "minInterval": 0.05 } }
/// </code>
/// An event without "group" goes to the group of its type: "Music" for music, "Interface" for
/// speech, "Effects" otherwise.
/// </summary>
public sealed class AudioContent
{
    public const string MixerFile = "audio/mixer.json";
    public const string EventsFile = "audio/events.json";
    public const string SoundsFile = "audio/sounds.json";
    public const string ClipFolder = "audio/clips";
    public const string MusicFile = "audio/" + MusicSettings.ResourcePath + ".json";

    /// <summary>The mixer group music goes to unless its event names another.</summary>
    public const string MusicGroup = "Music";

    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioEvent> _events = new(StringComparer.Ordinal);

    private AudioContent()
    {
    }

    public IReadOnlyDictionary<string, AudioMixerGroup> Groups => _groups;
    public IReadOnlyDictionary<string, AudioClip> Clips => _clips;
    public IReadOnlyDictionary<string, AudioEvent> Events => _events;

    /// <summary>The automatic pooler's sound player: a node with a source and its <see cref="AudioObject"/>.</summary>
    public ObjectTemplate PlayerTemplate { get; private set; } = null!;

    /// <summary>Seconds between the automatic pooler's checks for finished players.</summary>
    public float ReturnFinishedPlayersEvery { get; private set; }

    /// <summary>Sources heard at once.</summary>
    public int MaxVoices { get; private set; }

    /// <summary>Where a positional sound falls silent until the camera says otherwise.</summary>
    public float DefaultHearingDistance { get; private set; }

    public GameSoundTuning Tuning { get; private set; } = null!;

    public MusicSettings Music { get; private set; } = null!;

    /// <summary>The file a clip's samples are read from.</summary>
    public static string ClipFile(string clipName) => $"{ClipFolder}/{clipName}.wav";

    /// <exception cref="ContentException">A file or field is missing, malformed or cannot play.</exception>
    public static AudioContent Load(ContentFolder folder, TemplateCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(catalog);
        var content = new AudioContent();
        content.ReadGroups(folder.ReadJson(MixerFile));
        content.ReadEvents(folder, folder.ReadJson(EventsFile));
        content.ReadSounds(folder.ReadJson(SoundsFile), catalog);
        content.Music = content.ReadMusic(folder.ReadJson(MusicFile));
        return content;
    }

    /// <summary>The event named by the text field <paramref name="field"/> of <paramref name="owner"/>.</summary>
    /// <exception cref="ContentException">No event has that name.</exception>
    public AudioEvent Resolve(ContentObject owner, string field)
    {
        var name = owner.String(field);
        if (_events.TryGetValue(name, out var ae))
            return ae;
        throw owner.Error(field, $"unknown audio event '{name}'");
    }

    private void ReadGroups(ContentObject root)
    {
        foreach (var entry in root.Objects("groups"))
        {
            var name = entry.NonEmptyString("name");
            var volume = UnitFloat(entry, "volume", 1f);
            if (!_groups.TryAdd(name, new AudioMixerGroup(name, volume)))
                throw entry.Error("name", $"duplicate group '{name}'");
        }
    }

    private void ReadEvents(ContentFolder folder, ContentObject root)
    {
        foreach (var entry in root.Objects("events"))
        {
            var ae = ReadEvent(folder, entry);
            if (!_events.TryAdd(ae.Name, ae))
                throw entry.Error("name", $"duplicate audio event '{ae.Name}'");
        }
    }

    private SimpleAudioEvent ReadEvent(ContentFolder folder, ContentObject entry)
    {
        var name = entry.NonEmptyString("name");
        var typeText = entry.OptionalString("type", nameof(AudioEventType.Sound))!;
        var type = typeText switch
        {
            nameof(AudioEventType.Sound) => AudioEventType.Sound,
            nameof(AudioEventType.Music) => AudioEventType.Music,
            nameof(AudioEventType.Ambient) => AudioEventType.Ambient,
            nameof(AudioEventType.Speech) => AudioEventType.Speech,
            _ => throw entry.Error("type", $"expected Sound, Music, Ambient or Speech, got \"{typeText}\""),
        };
        var groupName = entry.OptionalString("group", type switch
        {
            AudioEventType.Music => MusicGroup,
            AudioEventType.Speech => "Interface",
            _ => "Effects",
        })!;
        if (!_groups.TryGetValue(groupName, out var group))
            throw entry.Error("group", $"unknown mixer group '{groupName}' (declare it in {MixerFile})");
        var priority = entry.Int("priority", AudioSource.DefaultPriority);
        if (priority < AudioSource.HighestPriority || priority > AudioSource.LowestPriority)
            throw entry.Error("priority", $"must be 0 to 256, got {priority}");
        var settings = new AudioEventSettings(
            entry.NonNegativeFloat("delay", 0f),
            entry.NonNegativeFloat("fadeOut", 0.1f),
            entry.Bool("randomStart", false),
            entry.Bool("loop", false),
            priority,
            UnitFloat(entry, "spatialBlend", 0f),
            group);
        var ae = new SimpleAudioEvent(name, type, settings);
        ReadRange(entry, "volume", ae.Volume, 0f, 1f, allowZero: true);
        ReadRange(entry, "pitch", ae.Pitch, 0f, 4f, allowZero: false);
        var clipNames = entry.Strings("clips");
        if (clipNames.Count == 0)
            throw entry.Error("clips", "an event needs at least one clip");
        for (var i = 0; i < clipNames.Count; i++)
            ae.Clips.Add(Clip(folder, entry, i, clipNames[i]));
        return ae;
    }

    private AudioClip Clip(ContentFolder folder, ContentObject entry, int index, string clipName)
    {
        if (_clips.TryGetValue(clipName, out var clip))
            return clip;
        if (clipName.Length == 0 || clipName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || clipName.Contains('.', StringComparison.Ordinal))
            throw entry.Error($"clips[{index}]", $"'{clipName}' is not a clip name (letters, digits, '_' and '-')");
        var file = ClipFile(clipName);
        if (!folder.Exists(file))
            throw entry.Error($"clips[{index}]", $"no clip '{clipName}' ({file} is missing)");
        try
        {
            clip = WavFile.Read(clipName, folder.ReadBytes(file));
        }
        catch (InvalidDataException ex)
        {
            throw new ContentException(file, string.Empty, $"not a playable WAV file: {ex.Message}");
        }
        _clips.Add(clipName, clip);
        return clip;
    }

    private void ReadSounds(ContentObject root, TemplateCatalog catalog)
    {
        var player = root.Object("player");
        var minDistance = player.NonNegativeFloat("minDistance");
        var maxDistance = player.PositiveFloat("maxDistance");
        if (maxDistance <= minDistance)
            throw player.Error("maxDistance", $"must be beyond minDistance ({Text(minDistance)}), got {Text(maxDistance)}");
        PlayerTemplate = SoundPlayerTemplate(player.NonEmptyString("name"), minDistance, maxDistance);
        catalog.Add(PlayerTemplate, player);
        DefaultHearingDistance = maxDistance;

        MaxVoices = root.Int("maxVoices", 1, 1024);
        ReturnFinishedPlayersEvery = root.PositiveFloat("returnFinishedPlayersEvery");

        var hearing = root.Object("hearing");
        var min = hearing.PositiveFloat("min");
        var max = hearing.PositiveFloat("max");
        if (max < min)
            throw hearing.Error("max", $"must not be below min ({Text(min)}), got {Text(max)}");
        var eating = root.Object("eating");
        Tuning = new GameSoundTuning(
            eating.NonNegativeFloat("minInterval"),
            eating.NonNegativeFloat("pitchRisePerMember"),
            eating.NonNegativeFloat("maxPitchRise"),
            root.Object("absorbing").NonNegativeFloat("minInterval"),
            root.Object("losing").NonNegativeFloat("minInterval"),
            root.Object("battleHits").NonNegativeFloat("minInterval"),
            root.Object("coinTicks").NonNegativeFloat("minInterval"),
            hearing.PositiveFloat("perViewDistance"),
            min,
            max);
    }

    private MusicSettings ReadMusic(ContentObject root)
    {
        var scenes = new List<MusicScene>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in root.Objects("musicSceneList"))
        {
            var sceneId = entry.NonEmptyString("sceneId");
            if (!seen.Add(sceneId))
                throw entry.Error("sceneId", $"scene '{sceneId}' is listed twice; only the first entry would play");
            AudioEvent? track = null;
            if (entry.Has("musicTrack"))
            {
                track = Resolve(entry, "musicTrack");
                if (!track.IsLooping)
                    throw entry.Error("musicTrack", $"'{track.Name}' does not loop: a scene's music must");
            }
            scenes.Add(new MusicScene(sceneId, track));
        }
        return new MusicSettings(MusicSettings.ResourcePath, root.NonNegativeFloat("trackFadeoutTime", 1f), scenes);
    }

    /// <summary>The sound player template: its node carries a source (positional falloff between the two distances) and the player that drives it.</summary>
    public static ObjectTemplate SoundPlayerTemplate(string name, float minDistance, float maxDistance) =>
        new(name, root =>
        {
            var source = root.AddComponent<AudioSource>();
            source.MinDistance = minDistance;
            source.MaxDistance = maxDistance;
            root.AddComponent<AudioObject>().Setup(source);
        });

    private static void ReadRange(ContentObject entry, string field, RangedFloat range, float lowest, float highest, bool allowZero)
    {
        if (!entry.Has(field))
            return;
        var values = entry.Floats(field);
        if (values.Length != 2)
            throw entry.Error(field, $"expected [min, max], got {values.Length} numbers");
        var (min, max) = (values[0], values[1]);
        if (min < lowest || max > highest || (!allowZero && min <= 0f))
            throw entry.Error(field, $"must lie in {(allowZero ? "[" : "(")}{Text(lowest)}, {Text(highest)}], got [{Text(min)}, {Text(max)}]");
        if (max < min)
            throw entry.Error(field, $"max must not be below min, got [{Text(min)}, {Text(max)}]");
        range.Min = min;
        range.Max = max;
    }

    private static float UnitFloat(ContentObject entry, string field, float fallback)
    {
        var value = entry.Float(field, fallback);
        if (value < 0f || value > 1f)
            throw entry.Error(field, $"must be 0 to 1, got {Text(value)}");
        return value;
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
