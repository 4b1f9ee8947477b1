/*
 * Checks CameraShake in two layers. The static Offset is a pure function of the seconds since a
 * pulse and is sampled directly. The instance ties that curve to haptic pulses and the world's
 * clock, and AssertShake compares its view offset with Offset at the time the test expects.
 */
using System.Numerics;
using Throng.Desktop.Rendering;
using Throng.Tests.Support;
using Xunit;

namespace Throng.Tests.Desktop.Rendering;

[Collection(SceneCollection.Name)]
public sealed class CameraShakeTests
{
    /// <summary>
    /// Duration itself already counts as over. NaN needs its own row because each ordered
    /// comparison with it is false, so a range check can let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(CameraShake.Duration)]
    [InlineData(0.5f)]
    [InlineData(float.PositiveInfinity)]
    public void There_is_no_shake_before_a_pulse_or_once_it_is_over(float secondsSincePulse)
    {
        Assert.Equal(Vector2.Zero, CameraShake.Offset(secondsSincePulse));
    }

    [Fact]
    public void A_shake_stays_within_its_amplitude_moves_both_ways_and_dies_down()
    {
        // Samples run from 0 up to but not including Duration. The first and last hundred feed the
        // two peaks, while the middle hundred is checked only for amplitude and sideways swing.
        const int samples = 300;
        var peakEarly = 0f;
        var peakLate = 0f;
        var minX = 0f;
        var maxX = 0f;
        for (var i = 0; i < samples; i++)
        {
            var t = CameraShake.Duration * i / samples;
            var offset = CameraShake.Offset(t);
            Assert.True(MathF.Abs(offset.X) <= CameraShake.Amplitude && MathF.Abs(offset.Y) <= CameraShake.Amplitude, $"offset {offset} at {t} s exceeds the amplitude");
            var size = offset.Length();
            if (i < samples / 3)
                peakEarly = MathF.Max(peakEarly, size);
            else if (i >= 2 * samples / 3)
                peakLate = MathF.Max(peakLate, size);
            (minX, maxX) = (MathF.Min(minX, offset.X), MathF.Max(maxX, offset.X));
        }

        Assert.True(peakEarly > 0.5f * CameraShake.Amplitude, $"the start of a shake should be strong, peaks at {peakEarly}");
        Assert.True(peakLate < 0.2f * peakEarly, $"the end of a shake should be weak, peaks at {peakLate} against {peakEarly}");
        Assert.True(minX < 0f && maxX > 0f, "the view should shake to both sides");
        Assert.True(CameraShake.Offset(CameraShake.Duration - 1e-4f).Length() < 1e-5f, "the shake should fade out, not stop with a jump");
    }

    [Fact]
    public void A_pulse_starts_the_shake_on_real_time_a_new_pulse_restarts_it_and_switching_haptics_off_stops_it()
    {
        using var tw = TestWorld.Create();
        var haptics = tw.Platform.Haptics;
        using var shake = new CameraShake(haptics, tw.World.Clock);
        tw.Step(0.5f);
        Assert.Equal(Vector3.Zero, shake.ViewOffset());

        haptics.PulseMedium();
        tw.World.Clock.TimeScale = 0f; // a paused game still shows the shake
        tw.Step(0.01f);
        AssertShake(0.01f, shake);
        tw.Step(0.1f);
        // Comes 0.11 s after the first pulse. The check that follows expects 0.05 s and not 0.16
        // s, so the shake must have restarted.
        haptics.PulseMedium();
        tw.Step(0.05f);
        AssertShake(0.05f, shake);

        haptics.Enabled = false;
        Assert.Equal(Vector3.Zero, shake.ViewOffset());
        haptics.PulseMedium(); // not delivered: the shake goes on from the last pulse
        haptics.Enabled = true;
        // 0.05 s + 0.02 s = 0.07 s since the second pulse: neither switching haptics off nor the
        // undelivered pulse moved the start.
        tw.Step(0.02f);
        AssertShake(0.07f, shake);
        tw.Step(CameraShake.Duration);
        Assert.Equal(Vector3.Zero, shake.ViewOffset());
    }

    /// <summary>
    /// The offset must not be zero, or two zero vectors would agree and hide a missing shake. The
    /// small tolerance allows for rounding in the clock's sums.
    /// </summary>
    private static void AssertShake(float secondsSincePulse, CameraShake shake)
    {
        var expected = new Vector3(CameraShake.Offset(secondsSincePulse), 0f);
        var actual = shake.ViewOffset();
        Assert.NotEqual(Vector3.Zero, actual);
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected the shake {secondsSincePulse} s after the pulse, {expected}, got {actual}");
    }
}
