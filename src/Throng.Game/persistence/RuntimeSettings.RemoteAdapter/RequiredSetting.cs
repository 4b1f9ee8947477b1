namespace RuntimeSettings.RemoteAdapter;

/// <summary>
/// A setting some part of the game reads: a table loaded for it must hold <see cref="Id"/> as
/// <see cref="SettingType"/>, with a range inside <see cref="Lowest"/> to <see cref="Highest"/>,
/// the values that part can work with (a count cannot go below 0; a food count of millions would
/// stall the level build).
/// </summary>
public readonly record struct RequiredSetting(string Id, SettingType SettingType, double Lowest, double Highest);
