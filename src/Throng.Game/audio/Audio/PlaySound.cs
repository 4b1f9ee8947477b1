using Throng.Engine.Scene;

namespace Audio;

/// <summary>
/// A sound placed on a scene node: plays its event on a pooled player attached to a transform
/// (the node's own, or the listener follower's when it uses the audio sync transform), once when
/// the scene starts if <see cref="PlayOnStart"/>, and whenever <see cref="Play"/> is called (a
/// screen's control, a battle's moment).
/// </summary>
public sealed class PlaySound : Component
{
    private AudioEvent? _audioEvent;
    private bool _useAudioSyncTrm;
    private Transform? _attachSoundTo;

    public bool PlayOnStart { get; set; }

    public AudioEvent? AudioEvent
    {
        get => _audioEvent;
        set => _audioEvent = value;
    }

    /// <summary>Scene data: the event, whether it plays at scene start, and what the player hangs under (the listener follower's transform, else <paramref name="attachSoundTo"/>, else this node).</summary>
    public void Setup(AudioEvent? audioEvent, bool playOnStart, bool useAudioSyncTransform = false, Transform? attachSoundTo = null)
    {
        _audioEvent = audioEvent;
        PlayOnStart = playOnStart;
        _useAudioSyncTrm = useAudioSyncTransform;
        _attachSoundTo = attachSoundTo;
    }

    /// <summary>
    /// Plays the event now; <paramref name="fit"/> stretches or squeezes its clips to
    /// <paramref name="fitDuration"/> seconds. Null without an event or a player. A sound on the
    /// audio sync transform takes the follower's target as it is at this moment: the target
    /// changes as the user's crowd comes and goes, and the follower may be enabled after this
    /// component was created.
    /// </summary>
    public AudioObject? Play(bool fit = false, float fitDuration = 0f)
    {
        if (_useAudioSyncTrm && AudioSync.Transform != null)
            _attachSoundTo = AudioSync.Transform;
        return _audioEvent?.PoolPlay(_attachSoundTo ?? Transform, out _, 0f, fit, fitDuration, -1);
    }

    protected override void OnStart()
    {
        if (PlayOnStart)
            Play();
    }
}
