using System.Collections.Generic;
using Crowds;
using SignalsFramework;
using Throng.Engine.Randomness;
using Throng.Engine.Scene;

namespace Skins;

/// <summary>
/// Hands every crowd of a level a skin, without repeats while unworn skins remain. A removed
/// crowd gives its skin back; <c>Hub.Cleanup</c> makes the next draw start from the full list.
/// The draw state is process-wide (the matchmaker calls <see cref="GetSkin"/> statically).
/// </summary>
public sealed class SkinSystem : Component
{
    private static SkinsList? _skinsList;
    private static readonly List<Skin> _availableSkins = [];
    private static bool _initialized;

    private SkinsList? _skins;

    /// <summary>The list in use.</summary>
    public static List<Skin> AllSkins => _skinsList?.AllSkins ?? [];

    internal void Setup(SkinsList skins) => _skins = skins;

    /// <summary>The skin for the next crowd of this level.</summary>
    public static Skin GetSkin()
    {
        var list = _skinsList ?? throw new System.InvalidOperationException("SkinSystem:: no skin list: the skin system is not in the scene");
        if (!_initialized)
        {
            _availableSkins.Clear();
            _availableSkins.AddRange(list.AllSkins);
            _initialized = true;
        }
        if (_availableSkins.Count == 0)
            return list.GetRandomSkin();
        var i = GameRandom.Range(0, _availableSkins.Count);
        var skin = _availableSkins[i];
        _availableSkins.RemoveAt(i);
        return skin;
    }

    protected override void OnCreate()
    {
        _skinsList = _skins;
        Hub.CrowdRemoved.Subscribe(OnCrowdRemoved).BindTo(this);
        Hub.Cleanup.Subscribe(() => _initialized = false).BindTo(this);
    }

    private static void OnCrowdRemoved(Crowd crowd)
    {
        if (crowd.Skin != null && !_availableSkins.Contains(crowd.Skin))
            _availableSkins.Add(crowd.Skin);
    }

    internal static void Reset()
    {
        _skinsList = null;
        _availableSkins.Clear();
        _initialized = false;
    }
}
