namespace RuntimeSettings;

/// <summary>
/// The sound-effect slots of the settings: each names the audio event content asset played for
/// one moment of the game. Nothing reads them yet.
/// </summary>
public sealed class SFXSettings
{
    private string? _buttonSFX;
    private string? _consumingLikes;
    private string? _consumingCrowd;
    private string? _accelerationAvailable;
    private string? _accelerationStarted;
    private string? _accelerationActive;
    private string? _sfxLevelUp;
    private string? _roundIsOver;
    private string? _interactionBlackHole;
    private string? _interactionSpikes;
    private string? _interactionPursuer;
    private string? _spikesProximity;
    private string? _blackHoleProximity;
    private string? _coinFlightCompleteSFX;

    public string? ButtonSFX { get => _buttonSFX; init => _buttonSFX = value; }
    public string? ConsumedLike { get => _consumingLikes; init => _consumingLikes = value; }
    public string? ConsumingCrowd { get => _consumingCrowd; init => _consumingCrowd = value; }
    public string? AccelerationAvailable { get => _accelerationAvailable; init => _accelerationAvailable = value; }
    public string? AccelerationStarted { get => _accelerationStarted; init => _accelerationStarted = value; }
    public string? AccelerationActive { get => _accelerationActive; init => _accelerationActive = value; }
    public string? SFXLevelUp { get => _sfxLevelUp; init => _sfxLevelUp = value; }
    public string? RoundIsOver { get => _roundIsOver; init => _roundIsOver = value; }
    public string? InteractionBlackHole { get => _interactionBlackHole; init => _interactionBlackHole = value; }
    public string? InteractionSpikes { get => _interactionSpikes; init => _interactionSpikes = value; }
    public string? InteractionPursuer { get => _interactionPursuer; init => _interactionPursuer = value; }
    public string? SpikesProximity { get => _spikesProximity; init => _spikesProximity = value; }
    public string? BlackHoleProximity { get => _blackHoleProximity; init => _blackHoleProximity = value; }
    public string? CoinFlightSFX { get => _coinFlightCompleteSFX; init => _coinFlightCompleteSFX = value; }
}
