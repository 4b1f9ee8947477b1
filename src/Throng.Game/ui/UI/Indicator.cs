using System.Numerics;
using Crowds;
using Data.Contracts;
using Pyramids;
using SignalsFramework;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using Throng.Engine.UI;
using UpdateSys;

namespace UI;

/// <summary>
/// One crowd marker, handed to a crowd by the <see cref="IndicatorSystem"/> when it spawns and
/// freed when it leaves play or the level is torn down. Every fixed step while it tracks, it
/// projects the crowd's leader (or, for a bot, whichever of the leader and its mirrored copies
/// beyond the seam is nearest the camera) through the world bend onto the screen: the user's
/// crowd, and a crowd near the user or in sight whose point falls inside the marker's rectangle,
/// get the label; any other crowd gets the edge arrow. A point behind the camera is turned round
/// and pushed off screen, so its arrow still points the right way. Every late pass, after whatever
/// changed masses or names in the frame (the fight's damage comes after the fixed steps, a rename
/// at any time), it writes the crowd's mass and name again, so the marker shows what the
/// leaderboard shows in the same frame.
/// </summary>
public sealed class Indicator : Component, IFixedUpdatable, ILateUpdatable
{
    private float _visibleDistanceToPlayer = 25f;
    private StateIndicator? _state;
    private ArrowIndicator? _arrow;
    private RectTransform? _rectTransform;
    private Crowd? _targetCrowd;
    private Leader? _targetLeader;
    private Camera? _camera;
    private Transform? _cameraTrm;
    private bool _screenSpaceIsOverlay = true;
    private WorldBendController? _curvedWorldController;

    /// <summary>Scene data: the two widgets, the marker's own rectangle and the near distance.</summary>
    internal void Setup(StateIndicator state, ArrowIndicator arrow, RectTransform rectTransform, float visibleDistanceToPlayer = 25f)
    {
        _state = state;
        _arrow = arrow;
        _rectTransform = rectTransform;
        _visibleDistanceToPlayer = visibleDistanceToPlayer;
    }

    public bool IsFree { get; private set; } = true;

    /// <summary>The user's crowd position, written every frame by the system.</summary>
    public Vector3 PlayerPosition { get; set; }

    public Crowd? TargetCrowd => _targetCrowd;

    public StateIndicator? State => _state;

    public ArrowIndicator? Arrow => _arrow;

    /// <summary>The copy of the leader the marker followed at its last update.</summary>
    public IVisible? LastTarget { get; private set; }

    public void Init(Camera? camera, bool screenSpaceIsOverlay, WorldBendController? controller)
    {
        _camera = camera;
        _cameraTrm = camera?.Transform;
        _screenSpaceIsOverlay = screenSpaceIsOverlay;
        _curvedWorldController = controller;
        _state?.Init(camera, screenSpaceIsOverlay);
        _arrow?.Init(camera, screenSpaceIsOverlay);
    }

    public void StartTracking(Crowd crowd)
    {
        _targetCrowd = crowd;
        _targetLeader = crowd.Leader;
        IsFree = false;
        var color = crowd.Skin?.Color ?? Throng.Engine.Mathematics.Color.White;
        _state?.SetColor(color);
        _arrow?.SetColor(color);
        _state?.SetName(crowd.Name);
        UpdateState();
        UpdateSystemExt.StartFixedUpdate(this);
        UpdateSystemExt.StartLateUpdate(this);
    }

    public void StopTracking()
    {
        IsFree = true;
        UpdateSystemExt.StopFixedUpdate(this);
        UpdateSystemExt.StopLateUpdate(this);
        _state?.Toggle(false);
        _arrow?.Toggle(false);
    }

    public void OnSystemFixedUpdate(float deltaTime) => UpdateState();

    /// <summary>The tracked crowd's mass and name as they are at the end of the frame.</summary>
    public void OnSystemLateUpdate(float deltaTime)
    {
        var crowd = _targetCrowd;
        if (crowd == null || !crowd.CanBeConsumed)
            return;
        _state?.ShowScore(crowd.Mass);
        _arrow?.ShowScore(crowd.Mass);
        _state?.SetName(crowd.Name);
    }

    /// <summary>Places the label or the arrow for the tracked crowd now.</summary>
    public void UpdateState()
    {
        var crowd = _targetCrowd;
        if (crowd == null || !crowd.CanBeConsumed)
        {
            StopTracking();
            return;
        }
        var target = GetTarget();
        if (target == null || _camera == null)
            return;
        LastTarget = target;
        var s = ScreenPoint(target.Position);
        var d = Vector3.Distance(PlayerPosition, crowd.Position);
        var inArea = false;
        if (target.IsVisible || d <= _visibleDistanceToPlayer)
            inArea = IsOverlapArea(s);
        if (inArea || crowd.IsControlledByPlayer)
        {
            _state?.Toggle(true);
            _arrow?.Toggle(false);
            _state?.UpdateState(s, crowd.Mass);
        }
        else
        {
            _state?.Toggle(false);
            _arrow?.Toggle(true);
            _arrow?.UpdateState(s, crowd.Mass);
        }
    }

    /// <summary>
    /// The user's leader; for a bot, its leader or the mirrored copy of it nearest the camera,
    /// whichever is strictly nearer (the leader when it has no copy).
    /// </summary>
    public IVisible? GetTarget()
    {
        var leader = _targetLeader;
        if (leader == null || _targetCrowd == null)
            return null;
        if (_targetCrowd.IsControlledByPlayer || _cameraTrm == null)
            return leader;
        var cameraPosition = _cameraTrm.Position;
        var fake = leader.RealObject?.GetNearestFakeFor(cameraPosition);
        if (fake is not IVisible visibleFake)
            return leader;
        return Vector3.DistanceSquared(leader.Position, cameraPosition) < Vector3.DistanceSquared(fake.Position, cameraPosition)
            ? leader
            : visibleFake;
    }

    /// <summary>True when <paramref name="screenPoint"/> falls strictly inside the marker's rectangle (its pivot taken as its centre).</summary>
    public bool IsOverlapArea(Vector2 screenPoint)
    {
        if (_rectTransform == null)
            return false;
        RectUtility.ScreenPointToLocalPointInRectangle(_rectTransform, screenPoint, _screenSpaceIsOverlay ? null : _camera, out var local);
        var rect = _rectTransform.Rect;
        var halfW = rect.Width * 0.5f;
        var halfH = rect.Height * 0.5f;
        return -halfW < local.X && local.X < halfW && -halfH < local.Y && local.Y < halfH;
    }

    protected override void OnCreate()
    {
        Hub.AfterCrowdTeleported.Subscribe(_ => UpdateState(),
            crowd => !IsFree && _targetCrowd != null && (crowd.Id == _targetCrowd.Id || crowd.IsControlledByPlayer)).BindTo(this);
        Hub.CrowdRemoved.Subscribe(_ => StopTracking(), crowd => !IsFree && _targetCrowd != null && crowd.Id == _targetCrowd.Id).BindTo(this);
        Hub.Cleanup.Subscribe(StopTracking).BindTo(this);
    }

    protected override void OnEnable()
    {
        if (!IsFree && _targetCrowd != null)
            _state?.SetName(_targetCrowd.Name);
    }

    protected override void OnDisable()
    {
        UpdateSystemExt.StopFixedUpdate(this);
        UpdateSystemExt.StopLateUpdate(this);
    }

    /// <summary>The bent image of <paramref name="world"/> on the screen; behind the camera it is mirrored back and sent past the screen's edge.</summary>
    private Vector2 ScreenPoint(Vector3 world)
    {
        var bent = _curvedWorldController != null ? _curvedWorldController.TransformPosition(world) : world;
        var p = _camera!.WorldToScreenPoint(bent);
        var s = new Vector2(p.X, p.Y);
        if (p.Z >= 0f)
            return s;
        var size = _camera.ScreenSize;
        var centre = size * 0.5f;
        var away = centre - s;
        if (away.LengthSquared() < 1e-6f)
            away = new Vector2(0f, -1f);
        return centre + Vector2.Normalize(away) * size.Length();
    }
}
