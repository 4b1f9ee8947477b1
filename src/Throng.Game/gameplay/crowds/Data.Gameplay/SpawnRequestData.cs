using Data.Randomization;
using Skins;
using Throng.Engine.Scene;

namespace Data.Gameplay;

/// <summary>
/// A request for one participant's crowd, sent by the matchmaker and served by the crowd spawner.
/// The spawned crowd's mass is <see cref="OverrideScore"/> when positive, else a roll of
/// <see cref="MassRndPreset"/> when given, else the template's initial mass; then
/// <see cref="ExtraScoreSize"/> is added.
/// </summary>
public struct SpawnRequestData
{
    /// <summary>Match-player id of the participant.</summary>
    public int Id;

    /// <summary>The crowd template to instantiate.</summary>
    public ObjectTemplate Template;

    /// <summary>The participant's display name.</summary>
    public string Name;

    /// <summary>Look of leader, humans and effects.</summary>
    public Skin Skin;

    /// <summary>Delay before the spawn in seconds; every sender sends 0.</summary>
    public float SpawnDelay;

    /// <summary>Rolled for the initial mass when <see cref="OverrideScore"/> is not positive; may be null.</summary>
    public IntRandomizationPreset? MassRndPreset;

    /// <summary>Added on top of the initial mass (the start-bigger bonus).</summary>
    public int ExtraScoreSize;

    /// <summary>When greater than 0, the exact initial mass (used when reviving).</summary>
    public int OverrideScore;
}
