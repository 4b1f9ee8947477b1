using Levels;
using SignalsFramework;
using Throng.Engine.Mathematics;

namespace LevelBounds;

/// <summary>An area of the level where crowds are placed; announced with <c>Hub.CrowdSpawnBoundsAdded</c>.</summary>
public sealed class CrowdBounds : SpawnBounds
{
    protected override void AfterInitialization(Bounds bounds) => Hub.CrowdSpawnBoundsAdded.Fire(bounds);
}
