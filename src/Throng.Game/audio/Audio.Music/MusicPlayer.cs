using System.Collections;
using Throng.Engine.Audio;
using Throng.Engine.Mathematics;
using Throng.Engine.Timing;
using UpdateSys;
using Utility;

namespace Audio.Music;

/// <summary>
/// The scene music: one in the scene, on its own sound source, following the engine's scene loads
/// (<see cref="Throng.Engine.Scene.World.Scenes"/>; every node of this engine lives across loads,
/// so it keeps playing through them). A load of a scene with a track waits until no fade runs
/// (checking every 0.1 s) and, when the track is not already the one playing, fades the music out
/// and the new track in, each over the settings' fade time; the same track plays on untouched. A
/// scene without a track fades the music out to silence. Fades run on real time, so a paused
/// game keeps its music moving.
/// </summary>
public sealed class MusicPlayer : Singleton<MusicPlayer>, IUpdatable
{
    /// <summary>Below this the music counts as silent, and a fade-out ends at once.</summary>
    private const float _silent = 0.001f;

    private readonly WaitForRealSeconds _waitDelay = new(0.1f);
    private bool _switchingToNextTrack;
    private bool _lerpToZero;
    private float _lerpStarted;
    private float _lerpSince;
    private float _percentageCompleted;
    private float _initialTrackVolume;
    private float _previousTrackVolume;
    private float _nextTrackVolume;
    private float _fadeOutTime = 1f;
    private AudioSource? _source;
    // One routine for every wait of the player's life, parked between waits; the track it waits to play.
    private Routine? _waitRoutine;
    private AudioEvent? _waitingFor;
    private bool _waitFromStart;

    public AudioEvent? CurrentlyPlaying { get; private set; }

    public AudioEvent? NextTrack { get; private set; }

    public MusicSettings? MusicSettings { get; private set; }

    /// <summary>The source the music plays on.</summary>
    public AudioSource? Source => _source;

    /// <summary>A fade (out, or in after a switch) is running.</summary>
    public bool IsFading => _lerpToZero || _switchingToNextTrack;

    /// <summary>Scene data: the music list and fade time; set before the player's node is switched on.</summary>
    public void Setup(MusicSettings settings) => MusicSettings = settings;

    public void OnSystemUpdate(float deltaTime)
    {
        if (_source == null)
            return;
        var now = Clock.RealTime;
        if (_lerpToZero)
        {
            _percentageCompleted = _fadeOutTime > 0f ? (now - _lerpStarted) / _fadeOutTime : 1f;
            SetVolume(MathUtil.Lerp(_initialTrackVolume, 0f, _percentageCompleted));
            if (_percentageCompleted >= 1f || _source.Volume <= _silent)
                SwitchTrack(now);
        }
        else if (_switchingToNextTrack)
        {
            _percentageCompleted = _fadeOutTime > 0f ? (now - _lerpSince) / _fadeOutTime : 1f;
            SetVolume(MathUtil.Lerp(0f, _nextTrackVolume, _percentageCompleted));
            if (_percentageCompleted >= 1f)
                _switchingToNextTrack = false;
        }
    }

    protected override void OnCreate()
    {
        if (MusicSettings != null)
            _fadeOutTime = MusicSettings.TrackFadeoutTime;
        World.Scenes.Loaded += OnSceneLoaded;
        _source = Node.AddComponent<AudioSource>();
        _source.Volume = _previousTrackVolume;
        UpdateSystem.StartUpdate(this);
    }

    protected override void OnDestroy()
    {
        World.Scenes.Loaded -= OnSceneLoaded;
        UpdateSystem.StopUpdate(this);
    }

    private void OnSceneLoaded(string sceneName)
    {
        _initialTrackVolume = _previousTrackVolume;
        var track = MusicSettings?.TrackFor(sceneName);
        StopWaiting();
        if (track == null)
        {
            NextTrack = null;
            _lerpToZero = true;
            _lerpStarted = Clock.RealTime;
            _switchingToNextTrack = false;
            return;
        }
        _waitingFor = track;
        _waitFromStart = true;
        if (_waitRoutine == null)
            _waitRoutine = StartRoutine(WaitToPlay());
        else
            World.Scheduler.Restart(_waitRoutine);
    }

    private IEnumerator WaitToPlay()
    {
        while (true)
        {
            // A wait stopped half-way and restarted waits its whole delay again.
            do
            {
                _waitFromStart = false;
                yield return _waitDelay;
            }
            while (_waitFromStart || IsFading);
            var track = _waitingFor!;
            if (!ReferenceEquals(track, CurrentlyPlaying))
            {
                NextTrack = track;
                _initialTrackVolume = _source!.Volume;
                _lerpStarted = Clock.RealTime;
                _nextTrackVolume = track.SampleVolume();
                _lerpToZero = true;
                _switchingToNextTrack = true;
            }
            // Parked here until the next scene's wait restarts it.
            StopRoutine(_waitRoutine!);
            yield return null;
        }
    }

    /// <summary>The fade-out is over: the next track (if any) starts from silence and the fade-in clock restarts.</summary>
    private void SwitchTrack(float now)
    {
        CurrentlyPlaying = NextTrack;
        NextTrack = null;
        _lerpToZero = false;
        _lerpSince = now;
        SetVolume(0f);
        if (CurrentlyPlaying != null)
        {
            CurrentlyPlaying.Play(_source!, -1, true);
        }
        else
        {
            _source!.Stop();
            _switchingToNextTrack = false;
        }
    }

    private void StopWaiting()
    {
        if (_waitRoutine != null)
            StopRoutine(_waitRoutine);
    }

    private void SetVolume(float volume)
    {
        _source!.Volume = volume;
        _previousTrackVolume = _source.Volume;
    }
}
