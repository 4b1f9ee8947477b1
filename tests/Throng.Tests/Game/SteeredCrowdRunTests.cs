using System.Numerics;
using Content;
using Crowds;
using MaskUtil;
using SignalsFramework;
using Spawners;
using Throng.Engine.Diagnostics;
using Throng.Engine.Hosting;
using Throng.Engine.Physics;
using Throng.Game;
using Throng.Tests.Support;
using UI;
using Xunit;
using Xunit.Abstractions;

namespace Throng.Tests.Game;

/// <summary>
/// A minute of the first level with the user's crowd steered as a player's finger would: pointer
/// presses, moves and releases go through the world's input and the UI's event system into the tap
/// panel, which the crowd's drag control hears. One lap of drags, run twice, sends the crowd east
/// across the seam and into a pillar, back west across the seam, then round in turns; the first
/// lap warms the buffers, the second must allocate nothing. The board is cleared for the drive:
/// no food (both food counts set to 0) and the bots taken off in the lobby, and the crowd starts
/// from the arena's centre when the lobby's Play button is clicked.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class SteeredCrowdRunTests(ITestOutputHelper output)
{
    private const int _frames = 7040;
    private const int _warmUp = _frames / 2;

    /// <summary>One drag: the finger goes down at the screen's centre, moves by an offset (pixels, y up) and stays for some frames.</summary>
    private readonly record struct Leg(Vector2 Offset, int Frames);

    /// <summary>One lap (about 59 s at a fresh crowd's speed): east across the seam and into the pillar at (-30, 2), west back across the seam, three sharp turns.</summary>
    private static readonly Leg[] _lap =
    [
        new(new Vector2(120f, 4f), 1700),
        new(new Vector2(-120f, -6f), 1700),
        new(new Vector2(0f, 100f), 40),
        new(new Vector2(100f, -30f), 40),
        new(new Vector2(-30f, -100f), 40),
    ];

    private static readonly Leg[] _legs = [.. _lap, .. _lap];

    [Fact]
    public void A_steered_crowd_moves_turns_smoothly_is_held_off_obstacles_crosses_the_seam_both_ways_and_allocates_nothing()
    {
        Assert.Equal(_frames, _legs.Sum(l => l.Frames));
        using var content = new ContentCopy();
        content.Edit(GameContent.SettingsFile, "\"intValue\": 60", "\"intValue\": 0");
        content.Edit(GameContent.SettingsFile, "\"intValue\": 90", "\"intValue\": 0");
        using var tw = TestWorld.WithGame(7, content.Folder);
        tw.Frames(2);
        var crowds = tw.World.FindFirst<CrowdSpawner>()!.SpawnedCrowds;
        foreach (var bot in crowds.Where(c => !c.IsControlledByPlayer).ToList())
            bot.Decommission();
        var crowd = crowds.Single();
        crowd.Transform.Position = Vector3.Zero;
        ScreenInput.Click(tw, tw.World.FindFirst<LobbyScreen>()!.StartButton!);
        tw.Frames(2);
        Assert.True(crowd.IsControlledByPlayer && crowd.IsCommissioned);
        var crossings = new List<Vector3>(8);
        Vector3 before = default;
        Hub.BeforeCrowdTeleported.Subscribe(c => before = c.Position, c => c == crowd);
        Hub.AfterCrowdTeleported.Subscribe(c => crossings.Add(c.Position - before), c => c == crowd);

        var input = tw.World.Input;
        var centre = new Vector2(640f, 360f);
        var hits = new Collider[4];
        var obstacles = LayerMask.FromLayers(GameLayers.Obstacle);
        var travelled = 0f;
        var maxTurn = 0f;
        var contactFrames = 0;
        var deepest = 0f;
        var position = crowd.Position;
        var heading = crowd.CurrentDirection;
        long allocatedBefore = 0;
        var frame = 0;
        foreach (var leg in _legs)
        {
            for (var i = 0; i < leg.Frames; i++, frame++)
            {
                if (frame == _warmUp)
                    allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                input.BeginFrame();
                if (i == 0)
                    input.PressPointer(centre);
                else if (i == leg.Frames - 1)
                    input.ReleasePointer(centre + leg.Offset);
                else
                    input.MovePointer(centre + leg.Offset);
                tw.World.UI.EventSystem.Feed(input);
                tw.Step();

                var step = crowd.Position - position;
                if (step.Length() < 5f) // a jump across the seam is not a walk
                    travelled += step.Length();
                position = crowd.Position;
                var turned = heading == Vector3.Zero ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(heading, crowd.CurrentDirection), -1f, 1f));
                maxTurn = MathF.Max(maxTurn, turned);
                heading = crowd.CurrentDirection;
                var r = crowd.BodyRadius;
                if (tw.World.Physics.OverlapSphere(position, r + 0.1f, hits, obstacles, QueryTriggers.Ignore) > 0)
                {
                    contactFrames++;
                    for (var depth = 0.02f; depth < r; depth += 0.02f)
                    {
                        if (tw.World.Physics.OverlapSphere(position, r - depth, hits, obstacles, QueryTriggers.Ignore) == 0)
                            break;
                        deepest = MathF.Max(deepest, depth + 0.02f);
                    }
                }
            }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var perFrame = (double)allocated / (_frames - _warmUp);

        output.WriteLine($"{_frames} frames ({_frames / 60f:0} s): travelled {travelled:0.0} units, ended at {crowd.Position}");
        output.WriteLine($"seam crossings: {crossings.Count} ({string.Join(", ", crossings.Select(j => $"({j.X:0}, {j.Z:0})"))})");
        output.WriteLine($"largest turn in one frame: {maxTurn * 180f / MathF.PI:0.0} degrees");
        output.WriteLine($"frames touching an obstacle: {contactFrames}, deepest reach into one: {deepest:0.00} (body radius {crowd.BodyRadius:0.00})");
        output.WriteLine($"allocated after frame {_warmUp}: {allocated} bytes, {perFrame:0.###} bytes per frame");

        Assert.Equal(0, tw.LogSink.Count(LogLevel.Error));
        Assert.True(travelled > 0.9f * crowd.CurrentSpeed * (_frames - 2) / 60f, $"the crowd kept moving: {travelled:0.0} units");
        Assert.Contains(crossings, j => j.X < -90f); // east edge to west
        Assert.Contains(crossings, j => j.X > 90f); // and back
        Assert.True(maxTurn < 30f * MathF.PI / 180f, $"turns are smoothed: {maxTurn * 180f / MathF.PI:0.0} degrees in one frame");
        Assert.True(contactFrames > 20, $"the drags pressed the crowd against an obstacle ({contactFrames} frames)");
        Assert.True(deepest <= 0.1f, $"obstacles held the body off: it reached {deepest:0.00} into one");
        Assert.Equal(0, allocated);
    }
}
