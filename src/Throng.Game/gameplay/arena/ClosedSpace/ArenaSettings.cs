using Content;

namespace ClosedSpace;

/// <summary>
/// The measures of a square wrap-around arena (content file <see cref="File"/>). The arena is
/// <see cref="SideLength"/> wide, centred on its root. Real zones are <see cref="ZoneWidth"/>
/// deep inside each edge and reach out to the teleporters; a teleporter volume
/// <see cref="TeleporterDepth"/> deep starts <see cref="TeleporterGap"/> beyond its edge, so an
/// object is moved only once it has crossed the edge by the gap, and arrives the gap inside the
/// opposite edge, clear of the opposite volume for any body up to the gap in radius.
/// </summary>
public sealed record ArenaSettings(float SideLength, float TeleporterDepth, float TeleporterGap, float ZoneWidth, float Height)
{
    /// <summary>The content file, relative to the content folder.</summary>
    public const string File = "arena/arena.json";

    /// <summary>A 100-wide arena: zones 15 deep, teleporters 4 deep starting 8 beyond the edge, volumes 20 tall.</summary>
    public static ArenaSettings Default { get; } = new(100f, 4f, 8f, 15f, 20f);

    public static ArenaSettings Load(ContentFolder folder) => Read(folder.ReadJson(File));

    /// <summary>Reads and checks the measures; a bad value is a <see cref="ContentException"/> naming its field.</summary>
    public static ArenaSettings Read(ContentObject o)
    {
        var side = o.PositiveFloat("sideLength");
        var depth = o.PositiveFloat("teleporterDepth");
        var gap = o.NonNegativeFloat("teleporterGap");
        var width = o.PositiveFloat("zoneWidth");
        if (2f * width >= side)
            throw o.Error("zoneWidth", $"must be less than half the side length ({side / 2f}), got {width}");
        var height = o.PositiveFloat("height");
        return new ArenaSettings(side, depth, gap, width, height);
    }
}
