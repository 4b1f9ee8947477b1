using Throng.Engine.Scene;

namespace Levels;

/// <summary>A pooled piece of a level laid out by its level object.</summary>
public class LevelElement : Component
{
}
