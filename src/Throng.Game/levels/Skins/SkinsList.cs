using System;
using System.Collections.Generic;
using Throng.Engine.Randomness;

namespace Skins;

/// <summary>Every crowd look of the game, with a default for empty lists and unknown ids.</summary>
public sealed class SkinsList
{
    private readonly Skin _defaultSkin;
    private readonly List<Skin> _skinsList;
    private Dictionary<string, Skin>? _skinsDictionary;
    private bool _initialized;

    public SkinsList(Skin defaultSkin, IEnumerable<Skin> skins)
    {
        _defaultSkin = defaultSkin;
        _skinsList = [.. skins];
    }

    public Skin DefaultSkin => _defaultSkin;
    public List<Skin> AllSkins => _skinsList;

    /// <summary>A skin at a uniformly drawn index; the default skin when the list is empty.</summary>
    public Skin GetRandomSkin() => _skinsList.Count == 0 ? _defaultSkin : _skinsList[GameRandom.Range(0, _skinsList.Count)];

    /// <summary>The skin of an id (a later skin with a repeated id wins); the default skin for an empty or unknown id.</summary>
    public Skin GetSkinById(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return _defaultSkin;
        if (!_initialized)
        {
            _skinsDictionary = new Dictionary<string, Skin>(StringComparer.Ordinal);
            foreach (var s in _skinsList)
                _skinsDictionary[s.Id] = s;
            _initialized = true;
        }
        return _skinsDictionary!.TryGetValue(id, out var skin) ? skin : _defaultSkin;
    }
}
