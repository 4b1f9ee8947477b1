using System.Numerics;
using Crowds;
using SignalsFramework;
using Throng.Engine.Mathematics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using UpdateSys;

namespace Presentation;

/// <summary>
/// Follows the user's crowd from above and behind. In the lobby the offset is fixed; in a match
/// it eases each frame toward heights and distances read from mass curves; for the final duel the
/// camera is parked at a view of the battle point. Teleports of the crowd move the camera by the
/// same jump. Reacts only to hub signals and never feeds back into the game; it tells the sound
/// how far the view reaches (<c>Hub.SFXProximityChanged</c> with the camera's distance from what
/// it frames) whenever that distance has moved by half a unit.
/// </summary>
public sealed class PlayerCameraFollow : Component, IUpdatable
{
    /// <summary>How far the camera's distance moves before the sound hears of it again.</summary>
    private const float _proximityStep = 0.5f;

    private VirtualCamera? _vcam;
    private CameraFollowOffset? _vcamTransporter;
    private AnimationCurve _normalYToTargetsMass = AnimationCurve.Constant(0f, 1f, 13f);
    private AnimationCurve _normalZToTargetsMass = AnimationCurve.Constant(0f, 1f, -11f);
    private AnimationCurve _battleYToTargetsMass = AnimationCurve.Constant(0f, 1f, 20f);
    private AnimationCurve _battleZToTargetsMass = AnimationCurve.Constant(0f, 1f, -16f);
    private Vector3 _distanceInLobby = new(0f, 13f, -11f);
    private float _distanceLerpSpeed = 0.05f;
    private Crowd? _target;
    private Vector3 _targetPositionBeforeWarp;
    private bool _inLobby = true;
    private bool _inBattle;
    private float _announcedDistance = float.NegativeInfinity;

    internal void Setup(VirtualCamera vcam, CameraFollowOffset body, AnimationCurve normalY, AnimationCurve normalZ,
        AnimationCurve battleY, AnimationCurve battleZ, Vector3 distanceInLobby, float distanceLerpSpeed)
    {
        _vcam = vcam;
        _vcamTransporter = body;
        _normalYToTargetsMass = normalY;
        _normalZToTargetsMass = normalZ;
        _battleYToTargetsMass = battleY;
        _battleZToTargetsMass = battleZ;
        _distanceInLobby = distanceInLobby;
        _distanceLerpSpeed = distanceLerpSpeed;
    }

    public bool InLobby => _inLobby;
    public bool InBattle => _inBattle;
    public Crowd? Target => _target;

    protected override void OnCreate()
    {
        SetDistanceForLobby();
        Hub.CrowdSpawned.Subscribe(StartTrack, c => c.IsControlledByPlayer).BindTo(this);
        Hub.CrowdRemoved.Subscribe(_ => StopTrack(), c => c.IsControlledByPlayer).BindTo(this);
        Hub.BeforeCrowdTeleported.Subscribe(c => _targetPositionBeforeWarp = c.Position, c => ReferenceEquals(c, _target)).BindTo(this);
        Hub.AfterCrowdTeleported.Subscribe(OnAfterTeleport, c => ReferenceEquals(c, _target)).BindTo(this);
        Hub.GameStarted.Subscribe(() => _inLobby = false).BindTo(this);
        // Before the level spawner's rebuild (a step it comes after), so the user's crowd of the
        // new lobby starts being tracked at the lobby framing rather than at the match's.
        Hub.RequestLobbyTransition.Subscribe(() =>
        {
            _inLobby = true;
            SetDistanceForLobby();
        }, Hub.Steps.FrameLobby).BindTo(this);
        Hub.BattleStarted.Subscribe(p =>
        {
            _inBattle = true;
            TrackBattlePosition(p);
        }).BindTo(this);
        Hub.Cleanup.Subscribe(() => _inBattle = false).BindTo(this);
    }

    public void OnSystemUpdate(float deltaTime) => ReviseOffset();

    private void SetDistanceForLobby()
    {
        if (_vcamTransporter == null)
            return;
        var o = _vcamTransporter.FollowOffset;
        _vcamTransporter.FollowOffset = new Vector3(o.X, _distanceInLobby.Y, _distanceInLobby.Z);
        AnnounceDistance(_vcamTransporter.FollowOffset.Length());
    }

    private void StartTrack(Crowd crowd)
    {
        _target = crowd;
        if (_vcamTransporter != null)
            _vcamTransporter.Enabled = true;
        if (_vcam != null)
            _vcam.Follow = crowd.Transform;
        ReviseOffset();
        if (_vcam != null && _vcamTransporter != null)
            _vcam.ForceCameraPosition(_target.Position + _vcamTransporter.FollowOffset, _vcam.Transform.Rotation);
        UpdateSystem.StartUpdate(this);
    }

    private void StopTrack()
    {
        if (_vcam != null && _target != null)
            _vcam.Follow = _target.Transform;
        UpdateSystem.StopUpdate(this);
    }

    private void ReviseOffset()
    {
        if (_inLobby || _target == null || _vcamTransporter == null)
            return;
        var m = (float)_target.Mass;
        var y = _inBattle ? _battleYToTargetsMass.Evaluate(m) : _normalYToTargetsMass.Evaluate(m);
        var z = _inBattle ? _battleZToTargetsMass.Evaluate(m) : _normalZToTargetsMass.Evaluate(m);
        var o = _vcamTransporter.FollowOffset;
        _vcamTransporter.FollowOffset = new Vector3(o.X, MathUtil.Lerp(o.Y, y, _distanceLerpSpeed), MathUtil.Lerp(o.Z, z, _distanceLerpSpeed));
        AnnounceDistance(_vcamTransporter.FollowOffset.Length());
    }

    private void TrackBattlePosition(Vector3 p)
    {
        if (_vcamTransporter != null)
            _vcamTransporter.Enabled = false;
        UpdateSystem.StopUpdate(this);
        if (_vcam == null)
            return;
        var m = _target != null ? (float)_target.Mass : 0f;
        var pos = new Vector3(p.X, p.Y + _battleYToTargetsMass.Evaluate(m), p.Z + _battleZToTargetsMass.Evaluate(m));
        _vcam.ForceCameraPosition(pos, _vcam.Transform.Rotation);
        AnnounceDistance(Vector3.Distance(pos, p));
    }

    private void AnnounceDistance(float distance)
    {
        if (System.MathF.Abs(distance - _announcedDistance) < _proximityStep)
            return;
        _announcedDistance = distance;
        Hub.SFXProximityChanged.Fire(distance);
    }

    private void OnAfterTeleport(Crowd crowd)
    {
        _vcam?.OnTargetObjectWarped(crowd.Transform, crowd.Position - _targetPositionBeforeWarp);
    }

    protected override void OnDisable() => UpdateSystem.StopUpdate(this);
}
