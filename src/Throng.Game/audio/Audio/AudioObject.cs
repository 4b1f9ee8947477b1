using Audio.Contracts;
using Pooling;
using Throng.Engine.Audio;
using Throng.Engine.Mathematics;
using Throng.Engine.Scene;
using UpdateSys;

namespace Audio;

/// <summary>
/// The pooled sound player: a node with its own sound source, taken from the automatic pooler by
/// the play helpers (<see cref="AudioEventExt"/>) and started with <see cref="Initialize"/>. While
/// it plays it is in the per-frame pass: it holds the source silent (pitch 0) through the event's
/// start delay, then plays at the drawn pitch times the shared <see cref="TimeScale"/> (unless it
/// <see cref="IgnoreTimeScale"/>), applies its volume, and runs a delayed stop's fade-out. It never
/// needs an owner to give it back: once done (<see cref="IsAvailable"/>) the automatic pooler
/// returns it at its next check. Main thread only.
/// </summary>
public sealed class AudioObject : Component, IDelayedDespawnElement, IUpdatable
{
    private AudioEvent? _ae;
    private bool _hasAE;
    private AudioSource? _mimicSource;
    private float _volumeModifier = 1f;
    private float _startTime;
    private float _pitch = 1f;
    private float _decommissionTimeStart;
    private float _delayBeforePlaying;
    private bool _looping;
    private float _initialVolume;
    private bool _shouldDecommission;
    private float _lerpStartVolume;

    /// <summary>Shared pitch factor of every player (slow motion, pause); 1 at start-up.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>
    /// Where positional sounds fall silent, in world units: each player gives its source this
    /// <see cref="AudioSource.MaxDistance"/> when it starts; 0 or less leaves the template's.
    /// The game's sounds set it from <c>Hub.SFXProximityChanged</c>.
    /// </summary>
    public static float HearingDistance { get; set; }

    /// <summary>For a looping event: after this many seconds the player counts as finished; 0 or less, never.</summary>
    public float LoopingDurationTimeLimit { get; set; }

    public AudioEvent? AudioEvent
    {
        get => _ae;
        private set
        {
            _ae = value;
            _hasAE = value != null;
        }
    }

    /// <summary>The source that plays (set by the template).</summary>
    public AudioSource MimicSource => _mimicSource!;

    public ISoundProducer? SoundProducer { get; set; }

    public int PoolRef { get; set; }
    public bool IsCommissioned { get; set; }
    public bool UsesAutoPool { get; set; }

    /// <summary>In the per-frame pass.</summary>
    public bool UpdateRunning { get; private set; }

    /// <summary>Plays at its own pitch whatever the shared <see cref="TimeScale"/>.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The caller's volume factor; applied at once when an event is set.</summary>
    public float VolumeModifier
    {
        get => _volumeModifier;
        set
        {
            _volumeModifier = value;
            if (_hasAE)
                ApplyVolume();
        }
    }

    /// <summary>
    /// Finished: a looping player that still updates once it has played longer than
    /// <see cref="LoopingDurationTimeLimit"/> (never without a limit); any other once its source
    /// has stopped and it no longer updates.
    /// </summary>
    public bool IsAvailable
    {
        get
        {
            if (_looping && UpdateRunning)
                return LoopingDurationTimeLimit > 0f && Clock.Time - _startTime > LoopingDurationTimeLimit;
            return !MimicSource.IsPlaying && !UpdateRunning;
        }
    }

    /// <summary>Template wiring: the source on the player's node.</summary>
    public void Setup(AudioSource source) => _mimicSource = source;

    /// <summary>
    /// Starts the event on the prepared source: base pitch from the source (with
    /// <paramref name="fit"/>, the pitch that makes all the event's clips last
    /// <paramref name="fitDuration"/> seconds), a drawn volume, the start delay, the per-frame pass;
    /// one step now, so the source starts at the right volume and pitch, then the source plays.
    /// </summary>
    public void Initialize(AudioEvent ae, bool fit, float fitDuration)
    {
        AudioEvent = ae;
        _startTime = Clock.Time;
        var source = MimicSource;
        _pitch = source.Pitch;
        if (fit && fitDuration > 0f && source.Pitch > 0f)
            _pitch = ae.TotalLength / (source.Pitch * fitDuration);
        _looping = ae.IsLooping;
        _initialVolume = ae.SampleVolume();
        if (HearingDistance > 0f)
            source.MaxDistance = HearingDistance;
        if (!UpdateRunning)
        {
            _delayBeforePlaying = ae.DelayBeforePlaying;
            UpdateSystem.StartUpdate(this);
            UpdateRunning = true;
        }
        // The source has not started yet: this step sets its volume and pitch only.
        Step(Clock.DeltaTime, starting: true);
        if (!source.IsPlaying)
            source.Play();
    }

    public void OnSystemUpdate(float deltaTime)
    {
        if (!Step(deltaTime, starting: false))
            StopUpdates();
    }

    /// <summary>Stops the source and the updates.</summary>
    public void Stop()
    {
        MimicSource.Stop();
        StopUpdates();
    }

    /// <summary>Fades out from the current volume over the event's fade-out length, then decommissions (only while in use).</summary>
    public void DelayedDecommission()
    {
        if (!IsCommissioned)
            return;
        _shouldDecommission = true;
        _decommissionTimeStart = Clock.Time;
        _lerpStartVolume = _initialVolume;
        if (!UpdateRunning)
        {
            UpdateSystem.StartUpdate(this);
            UpdateRunning = true;
        }
    }

    /// <summary>Parents the player under <paramref name="t"/> and puts it at its origin (only while in use).</summary>
    public void AttachTo(Transform t)
    {
        if (!IsCommissioned)
            return;
        Transform.SetParent(t, true);
        Transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
    }

    /// <summary>Unparents the player where it is.</summary>
    public void Detach() => Transform.SetParent(null, true);

    /// <summary>Raises the base pitch by <paramref name="p"/>; a player past its start delay sounds the new pitch at once.</summary>
    public void AddPitchModifier(float p)
    {
        _pitch += p;
        if (_delayBeforePlaying <= 0f && MimicSource.IsPlaying)
            ApplyPitch();
    }

    public void Commission()
    {
        VolumeModifier = 1f;
        Node.SetActive(true);
    }

    /// <summary>Out of use (only while in use): the source and updates stop, the node goes off, a delayed stop ends, back to the pool.</summary>
    public void Decommission()
    {
        if (!IsCommissioned)
            return;
        MimicSource.Stop();
        StopUpdates();
        Node.SetActive(false);
        _shouldDecommission = false;
        SoundProducer = null;
        PoolingExt.ReturnToPool(this);
    }

    protected override void OnDestroy() => PoolingExt.RemoveFromPool(this);

    /// <summary>One frame of the player; false when it should leave the per-frame pass.</summary>
    private bool Step(float deltaTime, bool starting)
    {
        if (!_hasAE)
            return false;
        if (_shouldDecommission)
        {
            var duration = _ae!.FadeOutDuration;
            var p = duration > 0f ? (Clock.Time - _decommissionTimeStart) / duration : 1f;
            if (p >= 1f)
            {
                MimicSource.Volume = 0f;
                Decommission();
                return false;
            }
            _initialVolume = MathUtil.Lerp(_lerpStartVolume, 0f, p);
        }
        ApplyVolume();
        if (_delayBeforePlaying > 0f)
        {
            MimicSource.Pitch = 0f;
            _delayBeforePlaying -= deltaTime;
            return true;
        }
        // A fade-out runs to its end even when the clip ends first.
        if (!starting && !MimicSource.IsPlaying && !_shouldDecommission)
            return false;
        ApplyPitch();
        return true;
    }

    private void ApplyVolume() => MimicSource.Volume = _initialVolume * _ae!.VolumeModifier * _volumeModifier;

    private void ApplyPitch() => MimicSource.Pitch = (IgnoreTimeScale ? 1f : TimeScale) * _pitch;

    private void StopUpdates()
    {
        UpdateSystem.StopUpdate(this);
        UpdateRunning = false;
    }

    internal static void Reset()
    {
        TimeScale = 1f;
        HearingDistance = 0f;
    }
}
