using System.Collections.Generic;
using Throng.Engine.Randomness;

namespace Data;

/// <summary>The bots' display names, handed out without repeats until the whole list has been used.</summary>
public sealed class PlayerNames
{
    private const string _fallbackName = "Bot";

    private readonly List<string> _names;
    private readonly List<string> _rndList = [];

    public PlayerNames(IEnumerable<string> names) => _names = [.. names];

    public List<string> Names => _names;

    /// <summary>A name drawn from those not used since the list was last refilled.</summary>
    public string Roll
    {
        get
        {
            if (_names.Count == 0)
                return _fallbackName;
            if (_rndList.Count == 0)
                _rndList.AddRange(_names);
            var i = GameRandom.Range(0, _rndList.Count);
            var name = _rndList[i];
            _rndList.RemoveAt(i);
            return name;
        }
    }
}
