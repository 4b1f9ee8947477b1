using System.Collections.Generic;
using Crowds;
using Presentation;
using SignalsFramework;
using Throng.Engine.Diagnostics;
using Throng.Engine.Rendering;
using Throng.Engine.Scene;
using UpdateSys;

namespace UI;

/// <summary>
/// Hands a crowd marker to every crowd as it spawns (the first free one in list order; none is
/// left for a crowd that spawns when all are taken), and from each level's build to its teardown
/// tells every marker where the user's crowd is, once a frame. The markers are built by the
/// scene, enough for the largest roster of the content.
/// </summary>
public sealed class IndicatorSystem : Component, IUpdatable
{
    private bool _screenSpaceIsOverlay = true;
    private Camera? _camera;
    private WorldBendController? _bend;
    private readonly List<Indicator> _indicators = [];
    private Crowd? _player;

    /// <summary>
    /// Scene data: the markers, the camera they project through and the world bend they follow
    /// (none: the flat world, with a warning at creation), and the canvas mode.
    /// </summary>
    internal void Setup(IEnumerable<Indicator> indicators, Camera? camera, WorldBendController? bend, bool screenSpaceIsOverlay = true)
    {
        _indicators.Clear();
        _indicators.AddRange(indicators);
        _camera = camera;
        _bend = bend;
        _screenSpaceIsOverlay = screenSpaceIsOverlay;
    }

    public IReadOnlyList<Indicator> Indicators => _indicators;

    public void OnSystemUpdate(float deltaTime)
    {
        if (_player == null)
            return;
        var position = _player.Position;
        for (var i = 0; i < _indicators.Count; i++)
            _indicators[i].PlayerPosition = position;
    }

    /// <summary>Gives <paramref name="crowd"/> the first free marker, if any is free.</summary>
    public void TrackCrowd(Crowd crowd)
    {
        if (crowd.IsControlledByPlayer)
            _player = crowd;
        for (var i = 0; i < _indicators.Count; i++)
        {
            if (_indicators[i].IsFree)
            {
                _indicators[i].StartTracking(crowd);
                return;
            }
        }
    }

    protected override void OnCreate()
    {
        if (_bend == null)
            Log.Warning($"{nameof(IndicatorSystem)}:: ({Node.Name}) no world bend given; markers use the flat world.");
        Hub.CrowdSpawned.Subscribe(TrackCrowd).BindTo(this);
        Hub.LevelGenerationCompleted.Subscribe(_ => UpdateSystemExt.StartUpdate(this)).BindTo(this);
        Hub.Cleanup.Subscribe(() => UpdateSystemExt.StopUpdate(this)).BindTo(this);
        for (var i = 0; i < _indicators.Count; i++)
            _indicators[i].Init(_camera, _screenSpaceIsOverlay, _bend);
    }
}
