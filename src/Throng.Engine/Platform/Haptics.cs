using System;

namespace Throng.Engine.Platform;

/// <summary>
/// The haptics service: an on/off switch and a medium pulse. A pulse requested while the switch
/// is on is counted and announced through <see cref="Pulsed"/>; the desktop shows it as a short
/// camera shake, headless runs and tests read <see cref="PulseCount"/>. Main thread only.
/// </summary>
public sealed class Haptics
{
    public bool Enabled { get; set; } = true;

    /// <summary>Pulses delivered (requested while enabled) since this service was created.</summary>
    public int PulseCount { get; private set; }

    public event Action? Pulsed;

    public void PulseMedium()
    {
        if (!Enabled)
            return;
        PulseCount++;
        Pulsed?.Invoke();
    }
}
