using System;
using System.Numerics;
using Crowds;
using Levels;
using MaskUtil;
using Pooling;
using Profile;
using SignalsFramework;
using Skins;
using Throng.Engine.Diagnostics;
using Throng.Engine.Physics;
using Throng.Engine.Scene;
using Utility;

namespace Throng.Game;

/// <summary>
/// Temporary, until the crowd spawner and the matchmaker exist: after every level build
/// (<c>Hub.PostLevelGen</c>) it takes the user's crowd from its pool, starts its life with the
/// player's name and a skin drawn from the skin system, on the free spot nearest the arena's
/// centre, and announces it with <c>Hub.CrowdSpawned</c> so that the camera and the world bend
/// follow it. <c>Hub.Cleanup</c> sends the crowd back to its pool. The spawners' issue removes this
/// component from the scene.
/// </summary>
public sealed class PlaceUserCrowdUntilSpawners : Component
{
    /// <summary>How far around a spot nothing that blocks a crowd spawn may stand.</summary>
    private const float _clearance = 2.5f;
    private const float _ringStep = 4f;
    private const int _rings = 10;
    private const int _spotsPerRing = 12;

    private readonly Collider[] _hits = new Collider[1];
    private ObjectTemplate? _template;
    private Crowd? _crowd;

    /// <summary>The crowd placed for the current level, or null.</summary>
    public Crowd? Crowd => _crowd;

    /// <summary>Scene wiring: the user's crowd template.</summary>
    internal void Setup(ObjectTemplate userCrowdTemplate) => _template = userCrowdTemplate;

    protected override void OnCreate()
    {
        Hub.PostLevelGen.Subscribe(Place).BindTo(this);
        Hub.Cleanup.Subscribe(Remove).BindTo(this);
    }

    private void Place()
    {
        if (_template == null)
        {
            Log.Error($"{this.ComponentName()}has no crowd template; the user has no crowd");
            return;
        }
        if (_crowd != null && _crowd.IsCommissioned)
            return;
        var crowd = PoolingExt.Pool<Crowd>(_template, FreeSpotNear(LevelCenter.Pos));
        if (crowd == null)
            return;
        crowd.Init(0, _template, PlayerProfile.Name, SkinSystem.GetSkin());
        _crowd = crowd;
        Hub.CrowdSpawned.Fire(crowd);
    }

    private void Remove()
    {
        var crowd = _crowd;
        _crowd = null;
        crowd?.Decommission();
    }

    /// <summary>The centre when it is clear, else the first clear spot on rings around it (the centre when none is).</summary>
    private Vector3 FreeSpotNear(Vector3 centre)
    {
        var limit = LevelCenter.LevelSize / 2f - _clearance;
        for (var ring = 0; ring <= _rings; ring++)
        {
            var radius = ring * _ringStep;
            if (radius > limit)
                break;
            var spots = ring == 0 ? 1 : _spotsPerRing;
            for (var i = 0; i < spots; i++)
            {
                var angle = 2f * MathF.PI * i / spots;
                var spot = centre + new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);
                if (World.Physics.OverlapSphere(spot, _clearance, _hits, Masks.CrowdSpawnTestMask, QueryTriggers.Ignore) == 0)
                    return spot;
            }
        }
        return centre;
    }
}
