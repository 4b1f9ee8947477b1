/*
 * Checks the components that tie sound to places in the scene by building a small world with
 * AudioRig, putting them on nodes and stepping the world. Results are read from the world's
 * current listener, from node positions and from the starts the silent backend records. The
 * follower's target is static and so outlives any one rig, which is why the first test begins by
 * requiring it to be null.
 */
using System.Numerics;
using Audio;
using Throng.Engine.Audio;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Game.Audio;

/// <summary>The listener follower and its target, and the sounds placed on scene nodes.</summary>
[Collection(SceneCollection.Name)]
public sealed class AudioSyncTests
{
    [Fact]
    public void The_follower_gives_the_scene_a_listener_and_carries_it_with_its_target_from_the_target_being_enabled()
    {
        using var rig = AudioRig.Create();
        var world = rig.World.World;
        var sync = world.CreateNode("Audio Listener").AddComponent<AudioSync>();
        rig.World.Step();
        Assert.Same(sync.Node, world.Audio.Listener?.Node);
        Assert.Null(AudioSync.Transform);

        var crowd = world.CreateNode("crowd");
        // The node is off before the target component is added, so the next step must leave the
        // follower at the origin although the crowd already stands at (3, 0, 4).
        crowd.SetActive(false);
        crowd.AddComponent<AudioSyncTarget>();
        crowd.Transform.SetPositionAndRotation(new Vector3(3f, 0f, 4f), Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f));
        rig.World.Step();
        Assert.Equal(Vector3.Zero, sync.Node.Transform.Position);

        crowd.SetActive(true);
        // Checked before any step: enabling the node sets the target at once, while the follower
        // moves only with the step after it.
        Assert.Same(crowd.Transform, AudioSync.Transform);
        rig.World.Step();
        Assert.Equal(new Vector3(3f, 0f, 4f), sync.Node.Transform.Position);
        Assert.True(Quaternion.Dot(crowd.Transform.Rotation, sync.Node.Transform.Rotation) > 0.9999f);
        crowd.Transform.Position = new Vector3(-7f, 0f, 1f);
        rig.World.Step();
        Assert.Equal(new Vector3(-7f, 0f, 1f), world.Audio.Listener!.Transform.Position);
    }

    [Fact]
    public void A_scene_that_has_a_listener_keeps_it()
    {
        using var rig = AudioRig.Create();
        var ears = rig.World.World.CreateNode("camera").AddComponent<AudioListener>();
        var sync = rig.World.World.CreateNode("Audio Listener").AddComponent<AudioSync>();
        rig.World.Step();
        Assert.Same(ears, rig.World.World.Audio.Listener);
        // The follower must not have added a second listener to its own node either.
        Assert.Null(sync.GetComponent<AudioListener>());
    }

    [Fact]
    public void A_placed_sound_plays_at_scene_start_when_asked_hanging_under_the_follower_target_and_plays_again_on_request()
    {
        using var rig = AudioRig.Create();
        var world = rig.World.World;
        var target = world.CreateNode("crowd");
        target.Transform.Position = new Vector3(2f, 0f, 2f);
        var managers = world.CreateNode("managers");
        // The parent stays off while its children are wired up, so the follower's target and both
        // sounds' settings are in place before anything is enabled.
        managers.SetActive(false);
        managers.CreateChild("Audio Listener").AddComponent<AudioSync>().SyncToTransform = target.Transform;
        var ambience = managers.CreateChild("Ambience").AddComponent<PlaySound>();
        var ae = AudioRig.Event("wind", seconds: 1f);
        ambience.Setup(ae, playOnStart: true, useAudioSyncTransform: true);
        var button = managers.CreateChild("Button").AddComponent<PlaySound>();
        button.Setup(AudioRig.Event("tap", seconds: 0.1f), playOnStart: false);
        managers.SetActive(true);

        rig.World.Step();
        // Exactly one start also proves that the button, set up with playOnStart false, stayed
        // silent.
        var started = Assert.Single(Enumerable.Range(0, rig.Record.Count).Select(i => rig.Record[i]));
        Assert.Equal(("wind_0", new Vector3(2f, 0f, 2f)), (started.Clip.Name, started.Position));
        var player = world.FindFirst<AudioObject>()!;
        Assert.Same(target.Transform, player.Transform.Parent);

        var tap = button.Play()!;
        Assert.Same(button.Transform, tap.Transform.Parent);
        Assert.Equal(2L, rig.Record.Total);
    }
}
