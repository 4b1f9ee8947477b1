using Throng.Engine.Scene;

namespace Levels;

/// <summary>The root component of a level template; it lays out the level's elements.</summary>
public sealed class LevelObject : Component
{
}
