namespace Utility;

/// <summary>Small text helpers.</summary>
public static class CoreExt
{
    /// <summary>
    /// The first <paramref name="maxLength"/> characters of <paramref name="value"/>; the text
    /// itself when it is missing, empty or short enough. A negative length gives an empty text.
    /// </summary>
    public static string? Truncate(this string? value, int maxLength)
    {
        if (string.IsNullOrEmpty(value) || value.Length <= maxLength)
            return value;
        return maxLength <= 0 ? string.Empty : value[..maxLength];
    }
}
