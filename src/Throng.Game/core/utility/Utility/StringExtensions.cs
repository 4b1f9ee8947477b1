using System.Collections.Generic;

namespace Utility;

public static class StringExtensions
{
    /// <summary>
    /// Clears <paramref name="buffer"/> and fills it with the pieces of <paramref name="value"/>
    /// between separators, the last piece included ("a,,b" gives "a", "", "b"). A missing text
    /// gives no pieces. The caller owns and reuses the buffer.
    /// </summary>
    public static void BufferSplit(this string? value, char separator, List<string> buffer)
    {
        buffer.Clear();
        if (value == null)
            return;
        var start = 0;
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != separator)
                continue;
            buffer.Add(value[start..i]);
            start = i + 1;
        }
        buffer.Add(value[start..]);
    }
}
