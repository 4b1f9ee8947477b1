using System.Collections.Generic;
using System.Numerics;
using Audio.Contracts;
using Crowds;
using RuntimeSettings;
using SignalsFramework;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using UpdateSys;

namespace Audio;

/// <summary>
/// Makes the game's moments heard through the settings' sound slots (<see cref="Settings.SFXSettings"/>):
/// every crowd eating (the pitch rising with its mass, at most one sound per crowd in
/// <see cref="GameSoundTuning.EatMinInterval"/>), absorbing a smaller crowd and taking battle hits,
/// each where it happens, so distant ones are quieter and those beyond hearing are not played at
/// all; the user's crowd losing humans; the win (<c>Hub.LevelWin</c>), the fail
/// (<c>Hub.GameOver</c>), a coin counter's ticks (<c>Hub.CoinFlightComplete</c>, at most one in
/// <see cref="GameSoundTuning.CoinMinInterval"/>) and every
/// button's click. <c>Hub.SFXProximityChanged</c> (the camera's distance) sets how far sounds
/// carry, and a change of the engine's time scale (a pause window sets it to 0) becomes the
/// players' shared <see cref="AudioObject.TimeScale"/>, so a paused game holds its sounds.
/// One in the game scene; it hears each crowd through the crowd's own signals from the crowd's
/// first spawn on.
/// </summary>
public sealed class GameSounds : Component, IUpdatable
{
    private readonly HashSet<Crowd> _heardCrowds = new(ReferenceEqualityComparer.Instance);
    private GameSoundTuning _tuning = GameSoundTuning.Default;
    private float _defaultHearingDistance;
    private float _clockTimeScale = 1f;
    private int _lastWinClip = -1;
    private int _lastFailClip = -1;
    private int _lastCoinClip = -1;
    private int _lastButtonClip = -1;
    private float _lastCoinTick = float.NegativeInfinity;
    private System.Action<Button>? _onButtonClicked;

    /// <summary>Scene data: the tuning, and how far sounds carry before the camera first says.</summary>
    public void Setup(GameSoundTuning tuning, float defaultHearingDistance)
    {
        _tuning = tuning;
        _defaultHearingDistance = defaultHearingDistance;
    }

    public GameSoundTuning Tuning => _tuning;

    public void OnSystemUpdate(float deltaTime)
    {
        var scale = Clock.TimeScale;
        if (scale == _clockTimeScale)
            return;
        _clockTimeScale = scale;
        AudioObject.TimeScale = scale;
    }

    protected override void OnCreate()
    {
        AudioObject.HearingDistance = _defaultHearingDistance;
        Hub.CrowdSpawned.Subscribe(Hear).BindTo(this);
        Hub.LevelWin.Subscribe(_ => PlayFlat(Settings.SFXSettings?.SFXLevelUp, ref _lastWinClip)).BindTo(this);
        Hub.GameOver.Subscribe(_ => PlayFlat(Settings.SFXSettings?.RoundIsOver, ref _lastFailClip)).BindTo(this);
        Hub.CoinFlightComplete.Subscribe(OnCoinTick).BindTo(this);
        Hub.SFXProximityChanged.Subscribe(viewDistance => AudioObject.HearingDistance = _tuning.HearingFor(viewDistance)).BindTo(this);
        _onButtonClicked = _ => PlayFlat(Settings.SFXSettings?.ButtonSFX, ref _lastButtonClip);
        World.UI.ButtonClicked.AddListener(_onButtonClicked);
        UpdateSystem.StartUpdate(this);
    }

    /// <summary>
    /// Hears every crowd the scene holds already, the pools' spare ones too (filled before this
    /// start step), so that a pooled crowd's first life in play subscribes nothing.
    /// </summary>
    protected override void OnStart()
    {
        var crowds = new List<Crowd>();
        World.FindAll(crowds, includeInactive: true);
        foreach (var crowd in crowds)
            Hear(crowd);
    }

    protected override void OnDestroy()
    {
        if (_onButtonClicked != null)
            World.UI.ButtonClicked.RemoveListener(_onButtonClicked);
        UpdateSystem.StopUpdate(this);
    }

    /// <summary>
    /// Plays <paramref name="ae"/> at <paramref name="position"/>, unless it is positional and
    /// the listener is beyond <see cref="AudioObject.HearingDistance"/>; hands back the clip drawn
    /// in <paramref name="lastClip"/> so the next sound of the same moment draws another.
    /// </summary>
    internal AudioObject? PlayAt(AudioEvent? ae, Vector3 position, ref int lastClip, ISoundProducer? producer)
    {
        if (ae == null)
            return null;
        var hearing = AudioObject.HearingDistance;
        if (ae.SpatialBlend > 0f && hearing > 0f && World.Audio.Listener != null && World.Audio.DistanceToListener(position) >= hearing)
            return null;
        var ao = ae.PoolPlay(position, out lastClip, null, 0f, false, 0f, lastClip);
        if (ao != null)
            ao.SoundProducer = producer;
        return ao;
    }

    private void PlayFlat(AudioEvent? ae, ref int lastClip) => PlayAt(ae, Vector3.Zero, ref lastClip, null);

    private void OnCoinTick()
    {
        var now = Clock.Time;
        if (now - _lastCoinTick < _tuning.CoinMinInterval)
            return;
        _lastCoinTick = now;
        PlayFlat(Settings.SFXSettings?.CoinFlightSFX, ref _lastCoinClip);
    }

    private void Hear(Crowd crowd)
    {
        if (_heardCrowds.Add(crowd))
            _ = new CrowdSounds(this, crowd);
    }

    /// <summary>One crowd's sounds: subscribed to its signals for the life of its node, with its own throttles.</summary>
    private sealed class CrowdSounds : ISoundProducer
    {
        private readonly GameSounds _owner;
        private readonly Crowd _crowd;
        private float _lastEat = float.NegativeInfinity;
        private float _lastAbsorb = float.NegativeInfinity;
        private float _lastLoss = float.NegativeInfinity;
        private float _lastHit = float.NegativeInfinity;
        private int _eatClip = -1;
        private int _absorbClip = -1;
        private int _lossClip = -1;
        private int _hitClip = -1;

        public CrowdSounds(GameSounds owner, Crowd crowd)
        {
            _owner = owner;
            _crowd = crowd;
            crowd.FoodEaten.Subscribe(OnFoodEaten).BindTo(crowd);
            crowd.CrowdAbsorbed.Subscribe(OnCrowdAbsorbed).BindTo(crowd);
            crowd.HumansLost.Subscribe(OnHumansLost).BindTo(crowd);
            crowd.MemberKilled.Subscribe(OnMemberKilled).BindTo(crowd);
        }

        public Node Node => _crowd.Node;

        public override string ToString() => $"crowd '{_crowd.Name}'";

        private GameSoundTuning Tuning => _owner._tuning;

        private float Now => _crowd.Clock.Time;

        private void OnFoodEaten(Vector3 at)
        {
            if (!Due(ref _lastEat, Tuning.EatMinInterval))
                return;
            var ao = _owner.PlayAt(Settings.SFXSettings?.ConsumedLike, at, ref _eatClip, this);
            ao?.AddPitchModifier(System.Math.Min(Tuning.EatMaxPitchRise, (_crowd.Mass - 1) * Tuning.EatPitchRisePerMember));
        }

        private void OnCrowdAbsorbed(int humans)
        {
            if (Due(ref _lastAbsorb, Tuning.AbsorbMinInterval))
                _owner.PlayAt(Settings.SFXSettings?.ConsumingCrowd, _crowd.Position, ref _absorbClip, this);
        }

        private void OnHumansLost(int humans)
        {
            if (_crowd.IsControlledByPlayer && Due(ref _lastLoss, Tuning.LossMinInterval))
                _owner.PlayAt(Settings.SFXSettings?.InteractionPursuer, _crowd.Position, ref _lossClip, this);
        }

        private void OnMemberKilled()
        {
            if (Due(ref _lastHit, Tuning.HitMinInterval))
                _owner.PlayAt(Settings.SFXSettings?.InteractionSpikes, _crowd.Position, ref _hitClip, this);
        }

        private bool Due(ref float last, float interval)
        {
            var now = Now;
            if (now - last < interval)
                return false;
            last = now;
            return true;
        }
    }
}
