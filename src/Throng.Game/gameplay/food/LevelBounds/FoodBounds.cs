using Levels;
using SignalsFramework;
using Throng.Engine.Mathematics;

namespace LevelBounds;

/// <summary>An area of the level where food is laid out and refilled; announced with <c>Hub.FoodBoundsAdded</c>.</summary>
public sealed class FoodBounds : SpawnBounds
{
    protected override void AfterInitialization(Bounds bounds) => Hub.FoodBoundsAdded.Fire(bounds);
}
