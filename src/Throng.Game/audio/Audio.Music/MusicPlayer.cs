using System;
using System.Collections;
using System.Globalization;
using Throng.Engine.Diagnostics;
using Throng.Engine.Audio;
using Throng.Engine.Mathematics;
using Throng.Engine.Timing;
using UpdateSys;
using Utility;

namespace Audio.Music;

/// <summary>
/// The scene music: one in the scene, following the engine's scene loads
/// (<see cref="Throng.Engine.Scene.World.Scenes"/>; every node of this engine lives across loads,
/// so it keeps playing through them). A load of a scene with another track cross-fades to it after
/// a short settling wait (<see cref="SwitchDelay"/>, so a burst of loads switches once): the
/// track playing fades out over the settings' fade time while the new one fades in over the same
/// time on a source of its own, so the new scene's music is heard at once. The same track plays
/// on untouched; a track that is still fading out when its scene comes back fades back in from
/// where it is. A scene without a track fades the music out to silence. Fades run on real time,
/// so a paused game keeps its music moving.
/// </summary>
public sealed class MusicPlayer : Singleton<MusicPlayer>, IUpdatable
{
    /// <summary>Seconds a scene's track waits before the switch; a load in that time starts the wait again.</summary>
    public const float SwitchDelay = 0.1f;

    /// <summary>Sources the tracks play on: the one heard and up to two still fading out.</summary>
    private const int _voices = 3;

    /// <summary>Below this a fading-out track counts as silent, and stops.</summary>
    private const float _silent = 0.001f;

    private readonly WaitForRealSeconds _waitDelay = new(SwitchDelay);
    private readonly Voice[] _voicesInUse = new Voice[_voices];
    private float _fadeOutTime = 1f;
    private Voice? _current;
    // One routine for every wait of the player's life, parked between waits; the track it waits to play.
    private Routine? _waitRoutine;
    private AudioEvent? _waitingFor;
    private bool _waitFromStart;

    /// <summary>The track the music plays, or fades in to; none while it fades out to silence.</summary>
    public AudioEvent? CurrentlyPlaying { get; private set; }

    /// <summary>The track a scene load asked for, until its settling wait is over and it fades in.</summary>
    public AudioEvent? NextTrack { get; private set; }

    public MusicSettings? MusicSettings { get; private set; }

    /// <summary>The source of <see cref="CurrentlyPlaying"/> (or of the track heard last).</summary>
    public AudioSource? Source => _current?.Source;

    /// <summary>A fade (in or out, of any track) is running.</summary>
    public bool IsFading
    {
        get
        {
            foreach (var voice in _voicesInUse)
            {
                if (voice is { Fading: true })
                    return true;
            }
            return false;
        }
    }

    /// <summary>Scene data: the music list and fade time; set before the player's node is switched on.</summary>
    public void Setup(MusicSettings settings) => MusicSettings = settings;

    public void OnSystemUpdate(float deltaTime)
    {
        var now = Clock.RealTime;
        foreach (var voice in _voicesInUse)
            voice.Update(now, _fadeOutTime);
    }

    protected override void OnCreate()
    {
        if (MusicSettings != null)
            _fadeOutTime = MusicSettings.TrackFadeoutTime;
        World.Scenes.Loaded += OnSceneLoaded;
        for (var i = 0; i < _voices; i++)
            _voicesInUse[i] = new Voice(Node.AddComponent<AudioSource>());
        _current = _voicesInUse[0];
        UpdateSystem.StartUpdate(this);
    }

    protected override void OnDestroy()
    {
        World.Scenes.Loaded -= OnSceneLoaded;
        UpdateSystem.StopUpdate(this);
    }

    private void OnSceneLoaded(string sceneName)
    {
        var track = MusicSettings?.TrackFor(sceneName);
        StopWaiting();
        if (track == null)
        {
            NextTrack = null;
            CurrentlyPlaying = null;
            FadeOutAllBut(null, Clock.RealTime);
            return;
        }
        _waitingFor = track;
        NextTrack = track;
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
            while (_waitFromStart);
            NextTrack = null;
            if (!ReferenceEquals(_waitingFor, CurrentlyPlaying))
                CrossFadeTo(_waitingFor!);
            // Parked here until the next scene's wait restarts it.
            StopRoutine(_waitRoutine!);
            yield return null;
        }
    }

    /// <summary>Fades every other track out and <paramref name="track"/> in, on the source already playing it if one still is.</summary>
    private void CrossFadeTo(AudioEvent track)
    {
        var now = Clock.RealTime;
        var voice = VoiceFor(track);
        if (!ReferenceEquals(voice.Track, track) || !voice.Source.IsPlaying)
            voice.Start(track);
        voice.FadeTo(track.SampleVolume(), now);
        _current = voice;
        CurrentlyPlaying = track;
        FadeOutAllBut(voice, now);
        var mixed = World.Audio.MixedSeconds;
        if (mixed > 0)
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"MusicPlayer:: {track.Name} fades in from {voice.Source.TimeSamples} at sound stream {mixed:F3} s"));
    }

    /// <summary>The source still playing <paramref name="track"/>, else a silent one, else the quietest.</summary>
    private Voice VoiceFor(AudioEvent track)
    {
        Voice? quietest = null;
        Voice? idle = null;
        foreach (var voice in _voicesInUse)
        {
            if (ReferenceEquals(voice.Track, track) && voice.Source.IsPlaying)
                return voice;
            if (!voice.Source.IsPlaying)
                idle ??= voice;
            else if (quietest == null || voice.Source.Volume < quietest.Source.Volume)
                quietest = voice;
        }
        return idle ?? quietest!;
    }

    private void FadeOutAllBut(Voice? kept, float now)
    {
        foreach (var voice in _voicesInUse)
        {
            if (!ReferenceEquals(voice, kept) && voice.Source.IsPlaying)
                voice.FadeTo(0f, now);
        }
    }

    private void StopWaiting()
    {
        if (_waitRoutine != null)
            StopRoutine(_waitRoutine);
        NextTrack = null;
    }

    /// <summary>One track's source and its fade: from a volume to another over the fade time; a fade to silence stops the track.</summary>
    private sealed class Voice(AudioSource source)
    {
        private float _from;
        private float _to;
        private float _since;

        public AudioSource Source { get; } = source;

        public AudioEvent? Track { get; private set; }

        public bool Fading { get; private set; }

        public void Start(AudioEvent track)
        {
            Track = track;
            Source.Volume = 0f;
            track.Play(Source, -1, true);
            Source.Volume = 0f;
        }

        public void FadeTo(float volume, float now)
        {
            _from = Source.Volume;
            _to = volume;
            _since = now;
            Fading = true;
        }

        public void Update(float now, float fadeTime)
        {
            if (!Fading)
                return;
            var progress = fadeTime > 0f ? Math.Clamp((now - _since) / fadeTime, 0f, 1f) : 1f;
            Source.Volume = MathUtil.Lerp(_from, _to, progress);
            if (_to <= 0f && (progress >= 1f || Source.Volume <= _silent))
            {
                Source.Volume = 0f;
                Source.Stop();
                Fading = false;
            }
            else if (progress >= 1f)
            {
                Fading = false;
            }
        }
    }
}
