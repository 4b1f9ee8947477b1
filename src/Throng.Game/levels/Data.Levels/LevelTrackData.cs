namespace Data.Levels;

/// <summary>
/// How many matches were started on one level, kept in the player profile's list and stored in
/// the profile file. A value record: to count a start, replace the entry with a copy.
/// </summary>
public record struct LevelTrackData(string? LevelId, int PassageCount);
