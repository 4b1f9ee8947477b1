namespace Levels;

/// <summary>Marks a level piece's drawn parts (an obstacle's body) and lists their renderers.</summary>
public sealed class LevelScenery : LevelGeneric
{
}
