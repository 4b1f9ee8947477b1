using System;
using Audio;
using Content;

namespace RuntimeSettings;

/// <summary>
/// The sound slots of the settings: each holds the audio event played at one moment of the game,
/// or none for silence. Read from content/settings/SFXSettings.json, one field per slot naming an
/// event of the audio content; published as <see cref="Settings.SFXSettings"/> by the settings
/// manager. The game's sounds play the slots of its moments (eating, absorbing, losing humans,
/// battle hits, the win, the fail, coin ticks, button clicks); the acceleration, black-hole and
/// spikes slots have no moment in this game and stay empty.
/// </summary>
public sealed class SFXSettings
{
    public const string File = "settings/SFXSettings.json";

    /// <summary>The slots' fields in the file.</summary>
    private static readonly string[] _slots =
    [
        "buttonSFX", "consumingLikes", "consumingCrowd", "accelerationAvailable", "accelerationStarted", "accelerationActive",
        "sfxLevelUp", "roundIsOver", "interactionBlackHole", "interactionSpikes", "interactionPursuer", "spikesProximity",
        "blackHoleProximity", "coinFlightCompleteSFX",
    ];

    private AudioEvent? _buttonSFX;
    private AudioEvent? _consumingLikes;
    private AudioEvent? _consumingCrowd;
    private AudioEvent? _accelerationAvailable;
    private AudioEvent? _accelerationStarted;
    private AudioEvent? _accelerationActive;
    private AudioEvent? _sfxLevelUp;
    private AudioEvent? _roundIsOver;
    private AudioEvent? _interactionBlackHole;
    private AudioEvent? _interactionSpikes;
    private AudioEvent? _interactionPursuer;
    private AudioEvent? _spikesProximity;
    private AudioEvent? _blackHoleProximity;
    private AudioEvent? _coinFlightCompleteSFX;

    /// <summary>A button fires its click.</summary>
    public AudioEvent? ButtonSFX { get => _buttonSFX; init => _buttonSFX = value; }

    /// <summary>A crowd eats a food item.</summary>
    public AudioEvent? ConsumedLike { get => _consumingLikes; init => _consumingLikes = value; }

    /// <summary>A crowd absorbs humans of a smaller crowd.</summary>
    public AudioEvent? ConsumingCrowd { get => _consumingCrowd; init => _consumingCrowd = value; }

    public AudioEvent? AccelerationAvailable { get => _accelerationAvailable; init => _accelerationAvailable = value; }
    public AudioEvent? AccelerationStarted { get => _accelerationStarted; init => _accelerationStarted = value; }
    public AudioEvent? AccelerationActive { get => _accelerationActive; init => _accelerationActive = value; }

    /// <summary>The level is won.</summary>
    public AudioEvent? SFXLevelUp { get => _sfxLevelUp; init => _sfxLevelUp = value; }

    /// <summary>The level is lost.</summary>
    public AudioEvent? RoundIsOver { get => _roundIsOver; init => _roundIsOver = value; }

    public AudioEvent? InteractionBlackHole { get => _interactionBlackHole; init => _interactionBlackHole = value; }

    /// <summary>A hit of the final battle: a member of one of the two crowds dies.</summary>
    public AudioEvent? InteractionSpikes { get => _interactionSpikes; init => _interactionSpikes = value; }

    /// <summary>The user's crowd loses humans to a bigger crowd.</summary>
    public AudioEvent? InteractionPursuer { get => _interactionPursuer; init => _interactionPursuer = value; }

    public AudioEvent? SpikesProximity { get => _spikesProximity; init => _spikesProximity = value; }
    public AudioEvent? BlackHoleProximity { get => _blackHoleProximity; init => _blackHoleProximity = value; }

    /// <summary>A tick of a coin counter (<c>Hub.CoinFlightComplete</c>).</summary>
    public AudioEvent? CoinFlightSFX { get => _coinFlightCompleteSFX; init => _coinFlightCompleteSFX = value; }

    /// <summary>Reads the slots; a field that is not a slot, or an event the audio content does not hold, is a <see cref="ContentException"/>.</summary>
    public static SFXSettings Load(ContentFolder folder, AudioContent audio)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(audio);
        var root = folder.ReadJson(File);
        foreach (var field in root.FieldNames())
        {
            if (Array.IndexOf(_slots, field) < 0)
                throw root.Error(field, $"not a sound slot (the slots are {string.Join(", ", _slots)})");
        }
        AudioEvent? Slot(string field) => root.Has(field) ? audio.Resolve(root, field) : null;
        return new SFXSettings
        {
            ButtonSFX = Slot("buttonSFX"),
            ConsumedLike = Slot("consumingLikes"),
            ConsumingCrowd = Slot("consumingCrowd"),
            AccelerationAvailable = Slot("accelerationAvailable"),
            AccelerationStarted = Slot("accelerationStarted"),
            AccelerationActive = Slot("accelerationActive"),
            SFXLevelUp = Slot("sfxLevelUp"),
            RoundIsOver = Slot("roundIsOver"),
            InteractionBlackHole = Slot("interactionBlackHole"),
            InteractionSpikes = Slot("interactionSpikes"),
            InteractionPursuer = Slot("interactionPursuer"),
            SpikesProximity = Slot("spikesProximity"),
            BlackHoleProximity = Slot("blackHoleProximity"),
            CoinFlightSFX = Slot("coinFlightCompleteSFX"),
        };
    }
}
