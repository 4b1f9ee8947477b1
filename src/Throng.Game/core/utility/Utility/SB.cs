using System.Text;

namespace Utility;

/// <summary>One shared text builder for composing texts on the main thread without a new builder each time.</summary>
public static class SB
{
    private static StringBuilder? _builder;

    private static StringBuilder Builder => _builder ??= new StringBuilder(64);

    /// <summary>Clears the builder, then appends <paramref name="text"/>.</summary>
    public static StringBuilder AppendNew(string? text) => Builder.Clear().Append(text);

    public static StringBuilder Append(string? text) => Builder.Append(text);

    /// <summary>The text built so far; the builder is left empty.</summary>
    public static string ToStringClear()
    {
        var text = Builder.ToString();
        Builder.Clear();
        return text;
    }

    public static void Clear() => Builder.Clear();

    /// <summary>The text built so far; the builder keeps it.</summary>
    public static string GetString() => Builder.ToString();
}
