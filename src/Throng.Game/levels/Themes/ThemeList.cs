using System;
using System.Collections.Generic;
using Throng.Engine.Randomness;

namespace Themes;

/// <summary>The ordered themes of the game and the default one used for unknown ids.</summary>
public sealed class ThemeList
{
    private readonly ThemeData _defaultTheme;
    private readonly List<ThemeData> _themes;

    public ThemeList(ThemeData defaultTheme, IEnumerable<ThemeData> themes)
    {
        _defaultTheme = defaultTheme;
        _themes = [.. themes];
    }

    public ThemeData DefaultTheme => _defaultTheme;
    public List<ThemeData> Themes => _themes;

    /// <summary>The first theme carrying <paramref name="id"/>; the default theme when none does.</summary>
    public ThemeData GetById(string? id)
    {
        foreach (var t in _themes)
        {
            if (string.Equals(t.Id, id, StringComparison.Ordinal))
                return t;
        }
        return _defaultTheme;
    }

    /// <summary>A theme at a uniformly drawn index (possibly the current one); the default theme when the list is empty.</summary>
    public ThemeData GetRandom() => _themes.Count == 0 ? _defaultTheme : _themes[GameRandom.Range(0, _themes.Count)];

    /// <summary>
    /// The theme after <paramref name="theme"/>, wrapping from the last to the first; a theme not in
    /// the list is followed by the first. With no themes at all the default theme stays.
    /// </summary>
    public ThemeData GetNextAfter(ThemeData theme)
    {
        if (_themes.Count == 0)
            return _defaultTheme;
        var i = _themes.IndexOf(theme);
        return _themes[(i + 1) % _themes.Count];
    }
}
