/*
 * Checks which physics layers may collide after the game's layer setup has been applied to a
 * world, and which layers the crowd and food masks contain.
 */
using MaskUtil;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Core.Utility;

[Collection(SceneCollection.Name)]
public sealed class GameLayersTests
{
    /// <summary>
    /// Crowd and Obstacle appear in both orders because the rule must be symmetric. The false rows
    /// cover layers that pair with others but not with themselves, such as Crowd.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.Crowd, GameLayers.Obstacle, true)]
    [InlineData(GameLayers.Obstacle, GameLayers.Crowd, true)]
    [InlineData(GameLayers.Food, GameLayers.Zone, true)]
    [InlineData(GameLayers.Member, GameLayers.Member, true)]
    [InlineData(GameLayers.Crowd, GameLayers.Crowd, false)]
    [InlineData(GameLayers.Crowd, GameLayers.Food, false)]
    [InlineData(GameLayers.Fake, GameLayers.Obstacle, false)]
    [InlineData(GameLayers.Default, GameLayers.Default, false)]
    public void Only_the_listed_layer_pairs_meet(int a, int b, bool meet)
    {
        using var tw = TestWorld.Create();
        GameLayers.Configure(tw.World.Physics);
        // Physics stores the opposite fact, that a pair is ignored, hence the negation.
        Assert.Equal(!meet, tw.World.Physics.GetIgnoreLayerCollision(a, b));
    }

    [Fact]
    public void The_food_trigger_mask_excludes_fake_crowds_that_bots_still_see()
    {
        // FakeCrowd is in CrowdOnly but not in Consumable, so the two masks cannot stand in for
        // each other.
        Assert.True(GameLayers.CrowdOnly.Contains(GameLayers.FakeCrowd));
        Assert.False(GameLayers.Consumable.Contains(GameLayers.FakeCrowd));
        Assert.True(GameLayers.Consumable.Contains(GameLayers.Crowd));
        Assert.True(GameLayers.Consumable.Contains(GameLayers.Food));
    }
}
