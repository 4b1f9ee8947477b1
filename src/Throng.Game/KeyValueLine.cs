using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Throng.Game;

/// <summary>
/// One line of <c>key=value</c> pairs separated by spaces, as the run summaries print them. A value
/// that is empty or holds a space, a <c>=</c>, a <c>"</c>, a <c>\</c> or any control character
/// (a player's name, a bot's name) is written in double quotes with <c>\"</c>, <c>\\</c>,
/// <c>\n</c>, <c>\r</c>, <c>\t</c> and <c>\uXXXX</c> escapes, so no value can end the line or
/// pass for a pair of its own. Plain values (numbers, ids) are written as they are.
/// </summary>
public static class KeyValueLine
{
    /// <summary>Appends <c>key=value</c> to <paramref name="line"/>, after a space unless the line is empty.</summary>
    public static StringBuilder AppendPair(StringBuilder line, string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Length > 0)
            line.Append(' ');
        line.Append(key).Append('=');
        return AppendValue(line, value ?? string.Empty);
    }

    /// <summary>The value as it stands in a line: bare when that is safe, else quoted and escaped.</summary>
    public static string Value(string value) => AppendValue(new StringBuilder(), value).ToString();

    /// <summary>The pairs of a line written this way, in order; a later key of the same name wins.</summary>
    /// <exception cref="FormatException">The line is not such a line.</exception>
    public static Dictionary<string, string> Parse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        var at = 0;
        while (at < line.Length)
        {
            var equals = line.IndexOf('=', at);
            if (equals <= at)
                throw new FormatException($"no key=value pair at column {at}");
            var key = line[at..equals];
            at = equals + 1;
            string value;
            if (at < line.Length && line[at] == '"')
                value = Unquote(line, ref at);
            else
            {
                var end = line.IndexOf(' ', at);
                end = end < 0 ? line.Length : end;
                value = line[at..end];
                at = end;
            }
            pairs[key] = value;
            if (at < line.Length)
            {
                if (line[at] != ' ')
                    throw new FormatException($"a space expected at column {at}");
                at++;
            }
        }
        return pairs;
    }

    private static StringBuilder AppendValue(StringBuilder line, string value)
    {
        if (value.Length > 0 && !NeedsQuotes(value))
            return line.Append(value);
        line.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': line.Append("\\\""); break;
                case '\\': line.Append("\\\\"); break;
                case '\n': line.Append("\\n"); break;
                case '\r': line.Append("\\r"); break;
                case '\t': line.Append("\\t"); break;
                default:
                    if (IsControl(c))
                        line.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        line.Append(c);
                    break;
            }
        }
        return line.Append('"');
    }

    private static bool NeedsQuotes(string value)
    {
        foreach (var c in value)
        {
            if (c is ' ' or '=' or '"' or '\\' || IsControl(c))
                return true;
        }
        return false;
    }

    /// <summary>Control characters and the line and paragraph separators, which some terminals break lines at.</summary>
    private static bool IsControl(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';

    private static string Unquote(string line, ref int at)
    {
        var value = new StringBuilder();
        for (at++; at < line.Length; at++)
        {
            var c = line[at];
            if (c == '"')
            {
                at++;
                return value.ToString();
            }
            if (c != '\\')
            {
                value.Append(c);
                continue;
            }
            if (++at >= line.Length)
                break;
            switch (line[at])
            {
                case 'n': value.Append('\n'); break;
                case 'r': value.Append('\r'); break;
                case 't': value.Append('\t'); break;
                case 'u' when at + 4 < line.Length && int.TryParse(line.AsSpan(at + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code):
                    value.Append((char)code);
                    at += 4;
                    break;
                default: value.Append(line[at]); break;
            }
        }
        throw new FormatException("a quoted value is not closed");
    }
}
