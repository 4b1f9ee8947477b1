/*
 * Checks that AudioPause carries the Paused flag of an AudioOutput over to a device's master
 * volume, both when it is created and on later changes, until it is disposed.
 */
using Throng.Desktop.Platform;
using Throng.Engine.Platform;
using Xunit;

namespace Throng.Tests.Desktop.Platform;

public sealed class AudioPauseTests
{
    /// <summary>
    /// Starts at 0.8 and not at full volume, so a restore that merely set 1 would be noticed.
    /// </summary>
    private sealed class FakeDevice : IMasterVolume
    {
        public float MasterVolume { get; set; } = 0.8f;
    }

    /// <summary>
    /// The second row starts paused, so the constructor itself must silence the device yet remember
    /// 0.8. The third repeats each change: a second pause must not store the 0 as the volume to
    /// give back.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { true, false }, new[] { 0f, 0.8f })]
    [InlineData(true, new[] { false }, new[] { 0.8f })]
    [InlineData(false, new[] { true, true, false, false }, new[] { 0f, 0f, 0.8f, 0.8f })]
    public void The_device_is_silent_exactly_while_the_game_pauses_audio_and_gets_its_volume_back(bool pausedAtStart, bool[] changes, float[] volumes)
    {
        var output = new AudioOutput { Paused = pausedAtStart };
        var device = new FakeDevice();
        using var pause = new AudioPause(output, device);
        Assert.Equal(pausedAtStart ? 0f : 0.8f, device.MasterVolume);

        var seen = new List<float>();
        foreach (var paused in changes)
        {
            output.Paused = paused;
            seen.Add(device.MasterVolume);
        }

        Assert.Equal(volumes, seen);
    }

    [Fact]
    public void After_disposal_the_pause_no_longer_reaches_the_device()
    {
        var output = new AudioOutput();
        var device = new FakeDevice();
        new AudioPause(output, device).Dispose();

        output.Paused = true;

        Assert.Equal(0.8f, device.MasterVolume);
    }
}
