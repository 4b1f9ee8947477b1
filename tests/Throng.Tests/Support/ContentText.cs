using System.Text.Json;
using Content;

namespace Throng.Tests.Support;

/// <summary>Content objects made from JSON text in a test, as if read from a content file.</summary>
public static class ContentText
{
    public static ContentObject Parse(string json, string file)
    {
        using var doc = JsonDocument.Parse(json);
        return new ContentObject(file, string.Empty, doc.RootElement.Clone());
    }
}
